using System;
using System.Collections.Generic;
using System.Text.Json;
using System.Text.Json.Serialization;
using Varnel.Platform;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Events;
using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow.Rewards.Gifts;

/// <summary>One entry of the promotion list: another app, its icon and its store page.</summary>
public class PromotionData
{
    public string name = "";
    public string iconUrl = "";
    public string storeUrl = "";
    public bool isPromoting;
    public string videoUrl = "";
    /// <summary>The loaded icon; not part of the list's text.</summary>
    [JsonIgnore] public Texture2D iconSprite;
}

/// <summary>
/// The promotion list, fetched from <c>promotion_data_url</c> when the game starts, with each entry's
/// icon. The promotion and focus panels show what it holds.
/// </summary>
public class PromotionSystem : SingletonDontDestroyMonoAuto<PromotionSystem>
{
    public const string TAG = "Promotion";
    public const float TIMEOUT_SECONDS = 15f;
    /// <summary>Bodies larger than this are not used: the list and its icons are small. A transfer stops as soon as it passes it.</summary>
    public const int MAX_DOWNLOAD_BYTES = 2 * 1024 * 1024;
    /// <summary>Entries read from the list; the panels show a few, and each entry costs an icon request.</summary>
    public const int MAX_ENTRIES = 50;
    /// <summary>Icons fetched and decoded at once.</summary>
    public const int MAX_ICON_REQUESTS = 4;
    /// <summary>The largest icon side in pixels: a small PNG can declare a picture of gigabytes.</summary>
    public const int MAX_ICON_SIDE = 1024;

    public List<PromotionData> promotionData = new();
    public string promotionDataUrl;

    static readonly JsonSerializerOptions Json = new() { IncludeFields = true, PropertyNameCaseInsensitive = true };

    /// <summary>True once the list has been read (whether or not the icons have arrived).</summary>
    public bool IsLoaded { get; private set; }
    /// <summary>Icons waiting for their turn or on their way.</summary>
    public int IconsPending => _iconQueue.Count + _iconsInFlight;

    readonly Queue<PromotionData> _iconQueue = new();
    int _iconsInFlight;

    public List<PromotionData> PromotingData => promotionData.FindAll(p => p.isPromoting);

    static GameCommonSettings Settings => RemoteSettingsManager.CommonSettings;

    protected override void Awake()
    {
        base.Awake();
        if (!IsPrimary) return;
        promotionDataUrl = Settings.promotion_data_url;
        // Listening from the start: settings read from the cache are announced in the first frames,
        // possibly before this component's own start.
        if (EventManager.Instance != null) EventManager.Instance.AddListener<OnRemoteConfigLoaded>(OnRemoteConfigLoaded, true);
    }

    protected override void Start()
    {
        if (!IsPrimary) return;
        // The address as it stands now: the settings may have arrived since this was made.
        promotionDataUrl = Settings.promotion_data_url;
        if (!_fetching && !IsLoaded) Fetch();
    }

    protected override void OnDestroy()
    {
        if (IsPrimary && EventManager.Instance != null) EventManager.Instance.RemoveListener<OnRemoteConfigLoaded>(OnRemoteConfigLoaded);
        base.OnDestroy();
    }

    void OnRemoteConfigLoaded(OnRemoteConfigLoaded e)
    {
        var url = Settings.promotion_data_url;
        if (IsLoaded || _fetching || url == promotionDataUrl) return;
        promotionDataUrl = url;
        Fetch();
    }

    bool _fetching;

    void Fetch()
    {
        if (!IsWebAddress(promotionDataUrl))
        {
            if (!string.IsNullOrEmpty(promotionDataUrl)) HLog.W(TAG, "promotion list address '" + promotionDataUrl + "' is not http(s); not fetched");
            return;
        }
        _fetching = true;
        AssetDownloader.Instance.DownloadAsset(promotionDataUrl, null,
            error => { _fetching = false; HLog.E(TAG, "could not fetch the promotion list: " + Reason(error)); },
            r => { _fetching = false; OnListLoaded(r); }, TIMEOUT_SECONDS, DataSettings.PromotionDownloadDeadline, MAX_DOWNLOAD_BYTES);
    }

    void OnListLoaded(NetRequest response)
    {
        if (IsDestroyed || !NotEmpty(response, "the promotion list")) return;
        if (!InitPromotionData(response.bytes)) return;
        foreach (var entry in promotionData)
            if (IsWebAddress(entry.iconUrl)) _iconQueue.Enqueue(entry);
        NextIcons();
    }

    // A few icons at a time: each holds its body and, while it decodes, its pixels.
    void NextIcons()
    {
        while (!IsDestroyed && _iconsInFlight < MAX_ICON_REQUESTS && _iconQueue.Count > 0)
        {
            var e = _iconQueue.Dequeue();
            _iconsInFlight++;
            AssetDownloader.Instance.DownloadAsset(e.iconUrl, null,
                error => { HLog.W(TAG, "icon of '" + e.name + "' did not load: " + Reason(error)); IconDone(); },
                r => OnIconLoaded(e, r), TIMEOUT_SECONDS, DataSettings.PromotionDownloadDeadline, MAX_DOWNLOAD_BYTES);
        }
    }

    void IconDone()
    {
        _iconsInFlight--;
        NextIcons();
    }

    void OnIconLoaded(PromotionData entry, NetRequest response)
    {
        string what = "icon of '" + entry.name + "'";
        if (IsDestroyed || !NotEmpty(response, what)) { IconDone(); return; }
        if (!PngHeader.TryReadSize(response.bytes, out int w, out int h)) { HLog.W(TAG, what + " is not a picture"); IconDone(); return; }
        if (w > MAX_ICON_SIDE || h > MAX_ICON_SIDE)
        {
            HLog.W(TAG, what + " is " + w + "x" + h + " pixels, larger than " + MAX_ICON_SIDE + " a side; not used");
            IconDone();
            return;
        }
        StartCoroutine(Texture2D.FromImageOffThread("promotion/" + entry.name, response.bytes, tex =>
        {
            if (tex == null || tex.Width <= 0) HLog.W(TAG, what + " is not a picture");
            else if (!IsDestroyed)
            {
                entry.iconSprite = tex;
                HLog.D(TAG, "Load icon success");
            }
            IconDone();
        }));
    }

    static string Reason(string error) =>
        error == NetRequest.TOO_LARGE ? "larger than " + MAX_DOWNLOAD_BYTES + " bytes; not used" : error;

    static bool NotEmpty(NetRequest response, string what)
    {
        if (response?.bytes is { Length: > 0 }) return true;
        HLog.W(TAG, what + " came back empty");
        return false;
    }

    /// <summary>Reads the list (a JSON array, after a byte-order mark if there is one).</summary>
    public bool InitPromotionData(byte[] body)
    {
        if (body == null || body.Length == 0) return false;
        try
        {
            var text = FileUtilities.DecodeText(body);
            var read = JsonSerializer.Deserialize<List<PromotionData>>(text, Json) ?? new List<PromotionData>();
            read.RemoveAll(p => p == null);
            if (read.Count > MAX_ENTRIES)
            {
                HLog.W(TAG, "the promotion list has " + read.Count + " entries; the first " + MAX_ENTRIES + " are used");
                read.RemoveRange(MAX_ENTRIES, read.Count - MAX_ENTRIES);
            }
            foreach (var p in read)
            {
                p.name ??= ""; p.iconUrl ??= ""; p.storeUrl ??= ""; p.videoUrl ??= "";
            }
            promotionData = read;
            IsLoaded = true;
            HLog.D(TAG, "InitPromotionData success");
            return true;
        }
        catch (Exception e)
        {
            HLog.E(TAG, "could not read the promotion list: " + e.Message);
            return false;
        }
    }

    /// <summary>A random promoting entry, or null when there is none.</summary>
    public PromotionData GetRandomPromotingData()
    {
        var promoting = PromotingData;
        return promoting.Count == 0 ? null : promoting[GameRandom.Range(0, promoting.Count)];
    }

    /// <summary>The promotion and focus panels show only when adverts are allowed and the panel is switched on.</summary>
    public static bool PanelsAllowed => !Settings.is_disable_for_release && Settings.is_enable_promotion_panel;

    /// <summary>The entries whose icon has loaded: one icon each on the promotion panel.</summary>
    public List<PromotionData> PanelEntries => promotionData.FindAll(p => p.iconSprite != null);

    /// <summary>The promotion panel hides itself when it has no icon to show.</summary>
    public bool ShowPromotionPanel => PanelsAllowed && PanelEntries.Count > 0;

    /// <summary>Opens an entry's store page; only web addresses are opened.</summary>
    public static bool OpenStore(PromotionData entry)
    {
        if (entry == null || !IsWebAddress(entry.storeUrl))
        {
            HLog.W(TAG, "store page '" + entry?.storeUrl + "' is not a web address; not opened");
            return false;
        }
        Application.OpenURL(entry.storeUrl);
        return true;
    }

    public static bool IsWebAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);
}
