using Varnel.Tonrow.Core;

namespace Varnel.Tonrow.Songs;

/// <summary>
/// An ordinary MIDI file read for import: every pitched note in its part (track, channel, instrument),
/// the tempo map, the time signatures and the texts that may name the piece. Channel 10 (General
/// MIDI percussion) is counted but holds no notes: drums are neither tiles nor piano sounds.
/// </summary>
public sealed class MidiPiece
{
    public sealed class Note
    {
        /// <summary>Start and length in ticks; after <see cref="ToRealTime"/>, on a grid of one tempo.</summary>
        public long Tick;
        public long Length;
        /// <summary>Where the file ends the note, before another strike of its key (in another part, say) cuts its sound short.</summary>
        public long WrittenEnd;
        /// <summary>Until when the note means to sound: its written end, or its own end if that is later.</summary>
        public long SoundsUntil => Math.Max(Tick + Math.Max(1, Length), WrittenEnd);
        /// <summary>The start as the file has it, for bar and beat positions.</summary>
        public long SourceTick;
        public int Pitch;
        public int Velocity;
        /// <summary>0 the melody (the right hand of a piano piece), 1 everything else, 2 a part standing in for the tune in its rests (<see cref="MelodyLine"/>).</summary>
        public int Hand;

        /// <summary>The order of a piece's notes: by tick, then pitch, then hand.</summary>
        public static int InOrder(Note a, Note b) =>
            a.Tick != b.Tick ? a.Tick.CompareTo(b.Tick) : a.Pitch != b.Pitch ? a.Pitch.CompareTo(b.Pitch) : a.Hand.CompareTo(b.Hand);
    }

    /// <summary>The notes of one track on one channel: a hand of a piano piece, an instrument of a band.</summary>
    public sealed class Part
    {
        public int Track, Channel;
        /// <summary>General MIDI program (0..127), 0 (piano) when the file sets none.</summary>
        public int Program;
        public string TrackName = "";
        public readonly List<Note> Notes = new();
    }

    public const int DRUM_CHANNEL = 9;
    /// <summary>Texts kept for naming: a karaoke file has thousands of lyric events, none of them needed.</summary>
    const int MAX_TEXTS = 64, MAX_TEXT_BYTES = 256;

    public int Division;
    public readonly List<Note> Notes = new();
    public readonly List<Part> Parts = new();
    public readonly List<(long tick, int micros)> Tempos = new();
    public readonly List<(long tick, int numerator, int power)> TimeSignatures = new();
    /// <summary>Notes on the percussion channel, left out.</summary>
    public int DrumNotes;
    /// <summary>The name of the first track (the sequence's name in a multi-track file).</summary>
    public string FirstTrackName = "";
    public readonly List<string> Copyrights = new(), Texts = new();

    public static MidiPiece Read(byte[] bytes) => Read(bytes, out _);

    /// <param name="isEnsemble">
    /// True when the file is more than a piano piece of one or two hands (other instruments, more
    /// parts): its melody is then found among its parts instead of taken as the right hand.
    /// </param>
    public static MidiPiece Read(byte[] bytes, out bool isEnsemble)
    {
        var layout = SmfReader.Scan(bytes);
        var piece = new MidiPiece { Division = layout.Division };
        var open = new Dictionary<(int channel, int pitch), Stack<(long tick, int velocity)>>();
        var perTrack = new Dictionary<(int track, int channel), Part>();
        // Program changes by channel, across tracks: a band file may set them in a track of its own.
        var programs = new Dictionary<int, int>();
        var trackPrograms = new Dictionary<(int, int), int>();
        var tempoOrder = new List<(long tick, int track, int seq, int micros)>();
        for (int t = 0; t < layout.TrackCount; t++)
        {
            open.Clear();
            var reader = new SmfTrackReader(((ReadOnlySpan<byte>)bytes).Slice(layout.TrackStart[t], layout.TrackLength[t]), layout.TrackStart[t]);
            long lastTick = 0;
            string trackName = null;
            int seq = 0;
            while (reader.Read())
            {
                lastTick = reader.Tick;
                if (reader.Kind == SmfEventKind.Meta)
                {
                    if (reader.MetaType == 0x51 && reader.Payload.Length >= 3)
                        tempoOrder.Add((reader.Tick, t, seq++, (reader.Payload[0] << 16) | (reader.Payload[1] << 8) | reader.Payload[2]));
                    else if (reader.MetaType == 0x58 && reader.Payload.Length >= 2)
                        piece.TimeSignatures.Add((reader.Tick, reader.Payload[0], reader.Payload[1]));
                    else if (reader.MetaType == 0x03 && trackName == null)
                        trackName = SongNaming.Decode(reader.Payload, MAX_TEXT_BYTES);
                    else if (reader.MetaType == 0x02 && piece.Copyrights.Count < MAX_TEXTS)
                        piece.Copyrights.Add(SongNaming.Decode(reader.Payload, MAX_TEXT_BYTES));
                    else if (reader.MetaType == 0x01 && piece.Texts.Count < MAX_TEXTS)
                        piece.Texts.Add(SongNaming.Decode(reader.Payload, MAX_TEXT_BYTES));
                    continue;
                }
                if (reader.Kind != SmfEventKind.Channel) continue;
                int kind = reader.Status & 0xF0, channel = reader.Status & 0x0F;
                if (kind == 0xC0)
                {
                    programs.TryAdd(channel, reader.Data1);
                    trackPrograms.TryAdd((t, channel), reader.Data1);
                    continue;
                }
                if (kind != 0x80 && kind != 0x90) continue;
                if (channel == DRUM_CHANNEL)
                {
                    if (kind == 0x90 && reader.Data2 > 0) piece.DrumNotes++;
                    continue;
                }
                var key = (channel, (int)reader.Data1);
                if (kind == 0x90 && reader.Data2 > 0)
                {
                    if (!open.TryGetValue(key, out var stack)) open[key] = stack = new Stack<(long, int)>();
                    stack.Push((reader.Tick, reader.Data2));
                }
                else if (open.TryGetValue(key, out var stack) && stack.Count > 0)
                {
                    var (on, velocity) = stack.Pop();
                    Add(perTrack, t, channel, new Note { Tick = on, Length = reader.Tick - on, Pitch = reader.Data1, Velocity = velocity });
                }
            }
            // A note never released sounds to the end of its track.
            foreach (var (key, stack) in open.OrderBy(kv => kv.Key))
                foreach (var (on, velocity) in stack.Reverse())
                    Add(perTrack, t, key.channel, new Note { Tick = on, Length = Math.Max(0, lastTick - on), Pitch = key.pitch, Velocity = velocity });
            if (t == 0) piece.FirstTrackName = trackName ?? "";
            foreach (var part in perTrack.Values) if (part.Track == t) part.TrackName = trackName ?? "";
        }
        foreach (var part in perTrack.OrderBy(kv => kv.Key).Select(kv => kv.Value))
        {
            part.Program = trackPrograms.TryGetValue((part.Track, part.Channel), out int p) ? p : programs.GetValueOrDefault(part.Channel);
            piece.Parts.Add(part);
        }
        isEnsemble = IsEnsemble(piece.Parts);
        if (isEnsemble) MelodyLine.Mark(piece.Parts, piece.Division);
        else AssignHands(perTrack);
        foreach (var part in piece.Parts) piece.Notes.AddRange(part.Notes);
        foreach (var n in piece.Notes) n.SourceTick = n.Tick;
        piece.Notes.Sort(Note.InOrder);
        // At one tick the last tempo written counts, as a player reading the tracks in order would take it.
        tempoOrder.Sort((a, b) => a.tick != b.tick ? a.tick.CompareTo(b.tick) : a.track != b.track ? a.track.CompareTo(b.track) : a.seq.CompareTo(b.seq));
        foreach (var e in tempoOrder)
        {
            if (piece.Tempos.Count > 0 && piece.Tempos[^1].tick == e.tick) piece.Tempos[^1] = (e.tick, e.micros);
            else piece.Tempos.Add((e.tick, e.micros));
        }
        piece.TimeSignatures.Sort((a, b) => a.tick.CompareTo(b.tick));
        return piece;
    }

    /// <summary>
    /// A piano piece of two hands is two parts played on a piano; anything else is a band, a choir, a
    /// quartet... or a piece in one part (a piano cover), whose tune is found among its notes.
    /// </summary>
    static bool IsEnsemble(List<Part> parts)
    {
        int used = 0;
        foreach (var p in parts)
        {
            if (p.Notes.Count == 0) continue;
            used++;
            if (p.Program > 7) return true;
        }
        return used != 2;
    }

    /// <summary>A key struck again ends its previous sound, as on a piano; the notes come sorted by tick.</summary>
    public static void EndAtRestrike(List<Note> sorted)
    {
        var lastOfPitch = new Note[128];
        foreach (var n in sorted)
        {
            var prev = lastOfPitch[n.Pitch];
            if (prev != null && prev.Tick + prev.Length > n.Tick) prev.Length = n.Tick - prev.Tick;
            lastOfPitch[n.Pitch] = n;
        }
    }

    static void Add(Dictionary<(int, int), Part> perTrack, int track, int channel, Note n)
    {
        if (!perTrack.TryGetValue((track, channel), out var part)) perTrack[(track, channel)] = part = new Part { Track = track, Channel = channel };
        part.Notes.Add(n);
    }

    /// <summary>One part per hand (tracks or channels): the higher part is the right hand.</summary>
    static void AssignHands(Dictionary<(int track, int channel), Part> parts)
    {
        var used = parts.Where(kv => kv.Value.Notes.Count > 0).OrderBy(kv => kv.Key).ToList();
        if (used.Count >= 2)
        {
            var byPitch = used.Select(kv => (kv.Key, mean: kv.Value.Notes.Average(n => n.Pitch))).OrderByDescending(p => p.mean).ThenBy(p => p.Key).ToList();
            for (int i = 0; i < byPitch.Count; i++)
            {
                int hand = i == 0 ? 0 : i == byPitch.Count - 1 ? 1 : byPitch[i].mean >= 60 ? 0 : 1;
                foreach (var n in parts[byPitch[i].Key].Notes) n.Hand = hand;
            }
        }
    }

    /// <summary>
    /// The tempo of the song file: the one that lasts longest over the notes when it holds at least
    /// half of them (an ordinary score), else the middle tempo by duration (a performance whose tempo
    /// moves all the time). 500000 µs per quarter when the file has none.
    /// </summary>
    public int MainTempo()
    {
        if (Tempos.Count == 0) return 500000;
        long end = Notes.Count == 0 ? 0 : Notes.Max(n => n.Tick + n.Length);
        var spans = new Dictionary<int, long>();
        long total = 0;
        for (int i = 0; i < Tempos.Count; i++)
        {
            long from = i == 0 ? 0 : Tempos[i].tick;
            long to = i + 1 < Tempos.Count ? Tempos[i + 1].tick : Math.Max(end, from);
            long span = Math.Max(0, to - from);
            spans[Tempos[i].micros] = spans.GetValueOrDefault(Tempos[i].micros) + span;
            total += span;
        }
        var longest = spans.OrderByDescending(kv => kv.Value).ThenBy(kv => Tempos.FindIndex(t => t.micros == kv.Key)).First();
        if (total == 0 || longest.Value * 2 >= total) return longest.Key;
        long half = 0;
        foreach (var kv in spans.OrderBy(kv => kv.Key))
        {
            half += kv.Value;
            if (half * 2 >= total) return kv.Key;
        }
        return longest.Key;
    }

    /// <summary>
    /// Puts every note on a grid of one tempo (<paramref name="micros"/> per quarter) so that a reader
    /// that knows only the first tempo of a file plays each note at the time the tempo map gives it.
    /// Where the file's tempo is the grid's, ticks stay as they are.
    /// </summary>
    /// <returns>false when nothing moved</returns>
    public bool ToRealTime(int micros)
    {
        if (micros <= 0) throw new ArgumentOutOfRangeException(nameof(micros));
        bool uniform = true;
        foreach (var t in Tempos) if (t.micros != micros) { uniform = false; break; }
        // Before the first tempo event the standard's 120 beats a minute hold.
        if (uniform && (Tempos.Count == 0 ? micros == 500000 : Tempos[0].tick == 0 || micros == 500000)) return false;
        var map = new TempoMap(Tempos, micros);
        foreach (var n in Notes)
        {
            long start = map.Warp(n.Tick), end = map.Warp(n.Tick + n.Length);
            n.Tick = start;
            n.Length = end - start;
        }
        return true;
    }

    /// <summary>Source ticks to grid ticks through the tempo map, in whole microseconds so no error builds up.</summary>
    sealed class TempoMap
    {
        readonly long[] _tick, _micros;
        // Elapsed time at each change, in microseconds × ticks-per-quarter (exact in integers).
        readonly long[] _elapsed;
        readonly long _grid;
        int _last;

        public TempoMap(List<(long tick, int micros)> tempos, int grid)
        {
            var list = new List<(long tick, int micros)>();
            if (tempos.Count == 0 || tempos[0].tick > 0) list.Add((0, 500000));
            foreach (var t in tempos) list.Add((t.tick, t.micros <= 0 ? 500000 : t.micros));
            _tick = list.Select(t => t.tick).ToArray();
            _micros = list.Select(t => (long)t.micros).ToArray();
            _elapsed = new long[list.Count];
            for (int i = 1; i < list.Count; i++) _elapsed[i] = _elapsed[i - 1] + (_tick[i] - _tick[i - 1]) * _micros[i - 1];
            _grid = grid;
        }

        public long Warp(long tick)
        {
            // Notes come in time order: the search starts where the last one ended.
            if (_last >= _tick.Length || _tick[_last] > tick) _last = 0;
            while (_last + 1 < _tick.Length && _tick[_last + 1] <= tick) _last++;
            long elapsed = _elapsed[_last] + (tick - _tick[_last]) * _micros[_last];
            return (elapsed + _grid / 2) / _grid;
        }
    }
}
