using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Varnel.Tonrow.Tests.Data;

/// <summary>
/// A small HTTP server on 127.0.0.1 for transfers the content server does not make on purpose:
/// fixed bodies, slow bodies, stalls, failures (404 for a path it was not given). It counts the
/// requests per path.
/// </summary>
public sealed class TestHttpServer : IDisposable
{
    readonly HttpListener _listener = new();
    readonly ConcurrentDictionary<string, Func<HttpListenerContext, CancellationToken, Task>> _routes = new();
    readonly ConcurrentDictionary<string, int> _hits = new();
    readonly CancellationTokenSource _stop = new();
    public readonly string BaseUrl;

    public TestHttpServer()
    {
        for (int attempt = 0; ; attempt++)
        {
            int port = FreePort();
            BaseUrl = $"http://127.0.0.1:{port}";
            _listener.Prefixes.Clear();
            _listener.Prefixes.Add(BaseUrl + "/");
            try { _listener.Start(); break; }
            catch (HttpListenerException) when (attempt < 5) { }
        }
        _ = Task.Run(Loop);
    }

    static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public string Url(string path) => BaseUrl + path;
    public int Hits(string path) => _hits.TryGetValue(path, out var n) ? n : 0;

    public void Map(string path, Func<HttpListenerContext, CancellationToken, Task> handler) => _routes[path] = handler;

    /// <summary>Answers <paramref name="path"/> with a fixed body; the address to fetch it from.</summary>
    public string Serve(string path, byte[] body, int status = 200)
    {
        Map(path, async (ctx, ct) =>
        {
            ctx.Response.StatusCode = status;
            ctx.Response.ContentLength64 = body.Length;
            await ctx.Response.OutputStream.WriteAsync(body, ct);
        });
        return Url(path);
    }

    /// <summary>Sends the body in <paramref name="chunks"/> pieces with a pause before each.</summary>
    public void ServeSlowly(string path, byte[] body, int chunks, TimeSpan pause) => Map(path, async (ctx, ct) =>
    {
        ctx.Response.ContentLength64 = body.Length;
        ctx.Response.SendChunked = false;
        int size = (body.Length + chunks - 1) / chunks;
        for (int off = 0; off < body.Length; off += size)
        {
            await Task.Delay(pause, ct);
            await ctx.Response.OutputStream.WriteAsync(body.AsMemory(off, Math.Min(size, body.Length - off)), ct);
            await ctx.Response.OutputStream.FlushAsync(ct);
        }
    });

    /// <summary>Sends the first <paramref name="sent"/> bytes, then nothing more until the server stops.</summary>
    public void ServeThenStall(string path, byte[] body, int sent) => Map(path, async (ctx, ct) =>
    {
        ctx.Response.ContentLength64 = body.Length;
        await ctx.Response.OutputStream.WriteAsync(body.AsMemory(0, sent), ct);
        await ctx.Response.OutputStream.FlushAsync(ct);
        await Task.Delay(Timeout.Infinite, ct);
    });

    async Task Loop()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            try { ctx = await _listener.GetContextAsync(); }
            catch { return; }
            _ = Task.Run(async () =>
            {
                string path = ctx.Request.Url!.AbsolutePath;
                _hits.AddOrUpdate(path, 1, (_, n) => n + 1);
                try
                {
                    if (_routes.TryGetValue(path, out var h)) await h(ctx, _stop.Token);
                    else ctx.Response.StatusCode = 404;
                }
                catch { /* the client went away or the server stops */ }
                try { ctx.Response.Close(); } catch { }
            });
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        try { _listener.Stop(); _listener.Close(); } catch { }
    }
}
