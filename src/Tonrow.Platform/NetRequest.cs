using System.Net;
using System.Text;

namespace Varnel.Platform;

/// <summary>
/// One HTTP GET or POST (also "file://" addresses) that runs off the main thread. The main thread
/// polls <see cref="isDone"/>, <see cref="downloadProgress"/> and <see cref="downloadedBytes"/> from a
/// routine and reads the result once the request is done, so game code never blocks or races.
/// </summary>
public sealed class NetRequest : IDisposable
{
    /// <summary>Bodies larger than this are refused, so a broken or hostile server cannot exhaust memory.</summary>
    public static long MaxBodyBytes = 64L * 1024 * 1024;
    public const string TOO_LARGE = "Response too large";

    /// <summary>The platform's reachability query. The desktop has no cheap reliable answer, so we try and let errors fall back; tests switch it off.</summary>
    public static Func<bool> IsNetworkReachable = () => true;

    /// <summary>Requests sent over HTTP (not "file://"), for tests that check that a cache answered.</summary>
    public static int HttpRequestsStarted => Volatile.Read(ref _httpStarted);
    static int _httpStarted;

    /// <summary>Requests begun and not done yet: a driver that replays a session frame by frame waits for them between frames.</summary>
    public static int InFlight => Volatile.Read(ref _inFlight);
    static int _inFlight;
    int _counted;

    static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        ConnectTimeout = TimeSpan.FromSeconds(30),
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        AutomaticDecompression = DecompressionMethods.All,
    })
    {
        // Callers watch for stalls themselves; a slow transfer that keeps moving is allowed to finish.
        Timeout = Timeout.InfiniteTimeSpan,
    };

    static NetRequest() => Engine.RegisterReset(() => IsNetworkReachable = () => true);

    public readonly string url;
    public readonly string method;
    /// <summary>This request's own limit: the transfer stops as soon as the body passes it.</summary>
    public readonly long maxBytes;
    readonly CancellationTokenSource _cancel = new();
    volatile bool _done;
    float _progress;
    long _bytesSoFar;
    long _responseCode;
    string _error;
    byte[] _body;
    string _text;

    NetRequest(string url, string method, long maxBytes)
    {
        this.url = url;
        this.method = method;
        this.maxBytes = maxBytes > 0 ? Math.Min(maxBytes, MaxBodyBytes) : MaxBodyBytes;
    }

    public bool isDone => _done;
    /// <summary>0..1 while the body arrives (0 when the length is unknown), 1 when done.</summary>
    public float downloadProgress => Volatile.Read(ref _progress);
    public long downloadedBytes => Interlocked.Read(ref _bytesSoFar);
    /// <summary>The HTTP status; 200 for a file read; 0 when no answer came.</summary>
    public long responseCode => _done ? _responseCode : 0;
    /// <summary>Null on success; otherwise the failure as text ("HTTP/1.1 404 Not Found", a socket error...).</summary>
    public string error => _done ? _error : null;
    public bool hasError => _done && _error != null;
    public byte[] bytes => _done ? _body : null;
    public string text => _done && _body != null ? _text ??= Encoding.UTF8.GetString(_body) : null;

    /// <param name="maxBytes">the largest body this caller can use; 0 for the general limit</param>
    public static NetRequest Get(string url, long maxBytes = 0)
    {
        var r = new NetRequest(url, "GET", maxBytes);
        r.Begin(null);
        return r;
    }

    /// <summary>POST of form fields (application/x-www-form-urlencoded).</summary>
    public static NetRequest Post(string url, IEnumerable<KeyValuePair<string, string>> form, long maxBytes = 0)
    {
        var r = new NetRequest(url, "POST", maxBytes);
        r.Begin(new FormUrlEncodedContent(form ?? Array.Empty<KeyValuePair<string, string>>()));
        return r;
    }

    void Begin(HttpContent content)
    {
        _counted = 1;
        Interlocked.Increment(ref _inFlight);
        if (string.IsNullOrEmpty(url)) { Finish(0, "Empty URL", null); return; }
        if (url.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
        {
            Task.Run(ReadLocalFile);
            return;
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Finish(0, "Unsupported URL: " + url, null);
            return;
        }
        Interlocked.Increment(ref _httpStarted);
        Task.Run(() => Send(uri, content));
    }

    async Task Send(Uri uri, HttpContent content)
    {
        try
        {
            using var msg = new HttpRequestMessage(method == "POST" ? HttpMethod.Post : HttpMethod.Get, uri) { Content = content };
            using var resp = await Client.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, _cancel.Token).ConfigureAwait(false);
            long? length = resp.Content.Headers.ContentLength;
            if (length > maxBytes) { Finish((long)resp.StatusCode, TOO_LARGE, null); return; }
            await using var stream = await resp.Content.ReadAsStreamAsync(_cancel.Token).ConfigureAwait(false);
            var body = await ReadAll(stream, length).ConfigureAwait(false);
            if (body == null) { Finish((long)resp.StatusCode, TOO_LARGE, null); return; }
            int code = (int)resp.StatusCode;
            string err = code is >= 200 and < 300 ? null : $"HTTP/{resp.Version.Major}.{resp.Version.Minor} {code} {resp.ReasonPhrase}";
            Finish(code, err, body);
        }
        catch (OperationCanceledException) { Finish(0, "Request aborted", null); }
        catch (Exception e) { Finish(0, e.InnerException != null ? e.Message + " (" + e.InnerException.Message + ")" : e.Message, null); }
    }

    async Task ReadLocalFile()
    {
        try
        {
            string path = LocalPathOf(url);
            if (path == null) { Finish(0, "Cannot resolve file: " + url, null); return; }
            await using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 16384, useAsync: true);
            if (fs.Length > maxBytes) { Finish(0, TOO_LARGE, null); return; }
            var body = await ReadAll(fs, fs.Length).ConfigureAwait(false);
            if (body == null) { Finish(0, TOO_LARGE, null); return; }
            Finish(200, null, body);
        }
        catch (OperationCanceledException) { Finish(0, "Request aborted", null); }
        catch (Exception e) { Finish(0, e.Message, null); }
    }

    /// <summary>
    /// "file://" + an absolute path, as the download cache builds it (taken literally), or a proper
    /// file URI with escapes.
    /// </summary>
    internal static string LocalPathOf(string fileUrl)
    {
        string raw = fileUrl.Substring("file://".Length);
        if (raw.Length > 0 && File.Exists(raw)) return raw;
        if (Uri.TryCreate(fileUrl, UriKind.Absolute, out var u) && u.IsFile && File.Exists(u.LocalPath)) return u.LocalPath;
        return raw.Length > 0 ? raw : null;
    }

    async Task<byte[]> ReadAll(Stream stream, long? length)
    {
        var ms = length is > 0 && length <= maxBytes ? new MemoryStream((int)length.Value) : new MemoryStream();
        var buffer = new byte[16384];
        long total = 0;
        while (true)
        {
            int n = await stream.ReadAsync(buffer, _cancel.Token).ConfigureAwait(false);
            if (n <= 0) break;
            total += n;
            if (total > maxBytes) return null;
            ms.Write(buffer, 0, n);
            Interlocked.Exchange(ref _bytesSoFar, total);
            if (length is > 0) Volatile.Write(ref _progress, (float)Math.Min(1.0, total / (double)length.Value));
        }
        // A body of the announced length fills its buffer exactly: hand that over instead of a copy.
        return ms.Length == ms.Capacity ? ms.GetBuffer() : ms.ToArray();
    }

    void Finish(long code, string err, byte[] body)
    {
        if (_done) return;
        _responseCode = code;
        _error = err;
        _body = body ?? Array.Empty<byte>();
        if (err == null) Volatile.Write(ref _progress, 1f);
        _done = true; // last: the main thread reads the fields only after it sees this
        if (Interlocked.Exchange(ref _counted, 0) == 1) Interlocked.Decrement(ref _inFlight);
    }

    /// <summary>Stops the transfer if it is still running; the request then ends as aborted.</summary>
    public void Dispose()
    {
        if (_done) return;
        try { _cancel.Cancel(); } catch (ObjectDisposedException) { }
    }
}
