namespace Varnel.Tonrow.Rewards.Gifts;

/// <summary>What a present, a wheel slot or a congratulation is about.</summary>
public enum PianoGiftType
{
    Coin = 0,
    Song = 1,
    Background = 2,
}
