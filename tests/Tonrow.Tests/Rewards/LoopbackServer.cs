/*
 * Answers HTTP requests from byte arrays that tests register by path. The constructor starts a
 * background loop that handles one request at a time and shares the bodies with the registering
 * method under a lock. Disposing stops the listener, which makes the pending wait throw and so
 * ends the loop.
 */
using System.Net;
using System.Net.Sockets;

namespace Varnel.Tonrow.Tests.Rewards;

/// <summary>A small HTTP server on 127.0.0.1 serving fixed bodies by path (404 otherwise).</summary>
public sealed class LoopbackServer : IDisposable
{
    readonly HttpListener _listener = new();
    readonly Dictionary<string, byte[]> _bodies = new();
    public readonly string Root;
    public int Requests;

    public LoopbackServer()
    {
        // Port 0 lets the system pick a free port; the probe then releases it, because the
        // listener's prefix needs a definite number.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Root = $"http://127.0.0.1:{port}/";
        _listener.Prefixes.Add(Root);
        _listener.Start();
        _ = Task.Run(Serve);
    }

    public string Serve(string path, byte[] body) { lock (_bodies) _bodies["/" + path] = body; return Root + path; }

    async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await _listener.GetContextAsync(); } catch { return; }
            Interlocked.Increment(ref Requests);
            byte[] body;
            lock (_bodies) _bodies.TryGetValue(ctx.Request.Url!.AbsolutePath, out body);
            ctx.Response.StatusCode = body == null ? 404 : 200;
            if (body != null) await ctx.Response.OutputStream.WriteAsync(body);
            ctx.Response.Close();
        }
    }

    public void Dispose() { try { _listener.Stop(); _listener.Close(); } catch { } }
}
