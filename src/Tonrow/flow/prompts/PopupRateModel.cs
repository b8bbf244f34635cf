using System.Collections;
using Varnel.Platform;
using Varnel.Tonrow.Events;

namespace Varnel.Tonrow.Flow.Prompts;

/// <summary>
/// What the rating dialog <c>PopupRate</c> shows and does, without its widgets: five stars, the
/// status text of the chosen star, a rate button that wakes once a star is chosen, the opening
/// animation (run on real time, so it plays while the game is paused), and the rate and cancel
/// actions. The dialog mirrors this state onto its images and labels.
/// </summary>
public sealed class PopupRateModel
{
    public const int STARS = 5;
    public const string PREF_IS_RATED = "is_rated";

    /// <summary>The prefix of the app's store page; the package id follows it.</summary>
    public static string StorePagePrefix = "market://details?id=";
    /// <summary>The app's package identifier (a setting).</summary>
    public static string PackageId = "com.varnel.tonrow";
    public static string StorePageUrl => StorePagePrefix + PackageId;

    public readonly string[] status = { "Bad", "Boring", "Normal", "Great", "Awesome" };
    /// <summary>Which stars are lit.</summary>
    public readonly bool[] starActives = new bool[STARS];

    public bool buttonRateClickable { get; private set; }
    public string labelStatus { get; private set; } = "";
    public int starsClaimed { get; private set; }
    public bool isInited { get; private set; }
    public bool IsOpen { get; private set; }

    /// <summary>Called when the dialog should close (after rate or cancel).</summary>
    public Action OnClose;

    /// <summary>Resets the dialog for opening; run <see cref="IEOpenAnimation"/> next.</summary>
    public void Open()
    {
        IsOpen = true;
        isInited = false;
        buttonRateClickable = false;
        starsClaimed = 0;
        labelStatus = "";
        Light(-1);
    }

    /// <summary>Waits half a second, lights each star alone in turn 0.1 s apart, then all off; stars answer taps after it.</summary>
    public IEnumerator IEOpenAnimation()
    {
        yield return new WaitForSecondsRealtime(0.5f);
        for (int i = 0; i < STARS; i++)
        {
            for (int j = 0; j < STARS; j++) starActives[j] = j == i;
            yield return new WaitForSecondsRealtime(0.1f);
        }
        Light(-1);
        isInited = true;
    }

    /// <summary>The player taps star <paramref name="index"/> (0 to 4). Ignored until the opening animation is over.</summary>
    public bool TapStar(int index)
    {
        if (!IsOpen || !isInited || index < 0 || index >= STARS) return false;
        buttonRateClickable = true;
        Light(index);
        labelStatus = status[index];
        starsClaimed = index + 1;
        return true;
    }

    /// <summary>
    /// The rate button: four or five stars open the store page; every rating marks the game rated
    /// (through <see cref="OnRated"/>) and closes the dialog. Ignored until a star is chosen.
    /// </summary>
    public bool Rate()
    {
        if (!IsOpen || !buttonRateClickable) return false;
        if (starsClaimed > 3) Application.OpenURL(StorePageUrl);
        EventManager.Instance.TriggerEvent(new OnRated());
        Close();
        return true;
    }

    /// <summary>Closes the dialog; nothing is stored.</summary>
    public void Cancel()
    {
        if (IsOpen) Close();
    }

    void Close()
    {
        IsOpen = false;
        OnClose?.Invoke();
    }

    void Light(int upTo)
    {
        for (int i = 0; i < STARS; i++) starActives[i] = i <= upTo;
    }
}
