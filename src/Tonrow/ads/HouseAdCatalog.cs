using Varnel.Platform;

namespace Varnel.Tonrow.Ads;

public enum HouseAdKind
{
    Song,
    Background,
}

/// <summary>One house advert: a song or a background of the game itself, with its texts.</summary>
public sealed class HouseAdCreative
{
    public readonly HouseAdKind kind;
    /// <summary>The song's store id or the background's key.</summary>
    public readonly string key;
    public readonly string title;
    public readonly string body;
    public readonly string callToAction;

    public HouseAdCreative(HouseAdKind kind, string key, string title, string body, string callToAction)
    {
        this.kind = kind;
        this.key = key ?? "";
        this.title = title ?? "";
        this.body = body ?? "";
        this.callToAction = callToAction ?? "";
    }

    public override string ToString() => $"{kind} {key}";
}

/// <summary>
/// What the house services advertise. The built-in list promotes the bundled songs and a few
/// backgrounds; the store or the shop can replace it with <see cref="Source"/> so the adverts follow
/// the catalogue. Advert taps are handed to <see cref="Clicked"/>.
/// </summary>
public static class HouseAdCatalog
{
    public static readonly IReadOnlyList<HouseAdCreative> BuiltIn = new[]
    {
        new HouseAdCreative(HouseAdKind.Song, "the-entertainer", "The Entertainer", "Joplin's rag, four lanes, one finger at a time.", "Play now"),
        new HouseAdCreative(HouseAdKind.Song, "maple-leaf-rag", "Maple Leaf Rag", "Can you keep up with the left hand?", "Play now"),
        new HouseAdCreative(HouseAdKind.Song, "satie-gymnopedie-no1", "Gymnopédie No. 1", "Slow, calm and harder than it sounds.", "Play now"),
        new HouseAdCreative(HouseAdKind.Song, "debussy-arabesque-no1", "Arabesque No. 1", "Debussy's flowing triplets as tiles.", "Play now"),
        new HouseAdCreative(HouseAdKind.Background, "bg_aurora", "Aurora", "A new night sky behind your lanes.", "See the shop"),
        new HouseAdCreative(HouseAdKind.Background, "bg_ember", "Ember Glow", "Warm gold light for late sessions.", "See the shop"),
    };

    /// <summary>The creatives to rotate through; null or empty falls back to <see cref="BuiltIn"/>.</summary>
    public static Func<IReadOnlyList<HouseAdCreative>> Source;

    /// <summary>The player tapped an advert's call to action.</summary>
    public static Action<HouseAdCreative> Clicked;

    static int _next;

    static HouseAdCatalog() => Engine.RegisterReset(() => { Source = null; Clicked = null; _next = 0; });

    /// <summary>The next creative in rotation, so consecutive adverts differ.</summary>
    public static HouseAdCreative Next()
    {
        IReadOnlyList<HouseAdCreative> list = null;
        try { list = Source?.Invoke(); }
        catch (Exception e) { Log.Error("[HouseAds] creative source failed: " + e.Message); }
        if (list == null || list.Count == 0) list = BuiltIn;
        var c = list[(int)((uint)_next % (uint)list.Count)];
        _next++;
        return c;
    }

    public const string SONG_TAIL = "Tap along as it plays.";
    public const string TRADITIONAL_LINE = "A traditional tune.";

    static readonly string[] Traditional = { "traditional", "trad", "trad.", "folk", "folk song", "folk tune", "traditional tune" };
    static readonly string[] NoOne = { "anonymous", "anon", "anon.", "unknown", "-", "?" };

    /// <summary>
    /// A song advert's text: who wrote the song, when the catalogue's author reads as a name ("By
    /// Erik Satie."), "A traditional tune." for a traditional one, and nothing about an author that is
    /// empty or unknown; then the invitation.
    /// </summary>
    public static string SongBody(string author)
    {
        var a = (author ?? "").Trim();
        string lower = a.ToLowerInvariant();
        if (a.Length == 0 || Array.IndexOf(NoOne, lower) >= 0) return SONG_TAIL;
        if (Array.IndexOf(Traditional, lower) >= 0 || lower.StartsWith("traditional ")) return TRADITIONAL_LINE + " " + SONG_TAIL;
        // "J. S. Bach Jr." keeps its own full stop.
        return "By " + a + (a.EndsWith('.') ? " " : ". ") + SONG_TAIL;
    }

    public static void Click(HouseAdCreative creative)
    {
        if (creative == null) return;
        Log.Info("[HouseAds] clicked " + creative);
        Clicked?.Invoke(creative);
    }
}
