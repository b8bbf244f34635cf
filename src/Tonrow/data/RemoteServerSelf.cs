using System.Collections;
using System.Security.Cryptography;
using System.Text;
using Varnel.Platform;
using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow.Data;

/// <summary>
/// The game's own settings endpoint: posts the app's identity as the form field "data", receives
/// the document as Base64 of AES-256-CBC, and keeps the last good document in the preference store.
/// The network is asked at most once per <see cref="hoursInterval"/> hours; otherwise, or when it
/// fails, the cached document is used. An answer larger than <see cref="maxAnswerBytes"/> or one
/// that cannot be read is not kept and does not count as a fetch, so the next launch asks again.
/// </summary>
public class RemoteServerSelf : RemoteServerBase
{
    const string TAG = "REMOTE SELF";

    /// <summary>The settings endpoint; empty when no content server is set.</summary>
    public string url = DataSettings.RemoteSettingsURL;
    public int hoursInterval = DataSettings.RemoteSettingsHoursInterval;
    /// <summary>The key (32 ASCII characters) and vector (16) of the document's cipher.</summary>
    public string code = DataSettings.RemoteSettingsKey;
    public string codeiv = DataSettings.RemoteSettingsIV;
    /// <summary>An answer that stops arriving for this long counts as a failed fetch, so the cache is still used.</summary>
    public float stallTimeout = 20f;
    /// <summary>The whole answer must have arrived within this many seconds.</summary>
    public float deadline = DataSettings.DataDownloadDeadline;
    /// <summary>The largest answer taken: the document is small, and it is stored in prefs.json.</summary>
    public int maxAnswerBytes = DataSettings.RemoteSettingsMaxBytes;

    public override void Fetch()
    {
        if (IsValidToFetch(out var cached))
        {
            HLog.D(TAG, "Start fetching from server...");
            StartCoroutine(FetchRoutine());
        }
        else
        {
            // The cached document was read to decide; it is used as read.
            HLog.D(TAG, "Not valid to fetching now!");
            Use(cached);
        }
    }

    /// <summary>Whether to ask the network; when not, <paramref name="cached"/> is the cached document, read.</summary>
    bool IsValidToFetch(out Dictionary<string, System.Text.Json.Nodes.JsonNode> cached)
    {
        cached = null;
        var cache = ModulePlayerPrefManager.Instance;
        if (GameTestingStatus.Instance.IsTestingRemote) return true;
        // A copy that can no longer be read (another key, a damaged prefs.json) is as good as none.
        string text = CachedDocument();
        if (string.IsNullOrEmpty(text) || !TryRead(text, out cached, out _)) return true;
        long last = cache.RemoteConfigLastTime;
        long now = GameUtilitiesHelper.GetCurrentTimeStamp();
        long validUntil = last + (long)hoursInterval * 3600;
        HLog.D(TAG, "Cache valid in: " + (validUntil - now));
        return now >= validUntil;
    }

    IEnumerator FetchRoutine()
    {
        if (string.IsNullOrEmpty(url))
        {
            // No endpoint is configured: not an error, the game runs on what it has.
            HLog.D(TAG, "No settings endpoint is set");
            LoadFromCache();
            yield break;
        }
        if (!NetRequest.IsNetworkReachable())
        {
            Fail("Network is not reachable");
            yield break;
        }

        var form = new[] { new KeyValuePair<string, string>("data", FileUtilities.SerializeObject(new RemoteClientData())) };
        yield return AssetDownloader.Transfer(NetRequest.Post(url, form, maxAnswerBytes), null, stallTimeout, deadline, Fail, request =>
        {
            if (request.responseCode != 200) { Fail("Error 500"); return; }
            string body = request.text;
            if (!TryRead(body, out var document, out var error))
            {
                // A captive portal's page or a document under another key: the last good one stays,
                // and the time of the last fetch too, so the next launch asks again.
                HLog.E(TAG, "Fetch fail: " + error);
                LoadFromCache();
                return;
            }
            var cache = ModulePlayerPrefManager.Instance;
            cache.RemoteConfig = body;
            cache.RemoteConfigLastTime = GameUtilitiesHelper.GetCurrentTimeStamp();
            Use(document);
        });
    }

    /// <summary>
    /// The cached document, or "" when there is none or it is larger than an answer may be (an
    /// older version kept any size; such a copy is dropped so prefs.json shrinks back).
    /// </summary>
    string CachedDocument()
    {
        var cache = ModulePlayerPrefManager.Instance;
        string text = cache.RemoteConfig;
        if (text.Length <= maxAnswerBytes) return text;
        HLog.W(TAG, "the cached document is larger than " + maxAnswerBytes + " bytes; dropped");
        cache.RemoteConfig = "";
        return "";
    }

    void Fail(string message)
    {
        HLog.E(TAG, message);
        LoadFromCache();
    }

    void LoadFromCache()
    {
        HLog.D(TAG, "Try to load from cache");
        CallbackFetchDone(CachedDocument());
    }

    public void CallbackFetchDone(string text)
    {
        if (string.IsNullOrEmpty(text))
        {
            OnFetchDone?.Invoke(false);
            return;
        }
        if (!TryRead(text, out var document, out var error))
        {
            HLog.E(TAG, "Fetch fail: " + error);
            OnFetchDone?.Invoke(false);
            return;
        }
        Use(document);
    }

    void Use(Dictionary<string, System.Text.Json.Nodes.JsonNode> document)
    {
        data = document;
        OnFetchDone?.Invoke(true);
    }

    /// <summary>Decrypts and parses a document; false with the reason when either fails.</summary>
    bool TryRead(string text, out Dictionary<string, System.Text.Json.Nodes.JsonNode> document, out string error)
    {
        document = null;
        error = null;
        try
        {
            document = ParseDocument(Decrypt(text, code, codeiv));
            return true;
        }
        catch (Exception e)
        {
            error = e.ToString();
            return false;
        }
    }

    /// <summary>Base64, then AES-CBC (PKCS#7) with the ASCII key and vector; the plain text is UTF-8.</summary>
    public static string Decrypt(string base64, string key, string iv)
    {
        using var aes = Aes.Create();
        aes.Key = Encoding.ASCII.GetBytes(key ?? "");
        return Encoding.UTF8.GetString(aes.DecryptCbc(Convert.FromBase64String(base64.Trim()), Encoding.ASCII.GetBytes(iv ?? ""), PaddingMode.PKCS7));
    }

    /// <summary>The mirror of <see cref="Decrypt"/>, as the content server makes the document.</summary>
    public static string Encrypt(string plain, string key, string iv)
    {
        using var aes = Aes.Create();
        aes.Key = Encoding.ASCII.GetBytes(key);
        return Convert.ToBase64String(aes.EncryptCbc(Encoding.UTF8.GetBytes(plain), Encoding.ASCII.GetBytes(iv), PaddingMode.PKCS7));
    }
}
