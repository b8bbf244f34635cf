using System.Numerics;
using Varnel.Platform;

namespace Varnel.Tonrow.Scenes;

/// <summary>
/// A whole session without a person, through the mouse as a player would use it: it closes the
/// start-up popups, starts the first song of the home list, lets the robot player play it, goes
/// through the result and the end-of-game menus, and goes home again, where it stops.
/// </summary>
public sealed class SessionRobot : MonoBehaviour
{
    /// <summary>Frames between two presses, so each screen is seen before it is tapped.</summary>
    public int pause = 30;
    public bool Done { get; private set; }
    public int SongsStarted { get; private set; }
    public readonly List<string> Taps = new();

    Action<InputFrame> _inject;
    int _wait;
    int _pressFrames;
    Vector2 _pressAt;
    bool _leftHome;

    public static SessionRobot Create()
    {
        var go = new SceneObject(nameof(SessionRobot));
        SceneObject.DontDestroyOnLoad(go);
        return go.AddComponent<SessionRobot>();
    }

    protected internal override void Awake() => _inject = Inject;
    protected internal override void OnEnable() => InputInjection.Add(_inject);
    protected internal override void OnDisable() => InputInjection.Remove(_inject);

    void Inject(InputFrame frame)
    {
        if (_pressFrames > 0)
        {
            _pressFrames--;
            frame.mousePosition = _pressAt;
            frame.mouseDown = _pressFrames > 0;
            return;
        }
        if (Done || ++_wait < pause) return;
        var target = NextButton(out string what);
        if (target == null || !target.isActiveAndEnabled || !target.interactable) return;
        _wait = 0;
        _pressAt = Ui.ScreenCenter(target);
        _pressFrames = 3;
        frame.mousePosition = _pressAt;
        frame.mouseDown = true;
        Taps.Add(what);
    }

    Button NextButton(out string what)
    {
        what = null;
        if (PopupFirstTimeStart.IsOpen) { what = "first song"; SongsStarted++; _leftHome = true; return PopupFirstTimeStart.Instance.buttonPlay; }
        if (PopupSplashAds.IsOpen) { what = "claim bonus"; return PopupSplashAds.Instance.buttonClaim; }
        if (PopupRevive.IsOpen)
        {
            var p = PopupRevive.Instance;
            what = "continue";
            return p.buttonFreeFirstTime.gameObject.activeSelf ? p.buttonFreeFirstTime : p.buttonCancel;
        }
        if (MenuPreEndGame.IsOpen && MenuPreEndGame.Instance.CoinsLanded >= 6) { what = "next"; return MenuPreEndGame.Instance.buttonNext; }
        if (MenuPostEndGame.IsOpen) { what = "home"; return MenuPostEndGame.Instance.buttonHome; }
        if (MenuHome.IsOpen && SceneSystem.IsLoaded(HomeSceneContent.Name))
        {
            if (_leftHome) { Done = true; return null; }
            foreach (var row in MenuHome.Instance.uiItemSongs)
                if (row.IsOpenSong)
                {
                    what = "play " + row.songModel.storeID;
                    SongsStarted++;
                    _leftHome = true;
                    return row.buttonPlay;
                }
        }
        return null;
    }
}
