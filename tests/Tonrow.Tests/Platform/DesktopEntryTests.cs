using System.Diagnostics;
using Varnel.Tonrow.Tests.Songs;

namespace Varnel.Tonrow.Tests.Platform;

/// <summary>
/// tools/install-desktop.sh in a home of its own: the menu entry, the MIDI association as xdg-mime
/// answers it, and a MIDI file opened as a file manager opens it (xdg-open) played by the running game.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class DesktopEntryTests : IDisposable
{
    readonly string _home = FreshEngine.NewDataDir("desktop");

    public void Dispose() => FreshEngine.Delete(_home);

    string DataHome => Path.Combine(_home, "data");

    /// <summary>The user's desktop, and no desktop environment: xdg-utils' plain way, as on a bare window manager.</summary>
    void Desktop(ProcessStartInfo psi)
    {
        psi.Environment["HOME"] = _home;
        psi.Environment["XDG_DATA_HOME"] = DataHome;
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(_home, "config");
        foreach (var v in new[] { "XDG_CURRENT_DESKTOP", "DESKTOP_SESSION", "KDE_FULL_SESSION", "GNOME_DESKTOP_SESSION_ID", "XDG_DATA_DIRS", "XDG_CONFIG_DIRS" })
            psi.Environment.Remove(v);
    }

    (int code, string output, string errors) Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        Desktop(psi);
        // xdg-open asks for a display to be there at all; the hand-over opens no window.
        psi.Environment["DISPLAY"] = ":97";
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), program + " did not end");
        return (p.ExitCode, output.Result, errors.Result);
    }

    [Fact]
    public void The_script_installs_the_entry_and_the_midi_association_and_an_opened_midi_file_plays_in_the_running_game()
    {
        Assert.True(File.Exists("/usr/bin/xdg-mime"), "xdg-utils is not installed (bash .ci/setup.sh)");
        var (code, _, errors) = Run("bash", Path.Combine(SongPaths.RepoRoot, "tools", "install-desktop.sh"), "--no-build");
        Assert.True(code == 0, errors);

        foreach (var type in new[] { "audio/midi", "audio/x-midi" })
            Assert.Equal("tonrow.desktop", Run("xdg-mime", "query", "default", type).output.Trim());
        var entry = File.ReadAllLines(Path.Combine(DataHome, "applications", "tonrow.desktop"));
        string launcher = Path.Combine(_home, ".local", "bin", "tonrow");
        Assert.Contains($"Exec={launcher} %f", entry);
        Assert.Contains("MimeType=audio/midi;audio/x-midi;", entry);
        Assert.Contains("Icon=tonrow", entry);
        Assert.True(File.Exists(Path.Combine(DataHome, "icons", "hicolor", "scalable", "apps", "tonrow.svg")));

        string song = Path.Combine(_home, "Sunday Tune.mid");
        File.WriteAllBytes(song, BandMidi.Make(new BandMidi.Options { Bars = 4, Title = "Sunday Tune", Seed = 8 }).Bytes);
        // The data folder of this user's desktop.
        using var game = HandOffTests.GameAtHome(Path.Combine(DataHome, "tonrow"), Desktop);
        var opened = Run("xdg-open", song);
        Assert.True(opened.code == 0, opened.output + opened.errors);
        Assert.Equal("my-sunday-tune", opened.output.Trim());
        Assert.True(game.WaitForLine("[HandOff] playing my-sunday-tune"), game.Output);
    }
}
