namespace Varnel.Tonrow;

/// <summary>
/// An ordinary piano MIDI file read for import: every note with its hand, the tempo map and the
/// time signatures.
/// </summary>
public sealed class MidiPiece
{
    public sealed class Note
    {
        public long Tick;
        public long Length;
        public int Pitch;
        public int Velocity;
        /// <summary>0 right hand, 1 left hand.</summary>
        public int Hand;
        public int Track, Channel;
    }

    public int Division;
    public readonly List<Note> Notes = new();
    public readonly List<(long tick, int micros)> Tempos = new();
    public readonly List<(long tick, int numerator, int power)> TimeSignatures = new();

    public static MidiPiece Read(byte[] bytes)
    {
        var layout = SmfReader.Scan(bytes);
        var piece = new MidiPiece { Division = layout.Division };
        var open = new Dictionary<(int channel, int pitch), Stack<(long tick, int velocity)>>();
        var perTrack = new Dictionary<(int track, int channel), List<Note>>();
        for (int t = 0; t < layout.TrackCount; t++)
        {
            open.Clear();
            var reader = new SmfTrackReader(((ReadOnlySpan<byte>)bytes).Slice(layout.TrackStart[t], layout.TrackLength[t]), layout.TrackStart[t]);
            long lastTick = 0;
            while (reader.Read())
            {
                lastTick = reader.Tick;
                if (reader.Kind == SmfEventKind.Meta)
                {
                    if (reader.MetaType == 0x51 && reader.Payload.Length >= 3)
                        piece.Tempos.Add((reader.Tick, (reader.Payload[0] << 16) | (reader.Payload[1] << 8) | reader.Payload[2]));
                    else if (reader.MetaType == 0x58 && reader.Payload.Length >= 2)
                        piece.TimeSignatures.Add((reader.Tick, reader.Payload[0], reader.Payload[1]));
                    continue;
                }
                if (reader.Kind != SmfEventKind.Channel) continue;
                int kind = reader.Status & 0xF0, channel = reader.Status & 0x0F;
                // Channel 10 is percussion in General MIDI: not piano notes.
                if (channel == 9 || (kind != 0x80 && kind != 0x90)) continue;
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
        }
        AssignHands(perTrack);
        foreach (var list in perTrack.OrderBy(kv => kv.Key).Select(kv => kv.Value)) piece.Notes.AddRange(list);
        piece.Notes.Sort((a, b) => a.Tick != b.Tick ? a.Tick.CompareTo(b.Tick) : a.Pitch != b.Pitch ? a.Pitch.CompareTo(b.Pitch) : a.Hand.CompareTo(b.Hand));
        piece.Tempos.Sort((a, b) => a.tick.CompareTo(b.tick));
        piece.TimeSignatures.Sort((a, b) => a.tick.CompareTo(b.tick));
        return piece;
    }

    static void Add(Dictionary<(int, int), List<Note>> perTrack, int track, int channel, Note n)
    {
        n.Track = track;
        n.Channel = channel;
        if (!perTrack.TryGetValue((track, channel), out var list)) perTrack[(track, channel)] = list = new List<Note>();
        list.Add(n);
    }

    /// <summary>
    /// One part per hand when the file has several (tracks or channels): the highest part is the right
    /// hand, the lowest the left, the others by their average pitch. A single part is split at middle C.
    /// </summary>
    static void AssignHands(Dictionary<(int track, int channel), List<Note>> parts)
    {
        var used = parts.Where(kv => kv.Value.Count > 0).OrderBy(kv => kv.Key).ToList();
        if (used.Count >= 2)
        {
            var byPitch = used.Select(kv => (kv.Key, mean: kv.Value.Average(n => n.Pitch))).OrderByDescending(p => p.mean).ThenBy(p => p.Key).ToList();
            for (int i = 0; i < byPitch.Count; i++)
            {
                int hand = i == 0 ? 0 : i == byPitch.Count - 1 ? 1 : byPitch[i].mean >= 60 ? 0 : 1;
                foreach (var n in parts[byPitch[i].Key]) n.Hand = hand;
            }
            return;
        }
        foreach (var kv in used)
            foreach (var n in kv.Value) n.Hand = n.Pitch >= 60 ? 0 : 1;
    }

    /// <summary>The tempo that lasts longest over the notes; 500000 µs per quarter when the file has none.</summary>
    public int MainTempo()
    {
        if (Tempos.Count == 0) return 500000;
        long end = Notes.Count == 0 ? 0 : Notes.Max(n => n.Tick + n.Length);
        var spans = new Dictionary<int, long>();
        for (int i = 0; i < Tempos.Count; i++)
        {
            long from = i == 0 ? 0 : Tempos[i].tick;
            long to = i + 1 < Tempos.Count ? Tempos[i + 1].tick : Math.Max(end, from);
            spans[Tempos[i].micros] = spans.GetValueOrDefault(Tempos[i].micros) + Math.Max(0, to - from);
        }
        return spans.OrderByDescending(kv => kv.Value).ThenBy(kv => Tempos.FindIndex(t => t.micros == kv.Key)).First().Key;
    }
}
