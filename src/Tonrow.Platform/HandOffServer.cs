using System.Collections.Concurrent;
using System.Net.Sockets;

namespace Varnel.Platform;

/// <summary>
/// The running game's ear for a second copy on its data folder: it listens on the folder's socket,
/// takes requests only from the same user, reads at most <see cref="MaxRequestBytes"/>, and hands each
/// request to the main thread (<see cref="TryTake"/>). While the game works on it, the connection says
/// every second what it waits for, as long as the frame loop goes on; a frozen game says nothing and
/// the sender gives up.
/// </summary>
public sealed class HandOffServer : IDisposable
{
    public const int MaxRequestBytes = 256 * 1024;
    const int MaxConnections = 8;
    const int ReadTimeoutMs = 5000, WaitLineMs = 1000;

    /// <summary>A request in the main thread's hands: it sets <see cref="Waiting"/> while it works and ends with <see cref="Answer"/>.</summary>
    public sealed class Work
    {
        public readonly HandOffRequest Request;
        public volatile string Waiting;
        internal readonly TaskCompletionSource<HandOffAnswer> Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public Work(HandOffRequest request) => Request = request;
        public void Answer(HandOffAnswer answer) => Done.TrySetResult(answer);
    }

    readonly Socket _listener;
    readonly string _socketPath;
    readonly ConcurrentQueue<Work> _queue = new();
    int _connections;
    long _ticks;
    volatile bool _closed;

    HandOffServer(Socket listener, string socketPath)
    {
        _listener = listener;
        _socketPath = socketPath;
        new Thread(AcceptLoop) { IsBackground = true, Name = "hand-off" }.Start();
    }

    /// <summary>
    /// Listens in the data folder (whose lock the caller holds, so a socket file there is a dead game's
    /// and is replaced). Null, with the reason, when it cannot.
    /// </summary>
    public static HandOffServer Start(string dataDir, out string problem)
    {
        problem = null;
        if (!UnixFile.Supported) { problem = "no local sockets here"; return null; }
        string folder = HandOffSocket.FolderIn(dataDir);
        Socket s = null;
        try
        {
            // A link or a file in the folder's place goes; a folder stays only as a private one of ours.
            if (UnixFile.TryIdentify(folder, out var id) && !id.IsFolder) File.Delete(folder);
            Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            problem = HandOffSocket.PrivateFolderProblem(folder);
            if (problem != null) return null;
            string path = HandOffSocket.PathIn(dataDir);
            File.Delete(path);
            s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            var sock = s;
            HandOffSocket.WithEndPoint(folder, ep => { sock.Bind(ep); return 0; });
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            s.Listen(MaxConnections);
            return new HandOffServer(s, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SocketException or ArgumentException)
        {
            s?.Dispose();
            problem = e.Message;
            return null;
        }
    }

    /// <summary>The next request for the main thread, if any; each call also counts as a frame of the loop.</summary>
    public bool TryTake(out Work work)
    {
        Interlocked.Increment(ref _ticks);
        return _queue.TryDequeue(out work);
    }

    void AcceptLoop()
    {
        while (!_closed)
        {
            Socket c;
            try { c = _listener.Accept(); }
            catch (Exception) when (_closed) { return; }
            catch (SocketException) { continue; }
            catch (ObjectDisposedException) { return; }
            if (Interlocked.Increment(ref _connections) > MaxConnections || !HandOffSocket.SameUser(c))
            {
                Interlocked.Decrement(ref _connections);
                c.Dispose();
                continue;
            }
            new Thread(() => Serve(c)) { IsBackground = true, Name = "hand-off client" }.Start();
        }
    }

    void Serve(Socket c)
    {
        try
        {
            c.ReceiveTimeout = ReadTimeoutMs;
            c.SendTimeout = ReadTimeoutMs;
            var request = Read(c, out string problem);
            if (request == null)
            {
                c.Send(new HandOffAnswer { Refused = problem }.ToLine());
                return;
            }
            Log.Info($"[HandOff] a second copy hands over {(request.Play != null ? "a song to play" : request.AddSongs.Count + " file(s)")}");
            var work = new Work(request);
            _queue.Enqueue(work);
            long seen = Interlocked.Read(ref _ticks);
            while (!work.Done.Task.Wait(WaitLineMs))
            {
                if (_closed) return;
                long now = Interlocked.Read(ref _ticks);
                // Only a loop that goes on says it is at it.
                if (now == seen) continue;
                seen = now;
                c.Send(HandOffAnswer.WaitLine(work.Waiting));
            }
            c.Send(work.Done.Task.Result.ToLine());
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or IOException)
        {
            Log.Warning($"[HandOff] a connection ended early: {e.Message}");
        }
        finally
        {
            try { c.Shutdown(SocketShutdown.Both); } catch (Exception) { /* already gone */ }
            c.Dispose();
            Interlocked.Decrement(ref _connections);
        }
    }

    /// <summary>The request, read to the end of the sender's half, no more than the bound.</summary>
    static HandOffRequest Read(Socket c, out string problem)
    {
        var buf = new byte[MaxRequestBytes + 1];
        int n = 0;
        while (n < buf.Length)
        {
            int got = c.Receive(buf, n, buf.Length - n, SocketFlags.None);
            if (got == 0) return HandOffRequest.Parse(buf.AsSpan(0, n), out problem);
            n += got;
        }
        problem = $"a request of more than {MaxRequestBytes} bytes";
        return null;
    }

    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        try { _listener.Dispose(); } catch (Exception) { /* closing anyway */ }
        try { File.Delete(_socketPath); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
