using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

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
}

/// <summary>
/// The operator's side of the game's endpoints: serves a content folder as it is on disk, read at
/// each request, so a file copied in is served at once. In text documents "{server}" becomes the
/// server's own address, so a catalogue can name its song files without knowing the host.
/// </summary>
public static class ContentServerApp
{
    public const string SERVER_PLACEHOLDER = "{server}";

    /// <summary>Documents by route: the file in the content folder and its media type.</summary>
    static readonly (string route, string file, string type)[] Documents =
    {
        ("/version", "version", "application/json"),
        ("/config", "config", "application/json"),
        ("/store", "store", "text/csv"),
        ("/promotion", "promotion", "application/json"),
    };

    public static WebApplication Build(ContentServerOptions options, string[] args = null)
    {
        if (string.IsNullOrEmpty(options.ContentRoot) || !Directory.Exists(options.ContentRoot))
            throw new DirectoryNotFoundException("content folder not found: " + options.ContentRoot);
        if (Encoding.ASCII.GetByteCount(options.Key ?? "") != 32 || Encoding.ASCII.GetByteCount(options.IV ?? "") != 16)
            throw new ArgumentException("the key must be 32 ASCII characters and the vector 16");
        string root = Path.GetFullPath(options.ContentRoot);

        var builder = WebApplication.CreateSlimBuilder(args ?? Array.Empty<string>());
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.WebHost.UseUrls(options.Urls);
        var app = builder.Build();

        foreach (var (route, file, type) in Documents)
            app.MapGet(route, (HttpContext ctx) => ServeText(ctx, Path.Combine(root, file), type));

        app.MapGet("/songfiles/{name}", (string name) => ServeFile(root, "songfiles", name, "audio/midi"));
        app.MapGet("/icons/{name}", (string name) => ServeFile(root, "icons", name, "image/png"));

        app.MapPost("/remote-settings", async (HttpContext ctx) =>
        {
            if (!ctx.Request.HasFormContentType) return Results.BadRequest("form field \"data\" expected");
            var form = await ctx.Request.ReadFormAsync();
            if (string.IsNullOrEmpty(form["data"])) return Results.BadRequest("form field \"data\" expected");
            var path = Path.Combine(root, "remote-settings.json");
            if (!File.Exists(path)) return Results.NotFound();
            string doc = Substitute(await File.ReadAllTextAsync(path), ctx);
            return Results.Text(RemoteServerSelf.Encrypt(doc, options.Key, options.IV), "text/plain");
        });

        app.MapGet("/", () => Results.Text(
            "Tonrow content server\n/version /config /store /songfiles/{name} /icons/{name} /promotion, POST /remote-settings (form field data)\n"));
        return app;
    }

    static IResult ServeFile(string root, string folder, string name, string type)
    {
        // One plain file name, nothing that could climb out of the folder.
        if (!Varnel.Platform.SafeFileName.IsSafe(name)) return Results.NotFound();
        var path = Path.Combine(root, folder, name);
        return File.Exists(path) ? Results.File(File.ReadAllBytes(path), type) : Results.NotFound();
    }

    static IResult ServeText(HttpContext ctx, string path, string type)
    {
        if (!File.Exists(path)) return Results.NotFound();
        return Results.Text(Substitute(File.ReadAllText(path), ctx), type, Encoding.UTF8);
    }

    static string Substitute(string text, HttpContext ctx) =>
        text.Replace(SERVER_PLACEHOLDER, ctx.Request.Scheme + "://" + ctx.Request.Host.Value, StringComparison.Ordinal);

    /// <summary>Starts a server in this process and returns it with its address (port 0 picks a free one).</summary>
    public static async Task<(WebApplication app, string url)> StartAsync(ContentServerOptions options)
    {
        var app = Build(options);
        await app.StartAsync();
        string url = app.Urls.First().TrimEnd('/');
        return (app, url);
    }
}
