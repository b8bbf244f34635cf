/*
 * Supplies the body of the partial method AddRenderCommands, which appends the three
 * sound-rendering commands to the tool's list. Each entry joins a command name and its help text
 * to the Run method of its renderer.
 */
namespace Varnel.Tonrow.SongTool;

public static partial class SongToolCommands
{
    static partial void AddRenderCommands(List<SongToolMain.Command> list)
    {
        list.Add(new SongToolMain.Command("render-piano",
            "render the 88 piano samples assets/Piano/21..108.ogg from a SoundFont (--help for options)", RenderPiano.Run));
        list.Add(new SongToolMain.Command("render-sfx",
            "render the interface sounds and the menu music into assets/Sounds (--help for options)", RenderSfx.Run));
        list.Add(new SongToolMain.Command("render-listen",
            "render the first seconds of a listen-mode run of a song to a WAV file (--help for options)", RenderListen.Run));
    }
}
