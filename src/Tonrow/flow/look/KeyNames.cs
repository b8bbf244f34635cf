using Varnel.Platform;
using Varnel.Tonrow.Core;

namespace Varnel.Tonrow.Flow.Look;

/// <summary>A key's name as its cap shows it: the letter, the arrow, "Num 4"; Space, Esc and Enter in the player's language.</summary>
public static class KeyNames
{
    /// <summary>The lane keys as the player reads them, left to right: "D F J K".</summary>
    public static string LaneKeys => string.Join(" ", BoardKeys.Lanes.Select(Of));

    public static string Of(Key k) => k switch
    {
        Key.Space => Localization.Get("key_space"),
        Key.Escape => Localization.Get("key_escape"),
        Key.Enter => Localization.Get("key_enter"),
        Key.Up => "↑",
        Key.Down => "↓",
        Key.Left => "←",
        Key.Right => "→",
        Key.Backspace => "Bksp",
        Key.Tab => "Tab",
        >= Key.Num0 and <= Key.Num9 => ((char)('0' + (k - Key.Num0))).ToString(),
        >= Key.Kp0 and <= Key.Kp9 => "Num " + (char)('0' + (k - Key.Kp0)),
        Key.KpDecimal => "Num .",
        Key.KpDivide => "Num /",
        Key.KpMultiply => "Num *",
        Key.KpSubtract => "Num -",
        Key.KpAdd => "Num +",
        Key.KpEnter => "Num " + Localization.Get("key_enter"),
        Key.Comma => ",",
        Key.Period => ".",
        Key.Semicolon => ";",
        Key.Slash => "/",
        Key.Apostrophe => "'",
        Key.Minus => "-",
        Key.Equal => "=",
        Key.LeftBracket => "[",
        Key.RightBracket => "]",
        _ => k.ToString(),
    };
}
