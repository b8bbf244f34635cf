using Varnel.Platform;

namespace Varnel.Tonrow.Core;

/// <summary>Switches shared by the run and the screens.</summary>
public static class GameConsts
{
    /// <summary>The board plays every tile itself (as in listen mode) while a run is played.</summary>
    public static bool isPlayAuto;

    static GameConsts() => Engine.RegisterReset(() => isPlayAuto = false);
}
