using System.Text;

namespace Varnel.Tonrow.Bench;

/// <summary>
/// The copies of a POP909 song that hide which track is the tune, made as the Python chart bench
/// (tools/chart-bench/run.py) makes them: the same seeded choices in the same order, so the same song
/// and seed give the same bytes.
/// </summary>
public static class Pop909Variants
{
    public static readonly string[] Roles = { "MELODY", "BRIDGE", "PIANO" };
    public static readonly string[] Names = { "blind", "band", "merged", "merged-keepch", "named" };

    // Every pool holds instruments that lead in some songs and accompany in others: the instrument alone does not give the tune away.
    static readonly int[] Leads = { 0, 4, 24, 25, 40, 52, 56, 65, 66, 71, 73, 80, 81 };
    static readonly int[] Backing = { 0, 2, 4, 5, 16, 24, 25, 27, 48, 49, 61, 88, 89 };
    static readonly int[] Basses = { 32, 33, 34, 35 };
    static readonly int[] LeadsAndBacking = [.. Leads, .. Backing];

    /// <summary>The copy to import and, for each of its tracks, the original role (null for the conductor and the drums).</summary>
    public static (byte[] file, string[] roles) Make(byte[] data, string number, string variant, int seed)
    {
        if (Array.IndexOf(Names, variant) < 0) throw new ArgumentException("no such variant: " + variant);
        var (_, division, tracks) = Smf.Read(data);
        var names = tracks.Select(t => (Smf.TrackName(t) ?? "").ToUpperInvariant()).ToList();
        if (variant == "named") return (data, names.Select(n => IsRole(n) ? n : null).ToArray());
        var parts = Enumerable.Range(0, tracks.Count).Where(i => IsRole(names[i])).ToList();
        var others = Enumerable.Range(0, tracks.Count).Where(i => !parts.Contains(i)).ToList();
        var rng = new PyRandom($"{seed}:{number}");
        var order = parts.ToList();
        rng.Shuffle(order);
        if (variant == "blind")
        {
            var tracksOut = others.Select(i => (IReadOnlyList<SmfEvent>)tracks[i])
                .Concat(order.Select((i, k) => (IReadOnlyList<SmfEvent>)Rename(tracks[i], $"Track {k + 1}", k))).ToList();
            var roles = others.Select(_ => (string)null).Concat(order.Select(i => names[i])).ToArray();
            return (Smf.Write(1, division, tracksOut), roles);
        }
        if (variant == "band") return Band(tracks, division, names, others, order, rng);
        return (Merged(tracks, division, others, order, oneChannel: variant == "merged"), new string[] { null });
    }

    static bool IsRole(string name) => Array.IndexOf(Roles, name) >= 0;

    /// <summary>The track without its names, under one new name; its channel messages moved to <paramref name="channel"/> when given.</summary>
    static List<SmfEvent> Rename(IEnumerable<SmfEvent> events, string name, int? channel = null)
    {
        var out_ = events.Where(e => !(e.Raw[0] == 0xFF && e.Raw[1] == 0x03)).ToList();
        if (channel is int ch)
            out_ = out_.Select(e => e.Raw[0] < 0xF0 ? new SmfEvent(e.Tick, [(byte)((e.Raw[0] & 0xF0) | ch), .. e.Raw.AsSpan(1)]) : e).ToList();
        out_.Insert(0, new SmfEvent(0, Smf.Meta(0x03, Encoding.UTF8.GetBytes(name))));
        return out_;
    }

    static bool IsChannel(byte[] raw, int kind) => raw[0] < 0xF0 && (raw[0] & 0xF0) == kind;

    /// <summary>
    /// A General MIDI band of the same notes: each part on an instrument of its own (the tune most often,
    /// not always, on a lead), the accompaniment's low notes split off to a bass, a drum kit on channel 10
    /// (a kick on each beat, a hi-hat on each half beat), the tracks shuffled.
    /// </summary>
    static (byte[], string[]) Band(List<List<SmfEvent>> tracks, int division, List<string> names, List<int> others, List<int> order, PyRandom rng)
    {
        var parts = new List<List<SmfEvent>>();
        var roles = new List<string>();
        int channel = 0;
        long end = tracks.Select(t => t.Count == 0 ? 0 : t.Max(e => e.Tick)).DefaultIfEmpty(0).Max();
        foreach (int i in order)
        {
            string role = names[i];
            var events = tracks[i].Where(e => !IsChannel(e.Raw, 0xC0)).ToList();
            if (role == "PIANO")
            {
                var high = new List<SmfEvent>();
                var low = new List<SmfEvent>();
                foreach (var e in events)
                {
                    if (e.Raw[0] < 0xF0 && (e.Raw[0] & 0xF0) is 0x80 or 0x90 or 0xA0) (e.Raw[1] < 48 ? low : high).Add(e);
                    else { high.Add(e); low.Add(e); }
                }
                // Both programs are drawn before either half is looked at, as the Python bench draws them.
                int highProgram = rng.Choice(Backing), lowProgram = rng.Choice(Basses);
                foreach (var (ev, program) in new[] { (high, highProgram), (low, lowProgram) })
                {
                    if (!ev.Any(e => IsChannel(e.Raw, 0x90))) continue;
                    parts.Add(Instrument(ev, channel, program));
                    roles.Add("PIANO");
                    channel++;
                }
                continue;
            }
            int prog = role == "MELODY" && rng.Random() < 0.6 ? rng.Choice(Leads) : rng.Choice(LeadsAndBacking);
            parts.Add(Instrument(events, channel, prog));
            roles.Add(role);
            channel++;
        }
        if (division / 2 <= 0) throw new ArgumentException($"a division of {division} ticks has no half beat");
        var drums = new List<SmfEvent>();
        for (long tick = 0; tick < end; tick += division / 2)
        {
            var hits = tick % division == 0 ? new[] { (36, 100), (42, 70) } : new[] { (42, 60) };
            foreach (var (note, vel) in hits)
            {
                drums.Add(new SmfEvent(tick, [0x99, (byte)note, (byte)vel]));
                drums.Add(new SmfEvent(tick + division / 8, [0x89, (byte)note, 0]));
            }
        }
        // A stable sort, as Python's.
        var drumTrack = drums.OrderBy(e => e.Tick).ThenBy(e => Smf.Order(e.Raw)).Prepend(new SmfEvent(0, Smf.Meta(0x03, "Drums"u8.ToArray()))).ToList();
        var inFile = Enumerable.Range(0, parts.Count + 1).ToList();
        rng.Shuffle(inFile);
        var all = parts.Append(drumTrack).ToList();
        var allRoles = roles.Append(null).ToList();
        var tracksOut = others.Select(i => (IReadOnlyList<SmfEvent>)tracks[i]).Concat(inFile.Select(k => (IReadOnlyList<SmfEvent>)all[k])).ToList();
        var rolesOut = others.Select(_ => (string)null).Concat(inFile.Select(k => allRoles[k])).ToArray();
        return (Smf.Write(1, division, tracksOut), rolesOut);
    }

    static List<SmfEvent> Instrument(IEnumerable<SmfEvent> events, int channel, int program)
    {
        var tr = Rename(events, $"Track {channel + 1}", channel);
        tr.Insert(1, new SmfEvent(0, [(byte)(0xC0 | channel), (byte)program]));
        return tr;
    }

    /// <summary>
    /// Every event of every track in one track at its tick, names dropped. With <paramref name="oneChannel"/>
    /// every channel message goes to channel 1 and only the first program change stays (POP909 keeps its
    /// three parts on channels of their own, which would still tell them apart).
    /// </summary>
    static byte[] Merged(List<List<SmfEvent>> tracks, int division, List<int> others, List<int> order, bool oneChannel)
    {
        var merged = new List<(long tick, int order, int track, int seq, byte[] raw)>();
        bool seenProgram = false;
        var sources = others.Concat(order).ToList();
        for (int t = 0; t < sources.Count; t++)
        {
            var events = tracks[sources[t]];
            for (int seq = 0; seq < events.Count; seq++)
            {
                var (tick, raw) = events[seq];
                if (raw[0] == 0xFF && raw[1] is 0x03 or 0x2F) continue;
                if (oneChannel && raw[0] < 0xF0)
                {
                    if ((raw[0] & 0xF0) == 0xC0)
                    {
                        if (seenProgram) continue;
                        seenProgram = true;
                    }
                    raw = [(byte)(raw[0] & 0xF0), .. raw.AsSpan(1)];
                }
                merged.Add((tick, Smf.Order(raw), t, seq, raw));
            }
        }
        merged.Sort((a, b) => (a.tick, a.order, a.track, a.seq).CompareTo((b.tick, b.order, b.track, b.seq)));
        var events1 = merged.Select(e => new SmfEvent(e.tick, e.raw)).Prepend(new SmfEvent(0, Smf.Meta(0x03, "Track 1"u8.ToArray()))).ToList();
        return Smf.Write(0, division, new[] { events1 });
    }
}
