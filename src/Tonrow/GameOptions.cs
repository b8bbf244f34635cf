/*
 * Turns the command line into one options object that the start-up code reads. Parse walks the
 * arguments once from left to right, and a flag that takes a value moves the shared index past it.
 * Problems are gathered in Errors while parsing goes on, so a caller must look there before
 * relying on the other fields. The object stays open to change afterwards: GameBoot.Start keeps it
 * and may rewrite Play before a song opens.
 */
using System.Globalization;

namespace Varnel.Tonrow;

/// <summary>The program's command-line flags, shared by the desktop program and headless drivers.</summary>
public sealed class GameOptions
{
    public string DataDir;
    public int Frames;
    public string Screenshot;
    /// <summary>
    /// Null when no song was asked for. GameBoot swaps the path of a plain MIDI file for the
    /// imported song's id, or sets null when the import makes no song, so later code must not
    /// expect the text typed by the player.
    /// </summary>
    public string Play;
    public bool Listen;
    /// <summary>
    /// GameBoot.OpenSong checks this before Listen, so with both set the robot plays.
    /// </summary>
    public bool Autoplay;
    /// <summary>With --autoplay and no song: where the robot's session stops (home:CATEGORY, continue, pregame, postgame).</summary>
    public string SessionStop;
    public string RecordAudio;
    public string ContentServer;
    /// <summary>The MIDI input to play from (a device file or a FIFO); null: the first raw MIDI device.</summary>
    public string MidiIn;
    /// <summary>A screen to open once the home screen is up (debugging, screenshots).</summary>
    public string OpenScene;
    /// <summary>An advert or prompt screen to open for a look (rewarded, banner, rate, ...).</summary>
    public string ShowDialog;
    public bool Analytics = true;
    public string Reward;
    public bool Headless;
    /// <summary>MIDI files to make into own songs (--add-song); the program adds them and ends.</summary>
    public readonly List<string> AddSongs = new();
    /// <summary>The window's size from --size; 0 when not given: the window opens where it was last time (headless: 540 × 960).</summary>
    public int Width, Height;
    /// <summary>
    /// Empty when each argument was understood. A bad value is reported here and parsing continues,
    /// so one run can list several mistakes.
    /// </summary>
    public readonly List<string> Errors = new();

    public const string Usage =
        "Tonrow, a piano tile game.\n" +
        "  --data-dir DIR         where the profile, settings, caches and log live\n" +
        "  --frames N             quit after N frames\n" +
        "  --screenshot FILE      write a PNG of the last frame\n" +
        "  --play SONG            open a song at once (a store id, an own song's id or a .mid file)\n" +
        "  --add-song FILE...     make MIDI files into own songs, print their ids and end (no window)\n" +
        "  --listen               play the song by itself (listen mode)\n" +
        "  --autoplay             a robot player taps the tiles; without --play, a whole session\n" +
        "  --session-stop WHERE   stop that session at home:CATEGORY, continue, pregame, pregame:lost or postgame; loop: never\n" +
        "  --record-audio FILE    write what the game sounds to a WAV file\n" +
        "  --content-server URL   fetch data, songs and settings from this server\n" +
        "  --midi-in PATH         play from this MIDI input (a device file or a FIFO); default: the first keyboard\n" +
        "  --analytics on|off     write analytics events to the data folder (default on)\n" +
        "  --reward TEXT          a reward carried by a notification, such as coin-300\n" +
        "  --size WxH             window size in pixels (default: as last time)\n" +
        "  --headless             run without a window (for tools and CI)\n" +
        "  --open-scene NAME      open a screen (SettingUI, ...) once the home screen is up\n" +
        "  --show-dialog NAME     show an advert or prompt: rewarded, interstitial, banner, native, rate, purchase\n";

    public static GameOptions Parse(IReadOnlyList<string> args)
    {
        var o = new GameOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Takes the argument after the current flag and steps the loop's index onto it, so the
            // loop does not read the value as a flag. The value is taken whatever it looks like,
            // even with leading dashes. At the end of the list it records an error and returns
            // null.
            string Next()
            {
                if (i + 1 < args.Count) return args[++i];
                o.Errors.Add($"{a} needs a value");
                return null;
            }
            switch (a)
            {
                case "--data-dir": o.DataDir = Next(); break;
                case "--frames":
                    var f = Next();
                    // NumberStyles.None accepts digits only, so "-5", "+5" and " 5" fail to parse,
                    // while "0" parses and is caught by the range test. A null value was already
                    // reported by Next and is skipped here.
                    if (f != null && (!int.TryParse(f, NumberStyles.None, CultureInfo.InvariantCulture, out o.Frames) || o.Frames <= 0))
                        o.Errors.Add($"--frames wants a positive whole number, not '{f}'");
                    break;
                case "--screenshot": o.Screenshot = Next(); break;
                case "--play": o.Play = Next(); break;
                case "--add-song":
                    // Remembers the count because the flag may be given more than once: files from
                    // an earlier --add-song must not hide that this one has none. With "a.mid
                    // b.mid --headless" the loop takes two files and leaves --headless for the
                    // next turn.
                    int before = o.AddSongs.Count;
                    while (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) o.AddSongs.Add(args[++i]);
                    if (o.AddSongs.Count == before) o.Errors.Add("--add-song needs one or more MIDI files");
                    break;
                case "--listen": o.Listen = true; break;
                case "--autoplay": o.Autoplay = true; break;
                case "--session-stop": o.SessionStop = Next(); break;
                case "--record-audio": o.RecordAudio = Next(); break;
                case "--content-server": o.ContentServer = Next(); break;
                case "--midi-in": o.MidiIn = Next(); break;
                case "--analytics":
                    var v = Next();
                    // The match is exact, so "Off" is an error and leaves the setting as it was.
                    // Null gets no second message because Next has already added one.
                    if (v == "off") o.Analytics = false;
                    else if (v == "on") o.Analytics = true;
                    else if (v != null) o.Errors.Add("--analytics takes on or off");
                    break;
                case "--reward": o.Reward = Next(); break;
                case "--headless": o.Headless = true; break;
                case "--open-scene": o.OpenScene = Next(); break;
                case "--show-dialog": o.ShowDialog = Next(); break;
                case "--size":
                    var s = Next();
                    var parts = s?.Split('x');
                    // "800x600" splits into two parts and passes; "800", "800X600" and "800x600x2"
                    // do not give two parts and are refused. Both sides must be at least 100. The
                    // numbers are written straight into the fields, so "800x50" leaves 800 and 50
                    // there along with the error.
                    if (parts is not { Length: 2 } || !int.TryParse(parts[0], out o.Width) || !int.TryParse(parts[1], out o.Height) || o.Width < 100 || o.Height < 100)
                        o.Errors.Add($"--size wants WIDTHxHEIGHT, not '{s}'");
                    break;
                // Help adds an empty entry, which makes Errors non-empty without naming a mistake.
                case "-h": case "--help": o.Errors.Add(""); break;
                default: o.Errors.Add($"unknown flag '{a}'"); break;
            }
        }
        return o;
    }
}
