using Varnel.Platform;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow.Tests.Session;

/// <summary>
/// The calendar the game sees during a random session: a fixed start, moved on by the frames of
/// every launch (so a session is the same on every machine) and by the player's jumps across days.
/// </summary>
public sealed class SessionClock
{
    static readonly DateTime Start = new(2025, 3, 1, 9, 30, 0, DateTimeKind.Local);

    double _before;          // game seconds of the launches already over
    double _launchClock0;    // backend clock at the start of this launch
    HeadlessBackend _backend;
    TimeSpan _jumps;

    /// <summary>Game seconds played in this session, over every launch.</summary>
    public double PlayedSeconds => _before + (_backend == null ? 0 : _backend.Clock - _launchClock0);

    public DateTime LocalNow => Start + _jumps + TimeSpan.FromSeconds(PlayedSeconds);

    /// <summary>Points the game's clocks at this calendar; after every start, as a reset forgets them.</summary>
    public void Install(HeadlessBackend backend)
    {
        if (_backend != null) _before += _backend.Clock - _launchClock0;
        _backend = backend;
        _launchClock0 = backend.Clock;
        GameUtilitiesHelper.LocalNow = () => LocalNow;
        TimeHelper.UtcNowProvider = () => LocalNow.ToUniversalTime();
    }

    public void Jump(TimeSpan by) => _jumps += by;
}
