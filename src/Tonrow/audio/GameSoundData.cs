using Varnel.Platform.Audio;

namespace Varnel.Tonrow.Audio;

/// <summary>A named group of interface sounds; a sound is found by its clip's name.</summary>
public sealed class GameSoundData
{
    /// <summary>The group's asset name: the key callers play it by.</summary>
    public string name;
    public List<AudioClip> sounds = new();
    public Dictionary<string, AudioClip> soundGroup;
    public bool isInited;

    public GameSoundData() { }
    public GameSoundData(string name, IEnumerable<AudioClip> sounds)
    {
        this.name = name;
        foreach (var s in sounds) if (s != null) this.sounds.Add(s);
    }

    /// <summary>The clip named <paramref name="key"/>, or null.</summary>
    public AudioClip GetSound(string key)
    {
        if (key == null) return null;
        if (soundGroup == null)
        {
            soundGroup = new Dictionary<string, AudioClip>(sounds.Count);
            foreach (var s in sounds) if (s != null) soundGroup[s.name] = s;
        }
        return soundGroup.TryGetValue(key, out var c) ? c : null;
    }
}

/// <summary>The names of the game's own sound group and its sounds.</summary>
public static class Piano_Sound_Data
{
    public const string key = "Piano_Sound_Data";
    public const string sfx_clap = "sfx_clap";
    public const string sfx_coin = "sfx_coin";
    public const string sfx_congrat = "sfx_congrat";
    /// <summary>A star landing (the end-of-game stars).</summary>
    public const string sfx_star = "sfx_star";
}
