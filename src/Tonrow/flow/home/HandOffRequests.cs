using Varnel.Platform;
using Varnel.Tonrow.Songs;
using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow.Flow.Home;

/// <summary>
/// Work that a second copy of the program, started on this game's data folder, hands over: its files
/// are made into songs as files dropped on the window are (the same card, the same message for a file
/// that makes no song), and a song to play opens as the home list opens it, once the home screen is
/// free. The paths come from outside and go through the import's usual checks.
/// </summary>
public sealed class HandOffRequests : Engine.ISystem
{
    const string TAG = "HandOff";

    sealed class Job
    {
        public HandOffServer.Work Work;
        public readonly HandOffAnswer Answer = new();
        public int Importing;
        /// <summary>The id of the song to open once the home screen is free.</summary>
        public string Play;
    }

    readonly Func<HandOffServer> _server;
    readonly List<Job> _jobs = new();

    /// <param name="server">The listening server of the moment (it is started anew when the data folder is).</param>
    public HandOffRequests(Func<HandOffServer> server) => _server = server;

    public int Order => 900;

    public void Tick()
    {
        var server = _server();
        while (server != null && server.TryTake(out var work)) Begin(work);
        for (int i = _jobs.Count - 1; i >= 0; i--)
            if (Step(_jobs[i])) _jobs.RemoveAt(i);
    }

    void Begin(HandOffServer.Work work)
    {
        var job = new Job { Work = work };
        var r = work.Request;
        if (r.Play == null) foreach (var f in r.AddSongs) Import(job, f, play: false);
        else if (Path.IsPathRooted(r.Play) && File.Exists(r.Play)) Import(job, r.Play, play: true);
        else job.Play = r.Play;
        HLog.D(TAG, r.Play != null ? "asked to play " + r.Play : $"asked to add {r.AddSongs.Count} file(s)");
        _jobs.Add(job);
    }

    static void Import(Job job, string path, bool play)
    {
        bool had = OwnSongs.Contains(SongNaming.IdFor(Path.GetFileName(path)));
        job.Importing++;
        OwnSongsController.Instance.Add(path, import =>
        {
            job.Importing--;
            if (import.Saved == null)
            {
                job.Answer.Songs.Add(new HandOffAnswer.Song { File = path, Error = import.Reason() });
                return;
            }
            job.Answer.Songs.Add(new HandOffAnswer.Song
            {
                File = path, Id = import.Saved.storeID, Name = import.Saved.name,
                Tiles = import.Result?.Stats.Tiles ?? 0, Replaced = had,
            });
            if (play) job.Play = import.Saved.storeID;
        });
    }

    /// <summary>One frame of a job; true once it is answered.</summary>
    static bool Step(Job job)
    {
        string waitingFor = OwnSongsController.HasInstance ? OwnSongsController.Instance.WaitingFor : "the home screen";
        job.Work.Waiting = waitingFor ?? "the songs being made";
        if (job.Importing > 0) return false;
        if (job.Play != null)
        {
            if (waitingFor != null) return false;
            var song = GameHelperController.Instance.GetSongByKey(job.Play);
            if (song == null) job.Answer.Songs.Add(new HandOffAnswer.Song { File = job.Play, Error = "no song has this id" });
            else
            {
                if (!job.Answer.Songs.Exists(s => s.Id == song.storeID))
                    job.Answer.Songs.Add(new HandOffAnswer.Song { File = job.Play, Id = song.storeID, Name = song.name });
                HLog.D(TAG, "playing " + song.storeID);
                HomeSceneController.OnSongItemClickedFromAnywhere(song);
                Engine.Backend?.SetTitle("Tonrow — " + song.name);
            }
        }
        job.Work.Answer(job.Answer);
        return true;
    }
}
