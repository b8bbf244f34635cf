using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Net.Http.Headers;
using Varnel.Tonrow.Data;

namespace Varnel.Tonrow.ContentServer;

/// <summary>What the server serves and with which secrets.</summary>
public sealed class ContentServerOptions
{
    /// <summary>The content folder: version, config, store, songfiles/, icons/, promotion, remote-settings.json.</summary>
    public string ContentRoot;
    /// <summary>AES key (32 ASCII characters) and vector (16) of the remote settings document; the game's defaults unless changed.</summary>
    public string Key = DataSettings.DEFAULT_REMOTE_KEY;
    public string IV = DataSettings.DEFAULT_REMOTE_IV;
    /// <summary>Where to listen; loopback by default.</summary>
    public string Urls = "http://127.0.0.1:5080";
    /// <summary>The address players reach the server at, put in place of "{server}"; the listening address when not set.</summary>
    public string PublicUrl;
}

/// <summary>
/// The operator's side of the game's endpoints: serves a content folder as it is on disk, read at
/// each request, so a file copied in is served at once. In text documents "{server}" becomes the
/// server's public address (configured, never taken from a request), so a catalogue can name its
/// song files without knowing the host. Files stream from disk with ranges, ETag and
/// Last-Modified; nothing outside the content folder is served, links included.
/// </summary>
public static class ContentServerApp
{
    public const string SERVER_PLACEHOLDER = "{server}";
    /// <summary>The settings request is one small form field; anything bigger is refused unread.</summary>
    const long MAX_SETTINGS_REQUEST_BYTES = 64 * 1024;

    /// <summary>Documents by route: the file in the content folder and its media type.</summary>
    static readonly (string route, string file, string type)[] Documents =
    {
        ("/version", "version", "application/json"),
        ("/config", "config", "application/json"),
        ("/store", "store", "text/csv"),
        ("/promotion", "promotion", "application/json"),
    };

    /// <summary>Character sets a settings form is read in (US-ASCII is a part of UTF-8).</summary>
    static readonly HashSet<string> ReadableCharsets = new(StringComparer.OrdinalIgnoreCase) { "utf-8", "utf8", "us-ascii" };

    public static WebApplication Build(ContentServerOptions options, string[] args = null)
    {
        if (string.IsNullOrEmpty(options.ContentRoot) || !Directory.Exists(options.ContentRoot))
            throw new DirectoryNotFoundException("content folder not found: " + options.ContentRoot);
        if (Encoding.ASCII.GetByteCount(options.Key ?? "") != 32 || Encoding.ASCII.GetByteCount(options.IV ?? "") != 16)
            throw new ArgumentException("the key must be 32 ASCII characters and the vector 16");
        string configuredPublic = null;
        if (!string.IsNullOrEmpty(options.PublicUrl))
        {
            if (!Uri.TryCreate(options.PublicUrl, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps))
                throw new ArgumentException("the public address must be an http or https URL: " + options.PublicUrl);
            configuredPublic = options.PublicUrl.TrimEnd('/');
        }

        var builder = WebApplication.CreateSlimBuilder(args ?? Array.Empty<string>());
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.WebHost.UseUrls(options.Urls);
        var app = builder.Build();
        var log = app.Logger;
        var folder = new ContentFolder(options.ContentRoot, log);

        // Read once the server listens: with port 0 only then is the address known.
        string publicUrl = configuredPublic;
        string PublicUrl() => publicUrl ??= app.Services.GetRequiredService<IServer>().Features
            .Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()?.TrimEnd('/') ?? "";
        app.Lifetime.ApplicationStarted.Register(() =>
        {
            if (configuredPublic == null && Uri.TryCreate(PublicUrl(), UriKind.Absolute, out var u) && IsAnyAddress(u.Host))
                log.LogWarning("listening on every interface: give --public-url so that served links name an address players can reach");
        });

        // Byte ranges are the only ones the files have; a range of another unit is ignored (the whole
        // file is sent), as HTTP wants, not read as bytes.
        app.Use((ctx, next) =>
        {
            if (ctx.Request.Headers.Range.Count > 0 &&
                (!RangeHeaderValue.TryParse(ctx.Request.Headers.Range.ToString(), out var range) || !range.Unit.Equals("bytes", StringComparison.OrdinalIgnoreCase)))
                ctx.Request.Headers.Remove(HeaderNames.Range);
            return next(ctx);
        });

        foreach (var (route, file, type) in Documents)
            app.MapGet(route, () => ServeText(folder.Open(null, file), type, PublicUrl()));

        app.MapGet("/songfiles/{name}", (string name) => ServeFile(folder.Open("songfiles", name), "audio/midi"));
        app.MapGet("/icons/{name}", (string name) => ServeFile(folder.Open("icons", name), "image/png"));

        app.MapPost("/remote-settings", async (HttpContext ctx) =>
        {
            var limit = ctx.Features.Get<IHttpMaxRequestBodySizeFeature>();
            if (limit is { IsReadOnly: false }) limit.MaxRequestBodySize = MAX_SETTINGS_REQUEST_BYTES;
            if (!ctx.Request.HasFormContentType) return Results.BadRequest("form field \"data\" expected");
            // The form is read as UTF-8; a body in another character set would be read wrong (or, for
            // some, not at all), so it is refused.
            var charset = MediaTypeHeaderValue.TryParse(ctx.Request.ContentType, out var mediaType) ? mediaType.Charset : default;
            if (charset.HasValue && !ReadableCharsets.Contains(charset.Value.Trim('"')))
                return Results.Text($"the form must be sent in UTF-8, not {charset.Value}", statusCode: StatusCodes.Status415UnsupportedMediaType);
            IFormCollection form;
            try { form = await ctx.Request.ReadFormAsync(ctx.RequestAborted); }
            catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException)
            {
                // A cut or malformed body is the client's fault: say so, without a trace in the log.
                int status = e is BadHttpRequestException b ? b.StatusCode : StatusCodes.Status400BadRequest;
                return Results.Text("the form could not be read: " + e.Message, statusCode: status);
            }
            if (string.IsNullOrEmpty(form["data"])) return Results.BadRequest("form field \"data\" expected");
            string doc;
            using (var file = folder.Open(null, "remote-settings.json"))
            {
                if (file == null) return Results.NotFound();
                using var reader = new StreamReader(file, Encoding.UTF8);
                doc = Substitute(await reader.ReadToEndAsync(ctx.RequestAborted), PublicUrl());
            }
            return Results.Text(RemoteServerSelf.Encrypt(doc, options.Key, options.IV), "text/plain");
        });

        app.MapGet("/", () => Results.Text(
            "Tonrow content server\n/version /config /store /songfiles/{name} /icons/{name} /promotion, POST /remote-settings (form field data)\n"));
        return app;
    }

    static bool IsAnyAddress(string host) => host is "0.0.0.0" or "[::]" or "::" or "*" or "+";

    /// <summary>
    /// Streams the opened file: ranges, and conditional requests answered with 304. Its length, date
    /// and tag come from the open file itself, the one whose bytes are sent.
    /// </summary>
    static IResult ServeFile(FileStream file, string type)
    {
        if (file == null) return Results.NotFound();
        long length = file.Length;
        var written = File.GetLastWriteTimeUtc(file.SafeFileHandle);
        var tag = new EntityTagHeaderValue("\"" + length.ToString("x") + "-" + written.Ticks.ToString("x") + "\"");
        return Results.Stream(file, type, lastModified: new DateTimeOffset(written), entityTag: tag, enableRangeProcessing: true);
    }

    /// <summary>A text document with the public address in place; its tag follows what is sent.</summary>
    static IResult ServeText(FileStream file, string type, string publicUrl)
    {
        if (file == null) return Results.NotFound();
        string text;
        DateTime written;
        using (file)
        {
            written = File.GetLastWriteTimeUtc(file.SafeFileHandle);
            using var reader = new StreamReader(file, Encoding.UTF8);
            text = reader.ReadToEnd();
        }
        var body = Encoding.UTF8.GetBytes(Substitute(text, publicUrl));
        var tag = new EntityTagHeaderValue("\"" + Convert.ToHexString(SHA256.HashData(body), 0, 12).ToLowerInvariant() + "\"");
        return Results.Bytes(body, type + "; charset=utf-8", lastModified: new DateTimeOffset(written), entityTag: tag);
    }

    static string Substitute(string text, string publicUrl) => text.Replace(SERVER_PLACEHOLDER, publicUrl, StringComparison.Ordinal);

    /// <summary>Starts a server in this process and returns it with its address (port 0 picks a free one).</summary>
    public static async Task<(WebApplication app, string url)> StartAsync(ContentServerOptions options)
    {
        var app = Build(options);
        await app.StartAsync();
        string url = app.Urls.First().TrimEnd('/');
        return (app, url);
    }
}
