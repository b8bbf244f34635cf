namespace Varnel.Tonrow.SongTool;

public static partial class SongToolCommands
{
    static partial void AddRenderCommands(List<SongToolMain.Command> list)
    {
        list.Add(new SongToolMain.Command("render-piano",
            "render the 88 piano samples assets/Piano/21..108.ogg from a SoundFont (--help for options)", RenderPiano.Run));
        list.Add(new SongToolMain.Command("render-sfx",
            "render the interface sounds and the menu music into assets/Sounds (--help for options)", RenderSfx.Run));
    }
}
