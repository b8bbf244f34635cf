using Varnel.Platform;

namespace Varnel.Tonrow.Core;

public enum BonusType { Diamond = 0, Life = 1 }

/// <summary>A diamond or life pickup placed beside a tile. It plays nothing and scores nothing.</summary>
public class NoteBonus : NoteSimple
{
    public BonusType bonusType;
    public Transform objMove;

    public override void Press(TouchCover touch)
    {
        if (!isClickable) return;
        isClickable = false;
        isFinish = true;
        Gameplay?.ProcessBonusTile(this);
        EffectWhenFinish();
        RunHooks.LogAchievement("pickDiamondInGame", 1);
    }
}
