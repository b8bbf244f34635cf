using Varnel.Platform;

namespace Varnel.Tonrow.Data;

// The records of the remote settings document. Field names are the document's keys.

/// <summary>What the game tells the settings endpoint about itself.</summary>
public class RemoteClientData
{
    public string appid = DataSettings.AppId;
    public string version = Application.version;
}

/// <summary>Section "GameCommonSettings": values shared by many screens, with the built-in defaults.</summary>
public class GameCommonSettings
{
    /// <summary>When true every advert request is refused.</summary>
    public bool is_disable_for_release = false;
    public string analytics_account_id = "";
    public float gift_box_interval = 45;
    /// <summary>Chance in percent that a gift box gives an item.</summary>
    public float gift_box_chance_get_item = 80;
    public List<int> gift_box_free_coins;
    public int lucky_spin_cost = 1000;
    public int lucky_spin_times_free = 5;
    public int lucky_spin_coin_small = 250;
    public int lucky_spin_coin_big = 3000;
    public bool is_enable_promotion_panel = true;
    public string promotion_data_url;
    public bool is_show_lucky_spin_after_splash_ads = true;
    public int times_wait_show_interstitial_popup = 3;

    /// <summary>A random amount of the free-gift list; 500 when the list is missing or empty.</summary>
    public int GetFreeCoin()
    {
        if (gift_box_free_coins == null || gift_box_free_coins.Count == 0) return 500;
        return gift_box_free_coins[GameRandom.Range(0, gift_box_free_coins.Count)];
    }
}

/// <summary>Section "VersionActiveSetting": switches for one released version of the app.</summary>
public class VersionActiveSetting
{
    public string version = "";
    public int bonus_active_time;
    public bool is_disable_all;
}

/// <summary>Section "VadodOvorSettings": the rhythm of prompts, the rewards and the prices of a game.</summary>
public class VadodOvorSettings
{
    public int times_play_show_rate = 3;
    public int times_play_show_ads = 1;
    public int times_play_show_free_gift = 2;
    public float reward_diamonds_per_score = 0.5f;
    public int cost_per_revive = 1000;
    public float duration_revive_time = 8;
    public int cost_per_ads_song = 1000;
    public int coin_per_star = 150;
    public int coin_bonus_three_star = 500;
    public int times_play_show_iap = 2;
    public float iap_chance_suggest_pack = 70;
    public int coin_start_game = 250;
}
