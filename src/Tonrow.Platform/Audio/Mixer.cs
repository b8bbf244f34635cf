namespace Varnel.Platform.Audio;

/// <summary>Sees every mixed buffer, on the audio thread, after the mix (recorders, meters).</summary>
public interface IAudioTap
{
    void OnAudio(ReadOnlySpan<float> interleaved, int channels, int sampleRate);
}

/// <summary>
/// The software mixer: a fixed set of sample voices summed into the device's buffers.
///
/// The main thread owns the voices (which is free, what it asked for) and posts requests into a
/// single-producer queue; the audio thread takes them at the start of each buffer, so a request
/// costs the main thread a struct copy and the audio thread never waits on a lock or allocates.
/// What the audio thread did (playing or not, position) is published back per voice after every
/// buffer.
///
/// Starts may be delayed by a number of frames. Requests posted under the same batch number (the
/// game frame) share one anchor: the first frame of the buffer in which the first of them was
/// taken. So two notes asked for in one frame keep their spacing to the sample, whenever the
/// audio thread happens to pick them up. A request may also be posted later on behalf of an
/// earlier batch (a note held back until it is nearly due, so that it takes its voice when it
/// starts); it is placed from that batch's anchor, remembered for the last few seconds.
/// </summary>
public sealed class Mixer : IAudioSource
{
    public const int VOICES = 64;
    /// <summary>The last voices are the shared one-shot voices; the others are handed out to owners.</summary>
    public const int ONE_SHOT_VOICES = 24;
    public const int GROUPS = 64;
    /// <summary>Frames over which a stopped or cut voice fades out (2 ms at 48 kHz), so a cut never clicks.</summary>
    public const int FADE_FRAMES = 96;
    /// <summary>Peak level the master limiter holds the sum to.</summary>
    public const float LIMIT = 0.98f;
    const int QUEUE = 4096;
    const float RELEASE_PER_FRAME = 1f / 12000f;

    public enum VoiceState { Idle = 0, Scheduled = 1, Playing = 2, Paused = 3 }

    enum Op : byte { Play, Stop, Pause, Resume, SetGain, SetGroupGain, StopAll, Mark }
    const int ANCHORS = 512;

    struct Command
    {
        public Op op;
        public int voice;
        public AudioClip clip;
        public float a, b;
        public int group;
        public int loops;
        public long delay;
        public long batch;
        public long seq;
        public bool late;
    }

    struct Voice
    {
        public AudioClip clip;
        public int pos;
        public float gl, gr;      // the voice's own gains
        public float cl, cr;      // effective gains reached at the end of the last buffer
        public int group;
        public int loops;         // -1 forever, else repeats left
        public long start;        // output frame of the first sample, when scheduled
        public VoiceState state;
        public int fade;          // tails only: frames of fade left
        public int fadeTotal;
        public long holdUntil;    // tails only: output frame at which the fade begins
    }

    public readonly int SampleRate;

    // Queue: main thread writes at _head, audio thread reads at _tail.
    readonly Command[] _queue = new Command[QUEUE];
    long _head, _tail;
    readonly object _postGate = new();

    // Audio-thread state.
    readonly Voice[] _voices = new Voice[VOICES];
    readonly Voice[] _tails = new Voice[VOICES];
    readonly float[] _groupTarget = new float[GROUPS];
    readonly float[] _groupNow = new float[GROUPS];
    readonly long[] _anchorBatch = new long[ANCHORS];
    readonly long[] _anchorFrame = new long[ANCHORS];
    float _limiterGain = 1f;
    float[] _mono = Array.Empty<float>();
    float[] _stereo = Array.Empty<float>();

    // Published by the audio thread, read by the main thread.
    readonly long[] _pubSeq = new long[VOICES];
    readonly int[] _pubState = new int[VOICES];
    readonly int[] _pubPos = new int[VOICES];
    long _framesRendered;
    long _buffersRendered;

    // Main-thread bookkeeping.
    readonly long[] _sentSeq = new long[VOICES];
    readonly bool[] _sentPlaying = new bool[VOICES];
    readonly bool[] _sentPaused = new bool[VOICES];
    readonly int[] _sentGroup = new int[VOICES];
    readonly long[] _oneShotOrder = new long[VOICES];
    readonly bool[] _voiceOwned = new bool[VOICES];
    readonly bool[] _groupOwned = new bool[GROUPS];
    long _seq, _oneShotCounter;
    int _dropped;
    bool _warnedFull;
    long _playsPosted, _playsTaken;

    volatile IAudioTap[] _taps = Array.Empty<IAudioTap>();

    public Mixer(int sampleRate = AudioOutput.SAMPLE_RATE)
    {
        SampleRate = sampleRate;
        for (int g = 0; g < GROUPS; g++) _groupTarget[g] = _groupNow[g] = 1f;
        Array.Fill(_anchorBatch, long.MinValue);
        _groupOwned[0] = true; // group 0: voices that answer to no one's volume
    }

    /// <summary>Frames the mixer has produced so far (the output clock).</summary>
    public long FramesRendered => Volatile.Read(ref _framesRendered);
    public long BuffersRendered => Volatile.Read(ref _buffersRendered);
    /// <summary>Requests lost because the queue was full (the audio thread had stopped taking them).</summary>
    public int DroppedRequests => Volatile.Read(ref _dropped);
    /// <summary>Play requests posted so far and taken into the mix so far, for matching a request to the buffer that sounds it.</summary>
    public long PlaysPosted => Volatile.Read(ref _playsPosted);
    public long PlaysTaken => Volatile.Read(ref _playsTaken);

    // ---------------------------------------------------------------- main thread: ownership

    /// <summary>A voice of one's own (a sound source, a pool stream); -1 when all are taken.</summary>
    public int AllocateVoice()
    {
        for (int v = 0; v < VOICES - ONE_SHOT_VOICES; v++)
        {
            if (_voiceOwned[v]) continue;
            _voiceOwned[v] = true;
            return v;
        }
        return -1;
    }

    public void FreeVoice(int v)
    {
        if ((uint)v >= VOICES - ONE_SHOT_VOICES || !_voiceOwned[v]) return;
        Stop(v);
        _voiceOwned[v] = false;
    }

    /// <summary>A volume group (a source's volume over its voices and one-shots), at gain 1; -1 when all are taken.</summary>
    public int AllocateGroup()
    {
        for (int g = 1; g < GROUPS; g++)
        {
            if (_groupOwned[g]) continue;
            _groupOwned[g] = true;
            SetGroupGain(g, 1f);
            return g;
        }
        return -1;
    }

    public void FreeGroup(int g)
    {
        if (g <= 0 || g >= GROUPS || !_groupOwned[g]) return;
        StopGroup(g);
        _groupOwned[g] = false;
    }

    /// <summary>
    /// A shared one-shot voice: a quiet one, else the one started longest ago (it is cut). The
    /// caller plays on it at once.
    /// </summary>
    public int TakeOneShotVoice()
    {
        int best = -1;
        long oldest = long.MaxValue;
        for (int v = VOICES - ONE_SHOT_VOICES; v < VOICES; v++)
        {
            if (!IsActive(v)) { best = v; break; }
            if (_oneShotOrder[v] < oldest) { oldest = _oneShotOrder[v]; best = v; }
        }
        _oneShotOrder[best] = ++_oneShotCounter;
        return best;
    }

    // ---------------------------------------------------------------- main thread: requests

    /// <summary>
    /// Plays <paramref name="clip"/> on voice <paramref name="v"/>, cutting what it played.
    /// loops: 0 once, -1 forever, n: n more times. The first sample sounds
    /// <paramref name="delayFrames"/> after the batch's anchor.
    /// </summary>
    /// <param name="late">Posted after its batch's frame: when that batch's anchor is no longer
    /// known the sound starts at once instead of a whole delay from now.</param>
    public void Play(int v, AudioClip clip, float gainL, float gainR, int group, int loops, long batch, long delayFrames = 0, bool late = false)
    {
        if ((uint)v >= VOICES || clip == null || clip.samples == 0) return;
        if ((uint)group >= GROUPS) group = 0;
        var c = new Command
        {
            op = Op.Play, voice = v, clip = clip, a = Math.Max(0f, gainL), b = Math.Max(0f, gainR), group = group,
            loops = loops, batch = batch, delay = Math.Max(0, delayFrames), late = late,
        };
        if (Post(ref c, v)) { _sentPlaying[v] = true; _sentPaused[v] = false; _sentGroup[v] = group; Interlocked.Increment(ref _playsPosted); }
    }

    public void Stop(int v)
    {
        if ((uint)v >= VOICES) return;
        var c = new Command { op = Op.Stop, voice = v };
        if (Post(ref c, v)) _sentPlaying[v] = _sentPaused[v] = false;
    }

    public void Pause(int v)
    {
        if ((uint)v >= VOICES) return;
        if (!IsActive(v)) return;
        var c = new Command { op = Op.Pause, voice = v };
        if (Post(ref c, v)) { _sentPlaying[v] = false; _sentPaused[v] = true; }
    }

    public void Resume(int v)
    {
        if ((uint)v >= VOICES) return;
        if (!IsPaused(v)) return;
        var c = new Command { op = Op.Resume, voice = v };
        if (Post(ref c, v)) { _sentPlaying[v] = true; _sentPaused[v] = false; }
    }

    /// <summary>Changes a playing voice's gains, smoothly over the next buffer.</summary>
    public void SetGain(int v, float gainL, float gainR)
    {
        if ((uint)v >= VOICES) return;
        var c = new Command { op = Op.SetGain, voice = v, a = Math.Max(0f, gainL), b = Math.Max(0f, gainR) };
        Post(ref c, -1);
    }

    public void SetGroupGain(int g, float gain)
    {
        if ((uint)g >= GROUPS) return;
        var c = new Command { op = Op.SetGroupGain, group = g, a = Math.Max(0f, gain) };
        Post(ref c, -1);
    }

    /// <summary>Stops every voice last started in group <paramref name="g"/> (its one-shots too).</summary>
    public void StopGroup(int g)
    {
        for (int v = 0; v < VOICES; v++)
            if (_sentGroup[v] == g && IsActive(v)) Stop(v);
    }

    /// <summary>Fixes the anchor of <paramref name="batch"/> now, for sounds of that batch that will be posted later.</summary>
    public void MarkBatch(long batch)
    {
        var c = new Command { op = Op.Mark, batch = batch };
        Post(ref c, -1);
    }

    public void StopAll()
    {
        var c = new Command { op = Op.StopAll };
        if (!Post(ref c, -1)) return;
        for (int v = 0; v < VOICES; v++) _sentPlaying[v] = _sentPaused[v] = false;
    }

    bool Post(ref Command c, int voice)
    {
        lock (_postGate)
        {
            long h = _head;
            if (h - Volatile.Read(ref _tail) >= QUEUE)
            {
                Interlocked.Increment(ref _dropped);
                if (!_warnedFull) { _warnedFull = true; Log.Warning("[Audio] the mixer is not taking requests; sounds are dropped"); }
                return false;
            }
            c.seq = ++_seq;
            if (voice >= 0) _sentSeq[voice] = c.seq;
            _queue[h & (QUEUE - 1)] = c;
            Volatile.Write(ref _head, h + 1);
            return true;
        }
    }

    // ---------------------------------------------------------------- main thread: what is sounding

    /// <summary>Playing or waiting for its scheduled start (as the last request asked, until the audio thread has taken it).</summary>
    public bool IsActive(int v)
    {
        if ((uint)v >= VOICES) return false;
        if (Volatile.Read(ref _pubSeq[v]) < _sentSeq[v]) return _sentPlaying[v];
        var s = (VoiceState)Volatile.Read(ref _pubState[v]);
        return s is VoiceState.Playing or VoiceState.Scheduled;
    }

    /// <summary>Paused (as asked, until the audio thread has taken the request); a clip that ended is not paused.</summary>
    public bool IsPaused(int v)
    {
        if ((uint)v >= VOICES) return false;
        if (Volatile.Read(ref _pubSeq[v]) < _sentSeq[v]) return _sentPaused[v];
        return (VoiceState)Volatile.Read(ref _pubState[v]) == VoiceState.Paused;
    }

    /// <summary>Frames played into the voice's clip (0 while a request is on its way).</summary>
    public int Position(int v)
    {
        if ((uint)v >= VOICES) return 0;
        if (Volatile.Read(ref _pubSeq[v]) < _sentSeq[v]) return 0;
        return Volatile.Read(ref _pubPos[v]);
    }

    public void AddTap(IAudioTap tap)
    {
        lock (_postGate)
        {
            if (Array.IndexOf(_taps, tap) >= 0) return;
            var n = new IAudioTap[_taps.Length + 1];
            _taps.CopyTo(n, 0);
            n[^1] = tap;
            _taps = n;
        }
    }

    public void RemoveTap(IAudioTap tap)
    {
        lock (_postGate) _taps = Array.FindAll(_taps, t => t != tap);
    }

    public bool HasTaps => _taps.Length > 0;

    // ---------------------------------------------------------------- audio thread

    /// <summary>Fills one device buffer. Allocation-free once its scratch has grown to the buffer size.</summary>
    public void Render(Span<float> output, int channels, int sampleRate)
    {
        if (channels <= 0) return;
        int frames = output.Length / channels;
        if (frames == 0) return;
        long start = _framesRendered;
        Drain(start);

        if (_stereo.Length < frames * 2) { _stereo = new float[frames * 2]; _mono = new float[frames]; }
        var mix = _stereo.AsSpan(0, frames * 2);
        mix.Clear();

        for (int g = 0; g < GROUPS; g++) _groupNow[g] = _groupTarget[g];
        for (int v = 0; v < VOICES; v++)
        {
            if (_tails[v].fade > 0) MixTail(ref _tails[v], mix, frames, start);
            ref var voice = ref _voices[v];
            if (voice.state is VoiceState.Playing or VoiceState.Scheduled) MixVoice(ref voice, mix, frames, start);
        }
        Limit(mix);

        if (channels == 2) mix.CopyTo(output);
        else
        {
            output.Clear();
            for (int f = 0; f < frames; f++)
            {
                if (channels == 1) output[f] = 0.5f * (mix[2 * f] + mix[2 * f + 1]);
                else { output[f * channels] = mix[2 * f]; output[f * channels + 1] = mix[2 * f + 1]; }
            }
        }

        var taps = _taps;
        for (int i = 0; i < taps.Length; i++)
        {
            try { taps[i].OnAudio(output, channels, sampleRate); }
            catch (Exception) { /* a broken tap must not silence the game */ }
        }

        for (int v = 0; v < VOICES; v++)
        {
            Volatile.Write(ref _pubPos[v], _voices[v].pos);
            Volatile.Write(ref _pubState[v], (int)_voices[v].state);
        }
        Volatile.Write(ref _framesRendered, start + frames);
        Volatile.Write(ref _buffersRendered, _buffersRendered + 1);
    }

    void Drain(long bufferStart)
    {
        long t = _tail, h = Volatile.Read(ref _head);
        for (; t < h; t++)
        {
            ref var c = ref _queue[t & (QUEUE - 1)];
            Apply(ref c, bufferStart);
            if (c.op == Op.Play) Volatile.Write(ref _playsTaken, _playsTaken + 1);
            if (c.voice >= 0 && c.op is Op.Play or Op.Stop or Op.Pause or Op.Resume)
            {
                Volatile.Write(ref _pubState[c.voice], (int)_voices[c.voice].state);
                Volatile.Write(ref _pubPos[c.voice], _voices[c.voice].pos);
                Volatile.Write(ref _pubSeq[c.voice], c.seq);
            }
            c.clip = null; // let unloaded clips go
        }
        Volatile.Write(ref _tail, t);
    }

    void Apply(ref Command c, long bufferStart)
    {
        switch (c.op)
        {
            case Op.Play:
            {
                ref var v = ref _voices[c.voice];
                long anchor = Anchor(c.batch, bufferStart, c.late);
                long startFrame = anchor == long.MinValue ? bufferStart : Math.Max(bufferStart, anchor + c.delay);
                // What the voice played goes on until the new sound starts, then fades.
                if (v.state is VoiceState.Playing) BeginTail(c.voice, startFrame);
                float g = _groupTarget[c.group];
                v = new Voice
                {
                    clip = c.clip, pos = 0, gl = c.a, gr = c.b, cl = c.a * g, cr = c.b * g, group = c.group, loops = c.loops,
                    start = startFrame, state = VoiceState.Scheduled,
                };
                break;
            }
            case Op.Stop:
            {
                ref var v = ref _voices[c.voice];
                if (v.state is VoiceState.Playing) BeginTail(c.voice);
                v.state = VoiceState.Idle;
                v.clip = null;
                v.pos = 0;
                break;
            }
            case Op.Pause:
            {
                ref var v = ref _voices[c.voice];
                if (v.state is VoiceState.Playing) { BeginTail(c.voice); v.state = VoiceState.Paused; }
                else if (v.state is VoiceState.Scheduled) v.state = VoiceState.Paused;
                break;
            }
            case Op.Resume:
            {
                ref var v = ref _voices[c.voice];
                if (v.state is VoiceState.Paused && v.clip != null)
                {
                    // Fade back in over the first buffer rather than jump.
                    v.cl = v.cr = 0;
                    v.start = bufferStart;
                    v.state = v.pos > 0 ? VoiceState.Playing : VoiceState.Scheduled;
                }
                break;
            }
            case Op.SetGain:
                _voices[c.voice].gl = c.a;
                _voices[c.voice].gr = c.b;
                break;
            case Op.SetGroupGain:
                _groupTarget[c.group] = c.a;
                break;
            case Op.Mark:
                Anchor(c.batch, bufferStart, false);
                break;
            case Op.StopAll:
                for (int i = 0; i < VOICES; i++)
                {
                    if (_voices[i].state is VoiceState.Playing) BeginTail(i);
                    _voices[i].state = VoiceState.Idle;
                    _voices[i].clip = null;
                    _voices[i].pos = 0;
                    Volatile.Write(ref _pubSeq[i], c.seq);
                }
                break;
        }
    }

    /// <summary>The batch's anchor; the first sight of a batch makes this buffer its anchor (unless late: unknown).</summary>
    long Anchor(long batch, long bufferStart, bool late)
    {
        int i = (int)(batch & (ANCHORS - 1));
        if (_anchorBatch[i] == batch) return _anchorFrame[i];
        if (late) return long.MinValue;
        _anchorBatch[i] = batch;
        _anchorFrame[i] = bufferStart;
        return bufferStart;
    }

    void BeginTail(int i, long fadeFrom = long.MinValue)
    {
        ref var v = ref _voices[i];
        if (v.clip == null) return;
        _tails[i] = v;
        _tails[i].fade = _tails[i].fadeTotal = FADE_FRAMES;
        _tails[i].holdUntil = fadeFrom;
    }

    void MixVoice(ref Voice v, Span<float> mix, int frames, long bufferStart)
    {
        int offset = 0;
        if (v.state == VoiceState.Scheduled)
        {
            long rel = v.start - bufferStart;
            if (rel >= frames) return;
            offset = (int)Math.Max(0, rel);
            v.state = VoiceState.Playing;
        }
        float g = _groupNow[v.group];
        float tl = v.gl * g, tr = v.gr * g;
        int n = frames - offset;
        // Gain changes glide over the buffer; a steady gain is applied exactly.
        float dl = (tl - v.cl) / n, dr = (tr - v.cr) / n;
        bool ramp = dl != 0 || dr != 0;
        float l = v.cl, r = v.cr;
        var clip = v.clip;
        var data = clip.pcm;
        float sc = clip.scale;
        int f = offset;
        while (f < frames)
        {
            int left = clip.samples - v.pos;
            if (left <= 0)
            {
                if (v.loops != 0) { if (v.loops > 0) v.loops--; v.pos = 0; continue; }
                v.state = VoiceState.Idle;
                v.clip = null;
                v.pos = 0;
                break;
            }
            int run = Math.Min(left, frames - f);
            if (clip.channels == 1)
            {
                int p = v.pos;
                if (!ramp)
                {
                    for (int i = 0; i < run; i++)
                    {
                        float s = data[p + i] * sc;
                        mix[2 * (f + i)] += s * l;
                        mix[2 * (f + i) + 1] += s * r;
                    }
                }
                else
                {
                    for (int i = 0; i < run; i++)
                    {
                        l += dl; r += dr;
                        float s = data[p + i] * sc;
                        mix[2 * (f + i)] += s * l;
                        mix[2 * (f + i) + 1] += s * r;
                    }
                }
            }
            else
            {
                int p = v.pos * 2;
                for (int i = 0; i < run; i++)
                {
                    if (ramp) { l += dl; r += dr; }
                    mix[2 * (f + i)] += data[p + 2 * i] * sc * l;
                    mix[2 * (f + i) + 1] += data[p + 2 * i + 1] * sc * r;
                }
            }
            v.pos += run;
            f += run;
        }
        v.cl = tl;
        v.cr = tr;
    }

    void MixTail(ref Voice t, Span<float> mix, int frames, long bufferStart)
    {
        var clip = t.clip;
        if (clip == null) { t.fade = 0; return; }
        var data = clip.pcm;
        float sc = clip.scale;
        float step = 1f / t.fadeTotal;
        for (int f = 0; f < frames && t.fade > 0; f++)
        {
            if (t.pos >= clip.samples)
            {
                if (t.loops != 0) t.pos = 0;
                else { t.fade = 0; break; }
            }
            bool fading = bufferStart + f >= t.holdUntil;
            float k = (fading ? t.fade * step : 1f) * sc;
            if (clip.channels == 1)
            {
                float s = data[t.pos];
                mix[2 * f] += s * t.cl * k;
                mix[2 * f + 1] += s * t.cr * k;
            }
            else
            {
                mix[2 * f] += data[2 * t.pos] * t.cl * k;
                mix[2 * f + 1] += data[2 * t.pos + 1] * t.cr * k;
            }
            t.pos++;
            if (fading) t.fade--;
        }
        if (t.fade <= 0) t.clip = null;
    }

    /// <summary>
    /// Holds the sum under full scale: the gain drops at once to what this buffer's peak needs and
    /// recovers over about a quarter of a second. Below the limit it multiplies by exactly 1.
    /// </summary>
    void Limit(Span<float> mix)
    {
        float peak = 0;
        for (int i = 0; i < mix.Length; i++) { float a = Math.Abs(mix[i]); if (a > peak) peak = a; }
        float need = peak > LIMIT ? LIMIT / peak : 1f;
        if (need >= 1f && _limiterGain >= 1f) return;
        int frames = mix.Length / 2;
        if (need <= _limiterGain)
        {
            _limiterGain = need;
            for (int i = 0; i < mix.Length; i++) mix[i] *= need;
            return;
        }
        float target = Math.Min(need, _limiterGain + RELEASE_PER_FRAME * frames);
        float g = _limiterGain, d = (target - g) / frames;
        for (int f = 0; f < frames; f++)
        {
            g += d;
            mix[2 * f] *= g;
            mix[2 * f + 1] *= g;
        }
        _limiterGain = target >= 0.99999f ? 1f : target;
    }
}
