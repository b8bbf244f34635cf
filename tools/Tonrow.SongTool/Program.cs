
/*
 * Passes the command line to SongToolMain.Run and returns its result as the process exit code.
 */
namespace Varnel.Tonrow.SongTool;

static class Program
{
    public static int Main(string[] args)
    {
        return SongToolMain.Run(args);
    }
}
