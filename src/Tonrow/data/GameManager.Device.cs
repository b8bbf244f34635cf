using System.Security.Cryptography;
using System.Text;
using Varnel.Platform;
using Varnel.Tonrow.Events;
using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow.Data;

// GameManager: the device id, the fonts of a language, the advert rewards.
public partial class GameManager
{
    // ---- device, fonts, rewards ----

    /// <summary>
    /// This device's identifier: kept in the preference store once made. It comes from the machine's
    /// id, hashed so that the profile never carries the raw value, or from a fresh random id.
    /// </summary>
    public string DeviceID
    {
        get
        {
            if (deviceIDFetched) return deviceID;
            const string KEY = "device_id";
            deviceID = PlayerPrefs.GetString(KEY, "");
            if (string.IsNullOrEmpty(deviceID))
            {
                string machine = null;
                try { if (File.Exists("/etc/machine-id")) machine = File.ReadAllText("/etc/machine-id").Trim(); }
                catch (Exception) { machine = null; }
                deviceID = string.IsNullOrEmpty(machine)
                    ? Guid.NewGuid().ToString("N").Substring(0, 16)
                    : Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes("tonrow:" + machine))).Substring(0, 16).ToLowerInvariant();
                PlayerPrefs.SetString(KEY, deviceID);
                PlayerPrefs.Save();
            }
            deviceIDFetched = true;
            return deviceID;
        }
    }

    public void SetupGameFont(string language)
    {
        if (string.IsNullOrEmpty(language)) return;
        Font target;
        if (language.Contains("Vietnamese") || language.Contains("English") || language.Contains("Russian"))
        {
            // The Latin font the labels already draw with, not a second atlas of the same face.
            target = defaultFont ??= Resources.Exists(FONT_RESOURCE_DEFAULT) && Resources.LoadFont(FONT_RESOURCE_DEFAULT) is { Id: > 0 } f ? f : null;
            if (target == null) { Log.Error("Can't load default font from resource. No text will be shown"); return; }
            // The language's own letters join the regular and bold atlases now rather than at their first draw.
            var texts = Localization.IsLoaded ? Localization.TextsOf(language) : null;
            target.Require(texts);
            Fonts.LatinBold.Require(texts);
        }
        else if (language.Contains("Japanese"))
        {
            target = japaneseFont ??= LoadFont(FONT_RESOURCE_JAPANESE, language, Fonts.JapaneseBasics());
            if (target == null) { Log.Error("Can't load Japanese font from resource. No text will be shown"); return; }
        }
        else if (language.Contains("Korean"))
        {
            target = koreanFont ??= LoadFont(FONT_RESOURCE_KOREAN, language, Fonts.KoreanBasics());
            if (target == null) { Log.Error("Can't load Korean font from resource. No text will be shown"); return; }
        }
        else return;
        // Labels without a font of their own draw with the reference font, so they all follow.
        Fonts.Reference = target;
    }

    /// <summary>A built-in font with the glyphs of the language's texts; null when it cannot be loaded.</summary>
    static Font LoadFont(string name, string language, IReadOnlyList<int> basics) =>
        Fonts.LoadFor(name, Localization.IsLoaded ? Localization.TextsOf(language) : null, basics);

    public void OnVideoRewardEvent(Message message)
    {
        if (message?.data is not bool watched)
        {
            Log.Warning("Null data in video reward event, skip processing");
            return;
        }
        Helpers.Callback(HideLoadingIndicator);
        Log.Info("Video reward view: " + (watched ? "True" : "False"));
        if (!watched) return;
        int reward = configs?.videoAdsReward ?? 0;
        Log.Info("============Video reward value: " + reward);
        var profile = ProfileHelper.Instance;
        profile.CurrentDiamond = profile.CurrentDiamond + reward;
    }
}
