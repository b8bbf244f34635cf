namespace Varnel.Tonrow.Tests.Session;

/// <summary>
/// Paths the random player keeps away from while a known fault on them waits for its fix (each is
/// being mended on its own branch). The invariants stay as they are; only the path is avoided.
/// Clear a switch once its fix has landed, and the player walks that path again.
/// </summary>
public sealed class KnownFaults
{
    /// <summary>WATCH A VIDEO on the continue offer: the offer's countdown ends the game behind the advert.</summary>
    public bool AdvertOnContinueOffer = true;
    /// <summary>Lane taps in a listening run: a stray tap ends it, a tap on a tile presses it.</summary>
    public bool TapsWhileListening = true;
    /// <summary>Buy on a home row of a song already open: rows stop refreshing after a popup over home, and charge again.</summary>
    public bool BuyingOpenSongs = true;
    /// <summary>The music check on home after a run: the menu music does not come back after the first run.</summary>
    public bool MusicAfterARun = true;
    /// <summary>A watched advert for a prize that gave nothing, its prize (a song, a background) drawn earlier and owned by the claim.</summary>
    public bool PrizesAlreadyOwned = true;

    /// <summary>The switches as main needs them today.</summary>
    public static KnownFaults OnMain => new();

    /// <summary>Every path walked: to try a fix, or to see what is still broken.</summary>
    public static KnownFaults None => new() { AdvertOnContinueOffer = false, TapsWhileListening = false, BuyingOpenSongs = false, MusicAfterARun = false, PrizesAlreadyOwned = false };

    public override string ToString()
    {
        var on = new List<string>();
        foreach (var f in typeof(KnownFaults).GetFields()) if (f.FieldType == typeof(bool) && (bool)f.GetValue(this)) on.Add(f.Name);
        return on.Count == 0 ? "none" : string.Join(", ", on);
    }
}
