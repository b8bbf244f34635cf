using Varnel.Platform;
using Varnel.Platform.Audio;
using Varnel.Tonrow.Audio;
using Varnel.Tonrow.Core;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Desktop;
using Varnel.Tonrow.Flow.Home;
using Varnel.Tonrow.Flow.Navigation;
using Varnel.Tonrow.Flow.Run;
using Varnel.Tonrow.Rewards.Screens;
using Varnel.Tonrow.Scenes;

namespace Varnel.Tonrow.Tests.Home;

/// <summary>What a session sounds like across its screens: the menu music around a run, the end of the game's stars and coins, a congratulation.</summary>
[Collection("World")]
public sealed class SessionSoundTests
{
    const int RATE = AudioOutput.SAMPLE_RATE;

    static float[] Clip(string resource)
    {
        var c = AudioDecoder.LoadResource(resource);
        Assert.Equal(1, c.channels);
        return Audio.AudioWorld.Samples(c);
    }

    /// <summary>
    /// The first frame in [from, to] at which the stereo mix (less <paramref name="known"/>) holds exactly
    /// <paramref name="clip"/> in both channels for <paramref name="frames"/> frames; -1 when it never does.
    /// </summary>
    static int Find(float[] mix, float[] clip, int from, int to, int frames, float tolerance = 1e-5f, float[] known = null)
    {
        for (int o = Math.Max(0, from); o <= to && 2 * (o + frames) <= mix.Length; o++)
        {
            bool all = true;
            for (int i = 0; i < frames && all; i++)
            {
                float want = i < clip.Length ? clip[i] : 0f;
                float l = mix[2 * (o + i)] - (known?[2 * (o + i)] ?? 0f), r = mix[2 * (o + i) + 1] - (known?[2 * (o + i) + 1] ?? 0f);
                all = Math.Abs(l - want) <= tolerance && Math.Abs(r - want) <= tolerance;
            }
            if (all) return o;
        }
        return -1;
    }

    /// <summary>Adds a mono clip started at <paramref name="at"/> to a stereo buffer.</summary>
    static void Add(float[] into, float[] clip, int at)
    {
        for (int i = 0; i < clip.Length && 2 * (at + i) + 1 < into.Length; i++)
        {
            into[2 * (at + i)] += clip[i];
            into[2 * (at + i) + 1] += clip[i];
        }
    }

    /// <summary>True when the stretch [from, to) of the mix is the looping menu music and nothing else, from some point of it.</summary>
    static bool IsTheMusic(float[] mix, float[] music, int from, int to, float tolerance)
    {
        int n = music.Length;
        for (int o = 0; o < n; o++)
        {
            int i = 0;
            for (; i < to - from; i++)
            {
                float want = music[(o + i) % n];
                if (Math.Abs(mix[2 * (from + i)] - want) > tolerance || Math.Abs(mix[2 * (from + i) + 1] - want) > tolerance) break;
            }
            if (i == to - from) return true;
        }
        return false;
    }

    [Fact]
    public void The_recorded_mix_of_an_autoplay_session_has_the_menu_music_on_home_before_and_after_the_run()
    {
        using var w = new HomeWorld();
        w.Backend.RecordAudio = false;
        string path = Path.Combine(w.DataDir, "takes", "session.wav");
        var options = new GameOptions { Autoplay = true, RecordAudio = path };
        long start = AudioOutput.Mixer.FramesRendered;
        int Mark() => (int)(AudioOutput.Mixer.FramesRendered - start);
        int homeFrom = -1, homeTo = -1, backFrom = -1;
        using (AudioRecording.Begin(options))
        {
            GameBoot.Start(options);
            var robot = SceneObject.FindObjectOfType<SessionRobot>();
            for (int f = 0; f < 12000 && !robot.Done; f++)
            {
                w.Step();
                if (homeFrom < 0 && MenuHome.IsOpen) homeFrom = Mark();
                // The robot's press lasts a few frames and the click sounds as it lets go: one frame of it is still home alone.
                if (homeTo < 0 && robot.Taps.Count > 0) { w.Step(); homeTo = Mark(); }
            }
            Assert.True(robot.Done, "the session never came home: " + string.Join(", ", robot.Taps));
            Assert.Equal(ProjectConstants.Scenes.HomeUI, SceneManager.Instance.CurrentScene);
            // Past the sound of the last tap.
            w.Step(30);
            backFrom = Mark();
            w.Step(150);
        }
        var (mix, channels, rate) = WavFile.Decode(File.ReadAllBytes(path));
        Assert.Equal((2, RATE), (channels, rate));
        int backTo = mix.Length / 2;
        // The robot taps the first song as soon as home is up: a frame or two of home, then the run.
        Assert.True(homeFrom >= 0 && homeTo - homeFrom >= AudioOutput.BUFFER_FRAMES, $"no stay at home before the run: {homeFrom}..{homeTo}");
        Assert.True(backTo - backFrom > 2 * RATE);

        // 16-bit samples of the music alone, and nothing else, on home before the run and again after it.
        var music = Clip(SoundManager.MUSIC_DEFAULT_RESOURCE);
        const float pcm = 1.01f / 32767f;
        Assert.True(IsTheMusic(mix, music, homeFrom, homeTo, pcm), "no menu music on home before the run");
        Assert.True(Audio.AudioWorld.Peak(mix, backFrom, backTo) > 0.01f, "home is silent after the run");
        Assert.True(IsTheMusic(mix, music, backFrom, backTo, pcm), "the menu music did not come back on home after the run");
    }

    [Fact]
    public void The_end_of_game_stars_and_coins_and_a_congratulation_are_heard_with_the_music_off()
    {
        using var w = new HomeWorld();
        PlayerPrefs.SetFloat(SoundManager.MUSIC_VOLUME_KEY, 0f);
        PlayerPrefs.Save();
        w.LaunchPastBonus();

        // One star, then the tiles go by: the offer turned down ends the game with that star.
        w.Tap(MenuHome.Instance.uiItemSongs.Single(r => r.songModel.storeID == "first-song").buttonPlay);
        var game = w.WaitForRun();
        w.DismissPrompts();
        var robot = game.gameObject.AddComponent<RobotPlayer>();
        Assert.True(w.StepUntil(() => Counter.GetQuantity(Counter.KeyStar) == 1, 3000), "no first star");
        SceneObject.Destroy(robot);
        Assert.True(w.StepUntil(() => PopupRevive.IsOpen, 900));
        w.Step(120);
        int tap = w.Backend.RecordedFrames;
        w.Tap(PopupRevive.Instance.buttonCancel);
        Assert.True(MenuPreEndGame.IsOpen);
        w.Step(3 * 60);

        var mix = w.Backend.RecordedAudio.ToArray();
        var star = Clip(SoundManager.STAR_RESOURCE);
        var coin = Clip("Sounds/" + Piano_Sound_Data.sfx_coin);
        // The star lands half a second after the menu opens, alone until the first coin.
        int starAt = Find(mix, star, tap + RATE * 4 / 10, tap + RATE * 8 / 10, RATE / 5);
        Assert.True(starAt > 0, "no star sound as the star lands");
        var known = new float[mix.Length];
        Add(known, star, starAt);
        // The first coin reaches the counter a second later, alone with the star until the next coin.
        int coinAt = Find(mix, coin, starAt + RATE * 8 / 10, starAt + RATE * 13 / 10, RATE / 12, known: known);
        Assert.True(coinAt > 0, "no coin sound as the first coin lands");

        PromptsBetweenGames.Decline(w);
        w.Tap(MenuPreEndGame.Instance.buttonNext);
        PromptsBetweenGames.Decline(w);
        w.Tap(MenuPostEndGame.Instance.buttonHome);
        Assert.True(w.StepUntil(() => HomeWorld.AtHome, 120));
        w.Step(3 * 60);
        var row = MenuHome.Instance.uiItemSongs.Single(r => r.songModel.storeID == "paid-song");
        Assert.True(w.Coins >= 300);
        tap = w.Backend.RecordedFrames;
        w.Tap(row.buttonBuy);
        Assert.True(PopupCongrats.Instance.gameObject.activeInHierarchy);
        w.Step(30);
        // The buy button's click and the popup's fanfare start together.
        var both = Clip(SoundManager.BUTTON_DEFAULT_RESOURCE);
        var congrat = Clip("Sounds/" + Piano_Sound_Data.sfx_congrat);
        for (int i = 0; i < both.Length; i++) congrat[i] += both[i];
        mix = w.Backend.RecordedAudio.ToArray();
        Assert.True(Find(mix, congrat, tap, tap + RATE / 10, RATE / 4) > 0, "no fanfare as the congratulation opens");
    }
}
