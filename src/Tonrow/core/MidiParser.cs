namespace Varnel.Tonrow.Core;

/// <summary>Reads a Standard MIDI File into per-track note lists timed with the song's first tempo.</summary>
public static class MidiParser
{
    /// <summary>More notes than any piano piece has; a file claiming more is refused rather than filling memory.</summary>
    public const int MAX_NOTES = 2_000_000;

    /// <summary>
    /// Fills <paramref name="midiData"/> from the bytes of an SMF file. <paramref name="tracks"/> lists the
    /// track indexes to collect notes from (null: all). Always returns 0. A file that cannot be read
    /// throws <see cref="MidiFormatException"/> and leaves <paramref name="midiData"/> as it was.
    /// </summary>
    public static int ParseNotesData(byte[] midiBytes, MidiData midiData, IList<int> tracks = null)
    {
        ArgumentNullException.ThrowIfNull(midiData);
        if (midiBytes == null) throw new MidiFormatException("no song data");
        ReadOnlySpan<byte> data = midiBytes;
        var layout = SmfReader.Scan(data);

        int microsPerQuarter = 500000;
        int denominator = 2;
        bool tempoFound = false, metreFound = false;
        var notesByTrack = new Dictionary<int, List<NoteData>>(16);
        var open = OpenNotes.Get();
        int noteCount = 0;

        for (int t = 0; t < layout.TrackCount; t++)
        {
            bool collect = tracks == null || tracks.Contains(t);
            List<NoteData> notes = null;
            if (collect)
            {
                // A note takes at least six bytes (two events of three), so this bounds the track's notes
                // without growing the list again and again on a long track.
                notes = new List<NoteData>(Math.Clamp(layout.TrackLength[t] / 6, 16, 1 << 16));
                notesByTrack[t] = notes;
                open.Clear();
            }
            var reader = new SmfTrackReader(data.Slice(layout.TrackStart[t], layout.TrackLength[t]), layout.TrackStart[t]);
            while (reader.Read())
            {
                if (reader.Kind == SmfEventKind.Channel)
                {
                    if (!collect) continue;
                    int kind = reader.Status & 0xF0;
                    if (kind == 0x90 && reader.Data2 > 0)
                    {
                        open.Push(reader.Data1, (int)reader.Tick, reader.Data2);
                    }
                    else if (kind == 0x80 || kind == 0x90)
                    {
                        // The channel is not looked at: equal pitches of one track share one stack.
                        if (!open.Pop(reader.Data1, out int onTick, out int velocity)) continue; // a stray note-off closes nothing
                        if (++noteCount > MAX_NOTES) throw new MidiFormatException($"more than {MAX_NOTES} notes");
                        float length = (float)((int)reader.Tick - onTick);
                        notes.Add(new NoteData
                        {
                            tickAppear = onTick,
                            durationInTick = (int)length,
                            nodeID = reader.Data1,
                            volume = velocity / 127f,
                        });
                    }
                }
                else if (reader.Kind == SmfEventKind.Meta)
                {
                    // Only the first time signature and the first tempo of the file count.
                    if (reader.MetaType == 0x58 && !metreFound && reader.Payload.Length >= 2)
                    {
                        int power = reader.Payload[1];
                        if (power > 8) throw new MidiFormatException($"time signature with a note value of 2^{power} is not a note value");
                        denominator = power;
                        metreFound = true;
                    }
                    else if (reader.MetaType == 0x51 && !tempoFound && reader.Payload.Length >= 3)
                    {
                        var p = reader.Payload;
                        microsPerQuarter = (p[0] << 16) | (p[1] << 8) | p[2];
                        tempoFound = true;
                    }
                }
            }
        }
        OpenNotes.Release(open);

        // The metre scales the tempo only when the file gives one; without, it is 120 whatever the metre.
        float tempo = 120f;
        if (tempoFound)
        {
            int quarterPerMinute = microsPerQuarter == 0 ? 0 : 60000000 / microsPerQuarter;
            tempo = MathF.Round((1 << denominator) * 0.25f * quarterPerMinute, MidpointRounding.ToEven);
        }
        float secondsPerTick = (microsPerQuarter / 1000000f) / layout.Division;
        foreach (var list in notesByTrack.Values)
        {
            var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
            for (int i = 0; i < span.Length; i++)
            {
                var n = span[i];
                n.timeAppear = secondsPerTick * n.tickAppear;
                n.duration = n.durationInTick > 0 ? secondsPerTick * (float)n.durationInTick : 0f;
            }
        }

        midiData.beatsPerMinute = tempo;
        midiData.denominator = denominator;
        midiData.deltaTickPerQuarterNote = layout.Division;
        midiData.notesData = notesByTrack;
        return 0;
    }

    /// <summary>As <see cref="ParseNotesData"/>, reporting a file that cannot be read as false and a message.</summary>
    public static bool TryParse(byte[] midiBytes, out MidiData midiData, out string error, IList<int> tracks = null)
    {
        midiData = new MidiData();
        try
        {
            ParseNotesData(midiBytes, midiData, tracks);
            error = null;
            return true;
        }
        catch (MidiFormatException e)
        {
            midiData = null;
            error = e.Message;
            return false;
        }
    }

    /// <summary>
    /// Open note-ons per pitch, last in first out, in flat arrays kept per thread so that a parse allocates
    /// only its notes.
    /// </summary>
    sealed class OpenNotes
    {
        [ThreadStatic] static OpenNotes _cached;

        readonly int[] _top = new int[128];
        int[] _tick = new int[256], _velocity = new int[256], _next = new int[256];
        int _count;

        public static OpenNotes Get()
        {
            var o = _cached ?? new OpenNotes();
            _cached = null;
            o.Clear();
            return o;
        }

        // A huge file's buffers are not kept alive for the rest of the process.
        public static void Release(OpenNotes o)
        {
            if (o._tick.Length <= 1 << 16) _cached = o;
        }

        public void Clear()
        {
            Array.Fill(_top, -1);
            _count = 0;
        }

        public void Push(int pitch, int tick, int velocity)
        {
            int i = _count;
            if (i == _tick.Length)
            {
                if (i >= MAX_NOTES) throw new MidiFormatException($"more than {MAX_NOTES} notes left sounding");
                int size = i * 2;
                Array.Resize(ref _tick, size);
                Array.Resize(ref _velocity, size);
                Array.Resize(ref _next, size);
            }
            _tick[i] = tick;
            _velocity[i] = velocity;
            _next[i] = _top[pitch];
            _top[pitch] = i;
            _count++;
        }

        // Popped entries are not reused within a track: the list only grows by the track's note-ons.
        public bool Pop(int pitch, out int tick, out int velocity)
        {
            int i = _top[pitch];
            if (i < 0) { tick = velocity = 0; return false; }
            _top[pitch] = _next[i];
            tick = _tick[i];
            velocity = _velocity[i];
            return true;
        }
    }
}
