using Varnel.Platform;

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

    public static void AddCurrency(CurrencyType type, int amount)
    {
        int total = unchecked(GetCurrency(type) + amount);
        Store(type, total);
        Raise(type, amount, total);
    }

    public static void WithDraw(CurrencyType type, int amount, Action<bool> onWithdrawCompleted)
    {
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
