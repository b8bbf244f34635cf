/*
 * Hosts ContentServerApp inside the test process, serving a folder the test fills. The constructor
 * creates the folders, starts the server and blocks until its address is known; files can then be
 * written into Folder, directly or through Write and Versions. Dispose blocks until the server has
 * stopped and leaves the folder on disk.
 */
using Microsoft.AspNetCore.Builder;
using Varnel.Tonrow.ContentServer;

namespace Varnel.Tonrow.Tests.Data;

/// <summary>The real content server, in this process on a free loopback port, over a content folder the test writes.</summary>
public sealed class TestContentServer : IDisposable
{
    public readonly string Folder;
    public readonly string Url;
    readonly WebApplication _app;

    public TestContentServer(string folder, string publicUrl = null)
    {
        Folder = folder;
        Directory.CreateDirectory(Path.Combine(folder, "songfiles"));
        // Port 0 lets the system pick a free port, so the real address is known only from what
        // StartAsync returns.
        var options = new ContentServerOptions { ContentRoot = folder, Urls = "http://127.0.0.1:0", PublicUrl = publicUrl };
        (_app, Url) = ContentServerApp.StartAsync(options).GetAwaiter().GetResult();
    }

    public void Write(string name, string text) => File.WriteAllText(Path.Combine(Folder, name), text);

    /// <summary>
    /// Doubled braces are literal ones: Versions(3, 5) writes {"config":3,"store":5}.
    /// </summary>
    public void Versions(int config, int store) => Write("version", $"{{\"config\":{config},\"store\":{store}}}");

    public void Dispose() => _app.StopAsync().GetAwaiter().GetResult();
}
