namespace Varnel.Tonrow.Data;

/// <summary>
/// The game configuration (built-in "config", or refreshed from the configuration endpoint). Field
/// order is the JSON key order; a key the text lacks keeps the default below.
/// </summary>
public class GameConfigModel
{
    public int configVersion;
    public long TIME_DISCONNECT_ALLOW = 3600;
    public string ONLINE_URL_SERVER = "";
    public int maxLifeLinkedUser;
    public int maxLifeGuestUser;
    /// <summary>Seconds to recharge one life.</summary>
    public int secondsPerLife;
    public int sessionTime = 30;
    public int rubyForOnline = 2;
    public float pecentRewardOnline = 1.0f;
    public string pushAppID;
    public string pushProjectID;
    public List<string> adsUnitIDs;
    public List<string> adsRewardUnitIDs;
    /// <summary>Least seconds between two full-screen adverts.</summary>
    public float adsInterval;
    public List<bool> adsPriority;
    public List<string> nativeAdsSlot1;
    public List<string> nativeAdsSlot2;
    /// <summary>Positions of native adverts in the song list.</summary>
    public List<int> indexNativeAds;
    public bool flagOnline;
    /// <summary>Diamonds for a watched video advert.</summary>
    public int videoAdsReward;
    public List<int> iap_values;
    public List<string> iap_prices;
    public List<int> lives_exchange_values;
    public List<int> lives_exchange_prices;
    public List<string> analyticsAccountIDs;
    public List<bool> showFullscreenAds;
    public List<string> adsMessages;
    public List<string> adsImages;
    public List<string> adsURL;
    public string eventsURL;
    /// <summary>Where the store catalogue is downloaded from; relative to the content server when not absolute.</summary>
    public string storeDataURL;
    public string achievementPropertiesURL;
    public string achievementURL;
    public string localizationURL;
    public int maxDiamondPerGame;
    public float diamondChance;
    public int maxContinuePerGame;
    /// <summary>Price of the first continue; the n-th costs this to the power n.</summary>
    public int startingPriceToContinue;
    public int scoreToDropDiamond;
    public float speedToDropDiamond;
    public float TIME_SYNC_LIMIT = 0.1f;
    public bool onlineChallenge;
    public List<int> dailyrewardLives;
    public List<int> dailyrewardDiamonds;
    /// <summary>Speeds per star for songs that have none.</summary>
    public List<float> defaultSpeedTable;
    public bool enableTips;
    public List<string> tipsKey;
    public int ratingCondition;
    public List<string> urlCrossPromotion;
    public List<string> crossPromotionIngame;
    public string crossDefault;
    public bool enableNativeAdsHomeScreen;
}
