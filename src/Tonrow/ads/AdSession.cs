namespace Varnel.Tonrow.Ads;

public enum AdFormat
{
    Rewarded,
    Interstitial,
    Banner,
    Native,
}

/// <summary>How a full-screen advert left the screen.</summary>
public enum AdSessionEnd
{
    /// <summary>A rewarded advert ran to its end.</summary>
    Watched,
    /// <summary>The player closed it (for a rewarded advert: before its end).</summary>
    Closed,
    /// <summary>It could not go on (its dialog went away without the player).</summary>
    Failed,
}

/// <summary>
/// One full-screen advert on screen. A rewarded advert runs its countdown and closes by itself once
/// watched to the end; closing it earlier forfeits the reward. An interstitial can be closed once its
/// <see cref="Length"/> has passed. Time runs in real seconds, so a paused game does not stop it.
/// </summary>
public sealed class AdSession
{
    public readonly AdFormat Format;
    public readonly string Network;
    public readonly string Unit;
    public readonly HouseAdCreative Creative;
    /// <summary>Rewarded: seconds to watch. Interstitial: seconds before it may be closed.</summary>
    public readonly float Length;

    public float Elapsed { get; private set; }
    public float Remaining => Elapsed >= Length ? 0f : Length - Elapsed;
    /// <summary>Whole seconds left, for the countdown label.</summary>
    public int RemainingSeconds => (int)MathF.Ceiling(Remaining);
    public bool IsOpen { get; private set; } = true;
    /// <summary>A rewarded advert that ran to its end.</summary>
    public bool IsWatched { get; private set; }
    public bool CanClose => IsOpen && (Format == AdFormat.Rewarded || Elapsed >= Length);

    /// <summary>Raised once when the session ends, with how it ended.</summary>
    public event Action<AdSession, AdSessionEnd> Ended;

    internal AdSession(AdFormat format, string network, string unit, HouseAdCreative creative, float length)
    {
        Format = format;
        Network = network;
        Unit = unit;
        Creative = creative;
        Length = MathF.Max(0f, length);
    }

    /// <summary>The player's close tap. Refused while an interstitial still holds its close button back.</summary>
    public bool Close()
    {
        if (!CanClose) return false;
        Finish(AdSessionEnd.Closed);
        return true;
    }

    internal void Advance(float seconds)
    {
        if (!IsOpen || seconds <= 0) return;
        Elapsed += seconds;
        if (Format == AdFormat.Rewarded && Elapsed >= Length)
        {
            IsWatched = true;
            Finish(AdSessionEnd.Watched);
        }
    }

    /// <summary>The presenter lost the advert before it ended (its dialog was torn down): it ends as failed.</summary>
    public void Fail() { if (IsOpen) Finish(AdSessionEnd.Failed); }

    void Finish(AdSessionEnd how)
    {
        IsOpen = false;
        var handler = Ended;
        Ended = null;
        handler?.Invoke(this, how);
    }
}
