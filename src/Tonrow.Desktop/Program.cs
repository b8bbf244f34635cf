/*
 * Parses the command line and starts DesktopHost only when that left no error entries.
 */
namespace Varnel.Tonrow.Desktop;

static class Program
{
    public static int Main(string[] args)
    {
        var options = GameOptions.Parse(args);
        if (options.Errors.Count > 0)
        {
            foreach (var e in options.Errors) if (e.Length > 0) Console.Error.WriteLine("tonrow: " + e);
            Console.Error.Write(GameOptions.Usage);
            // Empty entries print no complaint, so a list of only those exits 0, not 2.
            return options.Errors.TrueForAll(e => e.Length == 0) ? ExitCodes.Ok : ExitCodes.Usage;
        }
        return DesktopHost.Run(options);
    }
}
