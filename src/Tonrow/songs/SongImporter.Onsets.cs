using System.Globalization;

namespace Varnel.Tonrow.Songs;

// SongImporter: the distinct start ticks of a piece.
public static partial class SongImporter
{
    /// <summary>The distinct start ticks of the piece, with what starts there.</summary>
    sealed class Onsets
    {
        public long[] Tick;
        /// <summary>Where the onset lies in the file's own bars and beats (before any tempo map was applied).</summary>
        public long[] SourceTick;
        public long[] MaxEnd;
        public int[] Hands, TopPitch, LowPitch, NoteCount, TopVelocity;
        /// <summary>The pitch a tile here stands for: the melody's highest note, else the highest note.</summary>
        public int[] TilePitch, TileVelocity;
        /// <summary>Where the melody notes starting here end (long.MinValue: none starts here).</summary>
        public long[] MelodyEnd;
        /// <summary>Onsets no tile starts on: the accompaniment while the tune plays (it sounds with the tune's tiles).</summary>
        public bool[] Blocked;
        public double[] Importance;
        public int Count => Tick.Length;

        /// <summary>One pass over the notes, sorted by tick (and by pitch within a tick).</summary>
        public static Onsets Build(List<MidiPiece.Note> notes)
        {
            int count = 0;
            for (int i = 0; i < notes.Count; i++) if (i == 0 || notes[i].Tick != notes[i - 1].Tick) count++;
            var o = new Onsets
            {
                Tick = new long[count], SourceTick = new long[count], MaxEnd = new long[count], Hands = new int[count],
                TopPitch = new int[count], LowPitch = new int[count], NoteCount = new int[count],
                TopVelocity = new int[count], Importance = new double[count],
                TilePitch = new int[count], TileVelocity = new int[count], MelodyEnd = new long[count], Blocked = new bool[count],
            };
            var melodyTop = new int[count];
            int k = -1;
            for (int i = 0; i < notes.Count; i++)
            {
                var n = notes[i];
                if (k < 0 || n.Tick != o.Tick[k])
                {
                    k++;
                    o.Tick[k] = n.Tick;
                    o.SourceTick[k] = n.SourceTick;
                    o.MaxEnd[k] = long.MinValue;
                    melodyTop[k] = int.MinValue;
                    o.MelodyEnd[k] = long.MinValue;
                    o.TopPitch[k] = int.MinValue;
                    o.LowPitch[k] = int.MaxValue;
                }
                o.MaxEnd[k] = Math.Max(o.MaxEnd[k], n.Tick + n.Length);
                // The tiles follow the tune, and where it rests the part standing in for it.
                bool melody = MelodyLine.CarriesTiles(n.Hand);
                o.Hands[k] |= melody ? 1 : 2;
                // The first of the highest notes: the one struck with the melody.
                if (n.Pitch > o.TopPitch[k]) { o.TopPitch[k] = n.Pitch; o.TopVelocity[k] = n.Velocity; }
                if (melody && n.Pitch > melodyTop[k]) { melodyTop[k] = n.Pitch; o.TileVelocity[k] = n.Velocity; }
                // The tune's breaths are those it takes: an accompaniment note striking its key does not end it.
                if (melody) o.MelodyEnd[k] = Math.Max(o.MelodyEnd[k], n.SoundsUntil);
                o.SourceTick[k] = Math.Min(o.SourceTick[k], n.SourceTick);
                o.LowPitch[k] = Math.Min(o.LowPitch[k], n.Pitch);
                o.NoteCount[k]++;
            }
            for (k = 0; k < count; k++)
            {
                if (melodyTop[k] != int.MinValue) o.TilePitch[k] = melodyTop[k];
                else { o.TilePitch[k] = o.TopPitch[k]; o.TileVelocity[k] = o.TopVelocity[k]; }
            }
            return o;
        }

        /// <summary>
        /// The onset whose pitch a tile on onset <paramref name="k"/> stands for: of the onsets before
        /// <paramref name="until"/> and at most <paramref name="within"/> ticks after it, the one with the
        /// highest tune note, else <paramref name="k"/> itself.
        /// </summary>
        public int StruckWith(int k, int until, long within)
        {
            int best = k;
            for (int j = k + 1; j < until && Tick[j] - Tick[k] <= within; j++)
            {
                if ((Hands[j] & 1) == 0) continue;
                if ((Hands[best] & 1) == 0 || TilePitch[j] > TilePitch[best]) best = j;
            }
            return best;
        }

        /// <summary>
        /// While a tune note sounds, for a beat after it, and through any rest of the tune shorter than
        /// <paramref name="breath"/> ticks, the other parts' onsets get no tile of their own: they sound
        /// with the tune's tile. In the tune's longer rests the accompaniment is tapped.
        /// </summary>
        public void BlockUnderTune(int division, long breath)
        {
            // Where the tune next starts, from each onset on.
            var nextTune = new long[Count];
            long next = long.MaxValue;
            for (int k = Count - 1; k >= 0; k--)
            {
                if ((Hands[k] & 1) != 0) next = Tick[k];
                nextTune[k] = next;
            }
            long tuneUntil = long.MinValue, lastEnd = long.MinValue;
            for (int k = 0; k < Count; k++)
            {
                if ((Hands[k] & 1) != 0)
                {
                    tuneUntil = Math.Max(tuneUntil, MelodyEnd[k] + division);
                    lastEnd = Math.Max(lastEnd, MelodyEnd[k]);
                }
                else if (k > 0 && (Tick[k] < tuneUntil || (lastEnd != long.MinValue && nextTune[k] != long.MaxValue && nextTune[k] - lastEnd < breath)))
                {
                    Blocked[k] = true;
                    Importance[k] = 0;
                }
            }
        }
    }
}
