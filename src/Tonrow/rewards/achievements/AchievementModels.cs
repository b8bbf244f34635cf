using System.Collections.Generic;

namespace Varnel.Tonrow.Rewards.Achievements;

/// <summary>A named counter as it is defined and stored.</summary>
public class PropertyModel
{
    public string ID;
    public int initValue;
    public int currentValue;
    public string tag = "";
}

/// <summary>One condition: a property compared with a target (">", "<", or "=" meaning at least).</summary>
public class OperatorModel
{
    public string ID;
    public string propertyID;
    public string expressionString;
    public int targetValue;
    public bool isSoloUse;
}

public class AchievementModel
{
    public string ID;
    public List<OperatorModel> listConditions;
    public string title = "";
    public string description = "";
    public string icon = "";
    public List<AchievementRewardModel> listReward;
    public bool isActive;
    public bool isHidden;
    public bool isClaimed;
    public bool isUnlocked;
    public string tag = "";
}

/// <summary>A reward paid on claim: a type containing "diamond" pays coins, one containing "life" pays lives.</summary>
public class AchievementRewardModel
{
    public string type;
    public int value;
}

/// <summary>Which list of achievements a screen asks for.</summary>
public enum AchievementType
{
    RepeatDaily = 0,
    RepeatWeekly = 1,
    RepeatMonthly = 2,
    RepeatCustom = 3,
    Once = 4,
}
