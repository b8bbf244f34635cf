using System.Globalization;
using Varnel.Tonrow.Core;

namespace Varnel.Tonrow.Songs;

// SongImporter: the tile onsets chosen for one tile length.
public static partial class SongImporter
{
    /// <summary>The chosen tile onsets of one tile length, with each tile's melody length.</summary>
    sealed class Plan
    {
        public int TickPerTile, Min, Max;
        public float SpeedModifier;
        public double Cost;
        /// <summary>Indexes into the onsets, in order, and their ticks.</summary>
        public readonly List<int> Chosen = new();
        public readonly List<long> Start = new();
        public readonly List<long> Length = new();
        public readonly List<bool> Long = new(), Rest = new(), Dual = new();
        public readonly List<long> DualLength = new();

        public static Plan Make(Onsets o, int tpt, float modifier, double ticksPerSecond, bool easy, bool ensemble = false)
        {
            var (min, max) = TileGenerator.ToleranceWindow(tpt, TICK_TOLERANCE);
            var plan = new Plan { TickPerTile = tpt, Min = min, Max = max, SpeedModifier = modifier };
            int m = o.Count;
            var prefix = new double[m + 1];
            for (int k = 0; k < m; k++) prefix[k + 1] = prefix[k] + o.Importance[k];
            var best = new double[m];
            var prev = new int[m];
            Array.Fill(best, double.NegativeInfinity);
            Array.Fill(prev, -1);
            best[0] = TAP_GAIN + o.Importance[0];
            long maxSpan = (long)tpt * MAX_SPAN_TILES;
            for (int i = 0; i < m; i++)
            {
                if (double.IsNegativeInfinity(best[i])) continue;
                // What sounds of the notes starting from onset i, grown one onset at a time.
                long finished = 0, cs = o.Tick[i], ce = o.MaxEnd[i];
                bool reached = false;
                for (int k = i + 1; k < m; k++)
                {
                    long g = o.Tick[k] - o.Tick[i];
                    if (g >= min && !o.Blocked[k])
                    {
                        if (g > maxSpan && reached) break;
                        long covered = finished + Math.Max(0, Math.Min(ce, o.Tick[k]) - cs);
                        double value = best[i] + TAP_GAIN + o.Importance[k] - GapCost(g, covered, tpt, max)
                                       - FOLD_COST * (prefix[k] - prefix[i + 1]);
                        if (value > best[k]) { best[k] = value; prev[k] = i; }
                        reached = true;
                    }
                    if (o.Tick[k] > ce) { finished += ce - cs; cs = o.Tick[k]; ce = o.MaxEnd[k]; }
                    else ce = Math.Max(ce, o.MaxEnd[k]);
                }
            }
            int end = 0;
            double endValue = double.NegativeInfinity;
            for (int k = 0; k < m; k++)
            {
                if (double.IsNegativeInfinity(best[k]) || o.Blocked[k]) continue;
                double v = best[k] - FOLD_COST * (prefix[m] - prefix[k + 1]);
                if (v > endValue) { endValue = v; end = k; }
            }
            for (int k = end; k >= 0; k = prev[k]) plan.Chosen.Add(k);
            plan.Chosen.Reverse();

            for (int p = 0; p < plan.Chosen.Count; p++)
            {
                int k = plan.Chosen[p];
                long s = o.Tick[k];
                long len;
                bool isLong = false, rest = false;
                if (p + 1 < plan.Chosen.Count)
                {
                    int next = plan.Chosen[p + 1];
                    long g = o.Tick[next] - s;
                    if (g <= max) len = g;
                    else if (Covered(o, k, next) >= HOLD_SHARE * g) { len = g; isLong = true; }
                    else { len = tpt; rest = true; }
                }
                else
                {
                    // The last tile holds the final sound, and its range reaches every note after it.
                    long ring = 0, reach = 0;
                    for (int j = k; j < m; j++) { ring = Math.Max(ring, o.MaxEnd[j] - s); reach = o.Tick[j] - s + 1; }
                    len = Math.Max(Math.Min(ring, 4L * tpt), Math.Max(tpt, reach));
                    isLong = len > max;
                }
                plan.Start.Add(s);
                plan.Length.Add(len);
                plan.Long.Add(isLong);
                plan.Rest.Add(rest);
                plan.Dual.Add(false);
                plan.DualLength.Add(0);
            }

            var stats = plan.Stats(ticksPerSecond);
            double target = easy ? 2.0 : 3.0;
            bool outOfRange = stats.TilesPerSecond < MIN_TILES_PER_SECOND - 1e-3 || stats.TilesPerSecond > MAX_TILES_PER_SECOND + 1e-3;
            int rows = Math.Max(1, plan.Chosen.Count);
            plan.Cost = Math.Abs(stats.TapsPerSecond - target)
                        + 1.0 * stats.RestTiles / rows
                        + 1.5 * plan.AwkwardTiles() / rows
                        + 0.4 * (plan.MeanRows() - 1)
                        + 2.0 * Math.Abs(Math.Log2(modifier))
                        + (outOfRange ? 100 : 0);
            if (ensemble)
            {
                // The tune should be what the player taps: melody notes left without a tile cost, so do tiles off it.
                int melody = 0;
                for (int k = 0; k < m; k++) if ((o.Hands[k] & 1) != 0) melody++;
                int onMelody = plan.MelodyTiles(o);
                if (melody > 0) plan.Cost += MISSED_MELODY_COST * (1 - (double)onMelody / melody) + OFF_MELODY_COST * (1 - (double)onMelody / rows);
            }
            return plan;
        }

        /// <summary>Chosen onsets where a melody note starts.</summary>
        public int MelodyTiles(Onsets o)
        {
            int n = 0;
            foreach (int k in Chosen) if ((o.Hands[k] & 1) != 0) n++;
            return n;
        }

        /// <summary>Long tiles under 1.75 tiles: a hold too short to feel like one.</summary>
        public int AwkwardTiles()
        {
            int n = 0;
            for (int p = 0; p < Chosen.Count; p++) if (Long[p] && Length[p] < 1.75 * TickPerTile) n++;
            return n;
        }

        /// <summary>Average height of a row of tiles, in plain-tile heights.</summary>
        public double MeanRows()
        {
            if (Chosen.Count == 0) return 1;
            double sum = 0;
            for (int p = 0; p < Chosen.Count; p++) sum += Long[p] ? (double)Length[p] / TickPerTile : 1;
            return sum / Chosen.Count;
        }

        static double GapCost(long g, long covered, int tpt, int max)
        {
            if (g <= max) return 0;
            if (covered >= HOLD_SHARE * g) return g < 1.75 * tpt ? AWKWARD_LONG_COST : LONG_COST * ((double)g / tpt - 1);
            return REST_COST * (double)(g - tpt) / tpt;
        }

        /// <summary>How much of [onset a, onset b) sounds with the notes that start in it.</summary>
        static long Covered(Onsets o, int a, int b)
        {
            long finished = 0, cs = o.Tick[a], ce = o.MaxEnd[a];
            for (int k = a + 1; k < b; k++)
            {
                if (o.Tick[k] > ce) { finished += ce - cs; cs = o.Tick[k]; ce = o.MaxEnd[k]; }
                else ce = Math.Max(ce, o.MaxEnd[k]);
            }
            return finished + Math.Max(0, Math.Min(ce, o.Tick[b]) - cs);
        }

        /// <summary>
        /// Two-tile rows on a few downbeats where both hands strike a chord and the next sound comes half
        /// a tile later: one tile plays the chord, the other (sounding half a tile later) what follows.
        /// </summary>
        public void AddDualRows(Onsets o, Metre metre, int division)
        {
            // At most one row in four bars, and in no less than sixteen beats; none in the first bars.
            long spacing = Math.Max(DUAL_SPACING_BARS * metre.FirstBar, 16L * division);
            long first = o.Tick[0] + Math.Max(FIRST_DUAL_BAR * metre.FirstBar, 8L * division);
            long last = long.MinValue / 2;
            for (int p = 2; p + 1 < Chosen.Count; p++)
            {
                int k = Chosen[p];
                long s = o.Tick[k];
                if (s < first || s - last < spacing) continue;
                if (!metre.IsDownbeat(o.SourceTick[k]) || o.Hands[k] != 3 || o.NoteCount[k] < 3 || o.TilePitch[k] == o.LowPitch[k]) continue;
                if (Dual[p - 1] || Long[p] || Rest[p]) continue;
                long nextTile = Start[p + 1];
                if (nextTile - s > Max || k + 1 >= o.Count) continue;
                long u = o.Tick[k + 1];
                long d = 2 * (u - s);
                if (u >= nextTile || d < Min || d > Max) continue;
                Dual[p] = true;
                DualLength[p] = d;
                last = s;
            }
        }

        /// <summary>Gives up the two-tile row closest to a tick; false when there is none.</summary>
        public bool DropDualNear(long tick)
        {
            int found = -1;
            for (int p = 0; p < Chosen.Count; p++)
                if (Dual[p] && (found < 0 || Math.Abs(Start[p] - tick) < Math.Abs(Start[found] - tick))) found = p;
            if (found < 0) return false;
            Dual[found] = false;
            return true;
        }

        public ImportStats Stats(double ticksPerSecond)
        {
            int tiles = 0, longs = 0, duals = 0, rests = 0;
            for (int p = 0; p < Chosen.Count; p++)
            {
                tiles += Dual[p] ? 2 : 1;
                if (Long[p]) longs++;
                if (Dual[p]) duals++;
                if (Rest[p]) rests++;
            }
            double seconds = Chosen.Count == 0 ? 0 : (Start[^1] + Length[^1] - Start[0]) / ticksPerSecond / SpeedModifier;
            return new ImportStats
            {
                Tiles = tiles, LongTiles = longs, DualRows = duals, RestTiles = rests,
                TickPerTile = TickPerTile, SpeedModifier = SpeedModifier,
                TilesPerSecond = (float)(ticksPerSecond / TickPerTile * SpeedModifier),
                Seconds = (float)seconds,
                TapsPerSecond = seconds > 0 ? (float)(tiles / seconds) : 0,
            };
        }
    }
}
