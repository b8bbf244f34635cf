/*
 * Parses the command line, lets one RandomPlayer play until a limit is reached or a SessionFault
 * is thrown, then prints what was played and which screens were reached. The callback handed to
 * Play both reports progress and decides whether to go on. The summary and the optional trail file
 * come after the catch, so a faulted run yields them too. The exit code is 0 for a run without
 * fault, 1 for a SessionFault and 2 for a rejected option.
 */
using System.Diagnostics;
using System.Globalization;
using Varnel.Tonrow.Tests.Session;

namespace Varnel.Tonrow.Robot;

// The random player of whole sessions, for as long as asked: tonrow-robot --seed N --minutes M.
static class Program
{
    public static int Main(string[] args)
    {
        int seed = 1;
        double minutes = 1;
        int actions = int.MaxValue;
        string trailFile = null;
        bool advertFaults = true;
        for (int i = 0; i < args.Length; i++)
        {
            // Moves the loop's own index, so a value is never read as an option: with "--seed 5",
            // i goes from 0 to 1 here and the loop resumes at 2. When no value follows, i stays
            // put and the message names the option.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
            switch (args[i])
            {
                case "--seed": seed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--minutes": minutes = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--actions": actions = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--trail": trailFile = Next(); break;
                case "--advert-faults":
                    string v = Next();
                    if (v is not ("on" or "off")) { Console.Error.WriteLine("--advert-faults takes on or off"); return 2; }
                    advertFaults = v == "on";
                    break;
                default:
                    Console.Error.WriteLine("usage: Tonrow.Robot [--seed N] [--minutes M] [--actions N] [--trail FILE] [--advert-faults on|off]");
                    return 2;
            }
        }

        var wall = Stopwatch.StartNew();
        var limit = TimeSpan.FromMinutes(minutes);
        using var player = new RandomPlayer(seed, advertFaults);
        var lastReport = TimeSpan.Zero;
        int code = 0;
        try
        {
            player.Play(p =>
            {
                if (wall.Elapsed - lastReport >= TimeSpan.FromSeconds(30))
                {
                    lastReport = wall.Elapsed;
                    Console.WriteLine($"{wall.Elapsed:mm\\:ss}  {p.Actions} actions, {p.Relaunches} relaunches, {p.GameSeconds / 60:0} min of game");
                }
                // Whichever limit is met first turns this false; without --actions, int.MaxValue
                // leaves the clock to decide.
                return p.Actions < actions && wall.Elapsed < limit;
            });
        }
        catch (SessionFault fault)
        {
            // Only a SessionFault is caught; any other exception skips the summary and the trail.
            Console.WriteLine(fault.Message);
            code = 1;
        }
        Console.WriteLine($"seed {seed}: {player.Actions} actions, {player.Relaunches} relaunches, {player.Frames} frames, {player.GameSeconds / 3600:0.0} h of game in {wall.Elapsed.TotalMinutes:0.0} min");
        foreach (var (what, n) in player.Counts) Console.WriteLine($"  {what}: {n}");
        Console.WriteLine($"  screens seen: {player.Screens.Count}");
        var every = ScreenCatalogue.All();
        Console.WriteLine($"  screens and popups reached: {player.Reached.Count} of {every.Count}: {string.Join(", ", player.Reached.Select(r => $"{r.Key} (#{r.Value})"))}");
        var missed = every.Where(s => !player.Reached.ContainsKey(s)).ToList();
        if (missed.Count > 0) Console.WriteLine("  not reached: " + string.Join(", ", missed.Select(s => ScreenCatalogue.Unreachable.ContainsKey(s) ? s + " (cannot be)" : s)));
        if (trailFile != null) File.WriteAllLines(trailFile, player.Trail);
        return code;
    }
}
