using System.Globalization;

namespace Varnel.Tonrow.Songs;

// SongImporter: bar lines and beats.
public static partial class SongImporter
{
    /// <summary>Bar lines and beats: the file's time signatures, with the bar phase found from where chords fall.</summary>
    sealed class Metre
    {
        readonly List<(long start, long bar, long beat)> _segments = new();
        public long FirstBar => _segments[0].bar;

        public static Metre Infer(Onsets onsets, List<(long tick, int numerator, int power)> signatures, int division, int numerator, int power)
        {
            var m = new Metre();
            var sigs = signatures.Where(s => s.numerator > 0 && s.power <= 6).ToList();
            if (sigs.Count == 0 || sigs[0].tick > onsets.SourceTick[0]) sigs.Insert(0, (0, numerator, power));
            // A pickup bar shifts every bar line: take the phase at which most notes, and the chords of both hands, land on bar lines.
            var (bar0, beat0) = Lengths(sigs[0].numerator, sigs[0].power, division);
            long step = Math.Max(1, beat0 / 4);
            long bestPhase = 0;
            double bestScore = double.MinValue;
            for (long phase = 0; phase < bar0; phase += step)
            {
                double score = 0;
                for (int k = 0; k < onsets.Count; k++)
                {
                    long t = onsets.SourceTick[k];
                    if (sigs.Count > 1 && t >= sigs[1].tick) break;
                    if (Mod(t - sigs[0].tick - phase, bar0) == 0) score += onsets.NoteCount[k] + (onsets.Hands[k] == 3 ? 2 : 0);
                }
                if (score > bestScore) { bestScore = score; bestPhase = phase; }
            }
            for (int i = 0; i < sigs.Count; i++)
            {
                var (bar, beat) = Lengths(sigs[i].numerator, sigs[i].power, division);
                if (i > 0 && sigs[i].tick == m._segments[^1].start) m._segments.RemoveAt(m._segments.Count - 1);
                // Bar positions are taken modulo the bar, so the first segment may start at its phase.
                m._segments.Add((i == 0 ? sigs[0].tick + bestPhase : sigs[i].tick, bar, beat));
            }
            return m;
        }

        static (long bar, long beat) Lengths(int numerator, int power, int division)
        {
            long note = Math.Max(1, division * 4L >> power);
            bool compound = power >= 3 && numerator % 3 == 0 && numerator > 3;
            long beat = compound ? note * 3 : note;
            return (Math.Max(1, note * numerator), Math.Max(1, beat));
        }

        static long Mod(long a, long b) => ((a % b) + b) % b;

        public (long start, long bar, long beat) SegmentAt(long tick)
        {
            var seg = _segments[0];
            foreach (var s in _segments) { if (s.start <= tick) seg = s; else break; }
            return seg;
        }

        /// <summary>1 on a downbeat, 0.75 on a beat, 0.5 half way, 0.3 a quarter way, less elsewhere.</summary>
        public double Importance(long tick)
        {
            var (start, bar, beat) = SegmentAt(tick);
            long pos = Mod(tick - start, bar);
            if (pos == 0) return 1.0;
            if (pos % beat == 0) return 0.75;
            long half = beat % 2 == 0 ? beat / 2 : 0, third = beat % 3 == 0 ? beat / 3 : 0, quarter = beat % 4 == 0 ? beat / 4 : 0;
            if (half > 0 && pos % half == 0) return 0.5;
            if (third > 0 && pos % third == 0) return 0.45;
            if (quarter > 0 && pos % quarter == 0) return 0.3;
            return 0.15;
        }

        public bool IsDownbeat(long tick) => Importance(tick) >= 1.0;
    }
}
