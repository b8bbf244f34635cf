using System.Net.Sockets;
using System.Text.Json;

namespace Varnel.Platform;

/// <summary>A second copy's side: hands a request to the game running on the data folder and waits for its answer.</summary>
public static class HandOffClient
{
    public enum Result { Answered, NotListening, NoAnswer, GameGone }

    /// <summary>Seconds to keep trying to reach a game that holds the lock but does not listen yet (it is starting).</summary>
    public const int ConnectSeconds = 5;
    /// <summary>Seconds of silence after which a running game counts as not answering; it says every second that it is at work.</summary>
    public const int SilenceSeconds = 15;
    const int MaxLineBytes = 4 * 1024 * 1024;

    /// <summary>
    /// Sends <paramref name="request"/> and reads the answer; <paramref name="waiting"/> hears what the
    /// game waits for meanwhile. <paramref name="stillRunning"/> is asked between tries to connect: once
    /// it says no, the game has ended and the caller may take the folder itself.
    /// </summary>
    public static Result Send(string dataDir, HandOffRequest request, Func<bool> stillRunning, Action<string> waiting,
        out HandOffAnswer answer, out string problem)
    {
        answer = null;
        problem = null;
        if (!UnixFile.Supported)
        {
            problem = "no local sockets here";
            return Result.NotListening;
        }
        string folder = HandOffSocket.FolderIn(dataDir);
        Socket s = null;
        var until = DateTime.UtcNow.AddSeconds(ConnectSeconds);
        try
        {
            while (true)
            {
                problem = HandOffSocket.PrivateFolderProblem(folder);
                if (problem == null)
                {
                    s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                    try
                    {
                        var sock = s;
                        HandOffSocket.WithEndPoint(folder, ep => { sock.Connect(ep); return 0; });
                        break;
                    }
                    catch (SocketException e)
                    {
                        problem = e.Message;
                        s.Dispose();
                        s = null;
                    }
                }
                if (!stillRunning()) return Result.GameGone;
                if (DateTime.UtcNow > until) return Result.NotListening;
                Thread.Sleep(100);
            }
            // The same user at the other end, or nothing is sent: the paths are the user's business.
            if (!HandOffSocket.SameUser(s))
            {
                problem = "the socket is held by another user";
                return Result.NotListening;
            }
            s.SendTimeout = SilenceSeconds * 1000;
            s.ReceiveTimeout = SilenceSeconds * 1000;
            using var reader = new StreamReader(new NetworkStream(s, ownsSocket: false));
            s.Send(request.ToBytes());
            // The end of the request is the end of this half.
            s.Shutdown(SocketShutdown.Send);
            while (true)
            {
                string line = ReadLine(reader);
                if (line == null) { problem = "the running game closed the connection without an answer"; return Result.NoAnswer; }
                using var doc = JsonDocument.Parse(line);
                if (doc.RootElement.TryGetProperty("wait", out var w)) { waiting?.Invoke(w.GetString()); continue; }
                answer = HandOffAnswer.Parse(doc.RootElement);
                return Result.Answered;
            }
        }
        catch (IOException e) when (e.InnerException is SocketException { SocketErrorCode: SocketError.TimedOut })
        {
            problem = $"no word from it for {SilenceSeconds} seconds";
            return Result.NoAnswer;
        }
        catch (Exception e) when (e is IOException or SocketException or JsonException)
        {
            problem = e.Message;
            return Result.NoAnswer;
        }
        finally { s?.Dispose(); }
    }

    static string ReadLine(StreamReader reader)
    {
        var sb = new System.Text.StringBuilder();
        while (true)
        {
            int c = reader.Read();
            if (c < 0) return sb.Length > 0 ? sb.ToString() : null;
            if (c == '\n') return sb.ToString();
            if (sb.Length >= MaxLineBytes) throw new IOException("an answer line too long");
            sb.Append((char)c);
        }
    }
}
