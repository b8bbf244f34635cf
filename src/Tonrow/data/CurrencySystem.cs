using Varnel.Platform;
using Varnel.Tonrow.Events;

namespace Varnel.Tonrow.Data;

/// <summary>
/// The balance of each currency, kept in the preference store under the currency's name
/// ("Currency_Coin"), with <see cref="OnCurrencyChange"/> on every change. The preference file is
/// written at each change, so coins are not lost if the game stops before its next save.
/// </summary>
public static class CurrencySystem
{
    public static int GetCurrency(CurrencyType type) => PlayerPrefs.GetInt(type.ToString(), 0);

    public static void SetCurrency(CurrencyType type, int amount)
    {
        Store(type, amount);
        Raise(type, 0, amount);
    }

    /// <summary>Adds (or, negative, takes) an amount; the balance stops at the integer limits instead of wrapping.</summary>
    public static void AddCurrency(CurrencyType type, int amount)
    {
        int total = (int)Math.Clamp((long)GetCurrency(type) + amount, int.MinValue, int.MaxValue);
        Store(type, total);
        Raise(type, amount, total);
    }

    /// <summary>
    /// Pays an amount when the balance covers it. A negative amount is refused (it would pay the player
    /// for buying), logged, and reported as a failed payment.
    /// </summary>
    public static void WithDraw(CurrencyType type, int amount, Action<bool> onWithdrawCompleted)
    {
        if (amount < 0)
        {
            Log.Warning($"[Currency] refused to withdraw a negative amount ({amount}) of {type}");
            onWithdrawCompleted?.Invoke(false);
            return;
        }
        if (GetCurrency(type) >= amount)
        {
            AddCurrency(type, -amount);
            onWithdrawCompleted?.Invoke(true);
        }
        else onWithdrawCompleted?.Invoke(false);
    }

    public static bool IsEnoughCurrency(CurrencyType type, int amount) => GetCurrency(type) >= amount;

    static void Store(CurrencyType type, int value)
    {
        PlayerPrefs.SetInt(type.ToString(), value);
        PlayerPrefs.Save();
    }

    static void Raise(CurrencyType type, int amount, int total) =>
        EventManager.Instance.TriggerEvent(new OnCurrencyChange { type = type, amount = amount, total = total });
}
