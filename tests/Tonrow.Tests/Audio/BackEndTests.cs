/*
 * Runs the whole game audio through a headless world and compares the rendered mix with the
 * decoded samples. Each test opens an AudioWorld, loads the piano, then steps frames by hand,
 * since loads and stops take effect only as the world is stepped. AndroidNativeAudio holds the
 * sounds of the pool back-end, cachedSound and sfxPlayers those of the clip back-end, and
 * SetAudioType moves between the two. AudioManager and the stored preference are reached
 * statically, so a world must be disposed before the next one opens.
 */
using Varnel.Platform;
using Varnel.Platform.Audio;
using Varnel.Tonrow.Audio;
using Varnel.Tonrow.Core;

namespace Varnel.Tonrow.Tests.Audio;

/// <summary>The two sound back-ends: switching between them at run time, the stored choice, a machine with no device.</summary>
[Collection("World")]
public class BackEndTests
{
    /// <summary>
    /// The buffer has no channel factor and callers index it by frame, so the clip must be mono.
    /// </summary>
    static float[] Clip(string name)
    {
        var c = AudioDecoder.LoadResource(name);
        var d = new float[c.samples];
        c.GetData(d, 0);
        return d;
    }

    /// <summary>Plays key 60 at the output volume and checks the mix is exactly its sample at 0.8.</summary>
    static void AssertKeySounds(AudioWorld w, MidiPlayer piano)
    {
        w.Step(2); // let the stops of a switch reach the mixer
        // FirstSound gives -1 when nothing is heard from that frame on; leftover sound would spoil
        // the exact comparison below.
        Assert.Equal(-1, AudioWorld.FirstSound(w.Output(), w.Now - 1));
        int tap = w.Now;
        piano.PlayPianoNote(60, -1);
        w.StepSeconds(0.2);
        var mix = w.Output();
        var raw = Clip("Piano/60");
        // The mix interleaves two channels, so frame f has its left value at 2 * f; a tenth of a
        // second of that channel is compared.
        for (int i = 0; i < AudioWorld.RATE / 10; i++) Assert.Equal(raw[i] * 0.8f, mix[2 * (tap + i)], 6);
    }

    [Fact]
    public void Switching_back_ends_at_run_time_reloads_all_88_keys()
    {
        using var w = new AudioWorld();
        var piano = w.LoadPiano();
        var audio = AudioManager.Instance;
        Assert.False(audio.bestPerformance);
        Assert.Equal(88, AndroidNativeAudio.LoadedCount);

        int done = 0;
        // The pool must be gone when the call returns, while the clips arrive over later steps and
        // the callback comes after them.
        audio.SetAudioType(true, () => done++);
        Assert.False(AndroidNativeAudio.HasPool);
        // The limit of 600 steps turns a load that never ends into a failed check on done instead
        // of a hang.
        for (int i = 0; i < 600 && done == 0; i++) w.Step();
        Assert.Equal(1, done);
        Assert.Equal(88, audio.cachedSound.Count);
        Assert.Equal(88, piano.pianoSoundIndexByID.Count);
        // Keys 21 to 108 are 108 - 21 + 1 = 88 keys. The id found for a key is its index in
        // cachedSound, and the lookup by name must lead to the same id.
        for (int key = 21; key <= 108; key++)
        {
            int id = piano.pianoSoundIndexByID[key];
            Assert.Equal(key.ToString(), audio.cachedSound[id].name);
            Assert.Equal(id, piano.pianoSoundIndexByName[key.ToString()]);
        }
        Assert.Equal(5, audio.sfxPlayers.Length);
        Assert.Equal(1, PlayerPrefs.GetInt(AudioManager.AUDIO_TYPE));
        AssertKeySounds(w, piano);
        // Shows that the note came from a clip player and not from the other back-end.
        Assert.Contains(audio.sfxPlayers, s => s.isPlaying);

        // The value it already has: only the callback, nothing reloaded.
        var before = audio.cachedSound.ToArray();
        // No step lies between this call and the check, so the callback has to run inside the
        // call.
        audio.SetAudioType(true, () => done++);
        Assert.Equal(2, done);
        Assert.Equal(before, audio.cachedSound);

        // The way back: the clip players and cache are dropped within the call, then done goes
        // from 2 to 3 when the pool is full.
        audio.SetAudioType(false, () => done++);
        Assert.Null(audio.sfxPlayers);
        Assert.Empty(audio.cachedSound);
        for (int i = 0; i < 600 && done == 2; i++) w.Step();
        Assert.Equal(3, done);
        Assert.Equal(88, AndroidNativeAudio.LoadedCount);
        Assert.Equal(0, PlayerPrefs.GetInt(AudioManager.AUDIO_TYPE));
        AssertKeySounds(w, piano);
        // The stream counted here is key 60, just played by AssertKeySounds and still sounding.
        Assert.Equal(1, AndroidNativeAudio.ActiveStreams);
    }

    [Fact]
    public void A_stored_choice_of_clips_is_used_at_the_next_start()
    {
        string dir = Path.Combine(Path.GetTempPath(), "tonrow-audio-" + Guid.NewGuid().ToString("N"));
        // Both worlds use the same data directory, which is all that carries the choice across;
        // the first is disposed before the second starts.
        using (var w = new AudioWorld(dataDir: dir))
        {
            w.LoadPiano();
            // No step follows, so the choice must be stored by this call or by the closing of the
            // world, without waiting for the reload.
            AudioManager.Instance.SetAudioType(true, null);
        }
        using (var w = new AudioWorld(dataDir: dir))
        {
            var piano = w.LoadPiano();
            Assert.True(AudioManager.Instance.bestPerformance);
            Assert.False(AndroidNativeAudio.HasPool);
            Assert.Equal(88, AudioManager.Instance.cachedSound.Count);
            AssertKeySounds(w, piano);
        }
        Directory.Delete(dir, true);
    }

    [Fact]
    public void A_switch_while_the_first_load_runs_leaves_one_full_set_in_the_new_back_end()
    {
        using var w = new AudioWorld();
        var piano = MidiPlayer.Instance;
        piano.Initialize();
        piano.Initialize(); // a second call while loading starts nothing more
        int done = 0;
        // Called before any step, so the first load is still under way when the back-end changes.
        AudioManager.Instance.SetAudioType(true, () => done++);
        // Waits for the callback and for IsInitialized, because the test does not rely on which
        // comes first.
        for (int i = 0; i < 600 && !(done == 1 && piano.IsInitialized); i++) w.Step();
        Assert.Equal(1, done);
        // Sounds left over from the interrupted load would push this count above 88.
        Assert.Equal(88, AudioManager.Instance.cachedSound.Count);
        Assert.False(AndroidNativeAudio.HasPool);
        AssertKeySounds(w, piano);
    }

    [Fact]
    public void The_pool_refuses_loads_without_a_pool_and_ids_it_never_gave()
    {
        using var w = new AudioWorld();
        Assert.Equal(-1, AndroidNativeAudio.load("Piano/60.ogg", false));
        Assert.Equal(1, w.Count(LogLevel.Warning, AndroidNativeAudio.NO_POOL));
        AndroidNativeAudio.makePool(5);
        int id = AndroidNativeAudio.load("Piano/60.ogg", false);
        Assert.Equal(1, id);
        // A path that climbs out of the resources and an absolute path both get -1, like a load
        // without a pool.
        Assert.Equal(-1, AndroidNativeAudio.load("../secret.ogg", false));
        Assert.Equal(-1, AndroidNativeAudio.load("/etc/passwd", true));
        Assert.Equal(0, AndroidNativeAudio.play(-1, 1f));
        // The only id given so far is 1, so 2 is unknown and play answers 0, its value for no
        // stream.
        Assert.Equal(0, AndroidNativeAudio.play(2, 1f));
        Assert.NotEqual(0, AndroidNativeAudio.play(id, 1f));
        // The clip back-end ignores what it never loaded.
        AudioManager.Instance.PlayWithAudioSource(7, 1f);
        w.Step(2);
        Assert.Equal(0, w.Count(LogLevel.Error, "[Engine]"));
    }

    [Fact]
    public void Without_an_audio_device_the_game_runs_silent_with_one_warning()
    {
        using var w = new AudioWorld(device: false);
        var piano = w.LoadPiano();
        var sounds = SoundManager.CreateDefault();
        for (int i = 0; i < 20; i++)
        {
            // The second note lies 0.2 s after the first and both wait 0.1 s more, so they are due
            // 0.1 s and 0.3 s after the call.
            piano.PlayPianoNotes(new List<NoteData> { AudioWorld.Note(1f, 60), AudioWorld.Note(1.2f, 64) }, 1f, true, 0.1f);
            piano.PlayPianoNote(36, -1);
            sounds.PlaySound(Piano_Sound_Data.key, Piano_Sound_Data.sfx_coin);
            w.Step(5);
        }
        // Switches without waiting, so the 100 notes below also arrive while the new back-end may
        // still be loading.
        AudioManager.Instance.SetAudioType(true, null);
        for (int i = 0; i < 100; i++) { piano.PlayPianoNote(60, -1); w.Step(); }
        Assert.True(AudioOutput.IsSilent);
        Assert.False(w.Backend.AudioOpen);
        lock (w.LogLines)
        {
            // One warning of any kind in the whole run, however many sounds were asked for; the
            // last check shows it is the one about the device.
            Assert.Single(w.LogLines, l => l.level == LogLevel.Warning);
            Assert.DoesNotContain(w.LogLines, l => l.level == LogLevel.Error);
        }
        Assert.Equal(1, w.Count(LogLevel.Warning, "no audio device"));
    }
}
