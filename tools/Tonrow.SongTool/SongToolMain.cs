namespace Varnel.Tonrow.SongTool;

/// <summary>The song tool's commands: one line of help each, dispatched by name.</summary>
public static class SongToolMain
{
    public sealed record Command(string Name, string Help, Func<string[], TextWriter, TextWriter, int> Run);

    /// <summary>Every command; each command file adds its own entry here.</summary>
    static readonly List<Command> Commands = new();

    static SongToolMain()
    {
        foreach (var c in SongToolCommands.All()) Commands.Add(c);
    }

    public static int Run(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (args.Length == 0 || args[0] is "-h" or "--help" or "help")
        {
            stdout.WriteLine("Tonrow song tool. Commands:");
            foreach (var c in Commands) stdout.WriteLine($"  {c.Name,-12} {c.Help}");
            return args.Length == 0 ? 2 : 0;
        }
        var cmd = Commands.Find(c => c.Name == args[0]);
        if (cmd == null)
        {
            stderr.WriteLine($"songtool: unknown command '{args[0]}' (try --help)");
            return 2;
        }
        try
        {
            return cmd.Run(args[1..], stdout, stderr);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or FormatException or ArgumentException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"songtool {cmd.Name}: {e.Message}");
            return 1;
        }
    }
}

/// <summary>The list of commands, one partial method per command group.</summary>
public static partial class SongToolCommands
{
    public static IEnumerable<SongToolMain.Command> All()
    {
        var list = new List<SongToolMain.Command>();
        AddSongCommands(list);
        AddRenderCommands(list);
        return list;
    }

    /// <summary>inspect, import, build-tiles (songs).</summary>
    static partial void AddSongCommands(List<SongToolMain.Command> list);
    /// <summary>render-piano, render-sfx (sounds).</summary>
    static partial void AddRenderCommands(List<SongToolMain.Command> list);
}
