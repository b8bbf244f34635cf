using Varnel.Platform;
using Varnel.Platform.UI;
using Varnel.Tonrow.Core;
using Varnel.Tonrow.Flow.Look;

namespace Varnel.Tonrow.Flow.Settings;

/// <summary>
/// The settings' controls card: a cap for each lane, the start key and the pause key. Tapping a cap
/// waits for the key to give it (Escape gives up, except for the pause key, where it is the key);
/// the line under the caps says what the choice did: set, swapped with another action, or refused.
/// </summary>
public sealed class KeysSettingsCard : MonoBehaviour
{
    /// <summary>The caps in action order (<see cref="BoardKeys"/>: lanes, start, pause).</summary>
    public readonly Button[] caps = new Button[BoardKeys.ACTIONS];
    public readonly Label[] capLabels = new Label[BoardKeys.ACTIONS];
    public Label status;
    public Button buttonReset;

    int _waiting = -1;
    int _escapeFrame = -1;
    readonly Action<string> _onLanguage;

    public KeysSettingsCard() { _onLanguage = _ => Refresh(); }

    /// <summary>The action whose key the card waits for, or -1.</summary>
    public int Waiting => _waiting;

    /// <summary>
    /// Whether the back key of this frame was the card's (a wait given up, or Escape chosen as the
    /// pause key): the screen must not take it as its own back.
    /// </summary>
    public bool TookBackKey => _waiting >= 0 || _escapeFrame == Time.frameCount;

    protected override void Start()
    {
        for (int i = 0; i < caps.Length; i++)
        {
            int action = i;
            caps[i]?.onClick.AddListener(() => Choose(action));
        }
        buttonReset?.onClick.AddListener(ResetKeys);
        Refresh();
        ShowStatus("setting_keys_hint");
    }

    protected override void OnEnable() => Localization.LanguageChanged += _onLanguage;

    protected override void OnDisable()
    {
        Localization.LanguageChanged -= _onLanguage;
        _waiting = -1;
    }

    /// <summary>Waits for the key of <paramref name="action"/>; its cap again gives up.</summary>
    public void Choose(int action)
    {
        if (_waiting == action) { _waiting = -1; ShowStatus("setting_keys_hint"); Refresh(); return; }
        _waiting = action;
        Refresh();
        if (action == BoardKeys.PAUSE) ShowStatus("setting_keys_choose_pause");
        else ShowStatus("setting_keys_choose", ActionName(action));
    }

    protected override void Update()
    {
        if (_waiting < 0) return;
        for (var k = Key.None + 1; k < Key.Count; k++)
        {
            if (!Input.GetKeyDown(k)) continue;
            if (k == Key.Escape) _escapeFrame = Time.frameCount;
            if (k == Key.Escape && _waiting != BoardKeys.PAUSE)
            {
                _waiting = -1;
                ShowStatus("setting_keys_hint");
                Refresh();
                return;
            }
            Give(_waiting, k);
            return;
        }
    }

    void Give(int action, Key k)
    {
        var result = BoardKeys.Bind(action, k, out int other);
        switch (result)
        {
            case BoardKeys.BindResult.Reserved:
                // The wait goes on: the player tries another key.
                ShowStatus("setting_keys_reserved", KeyNames.Of(k));
                return;
            case BoardKeys.BindResult.Refused:
                ShowStatus("setting_keys_refused", KeyNames.Of(k), ActionName(other), KeyNames.Of(BoardKeys.Of(action)));
                return;
            case BoardKeys.BindResult.Swapped:
                ShowStatus("setting_keys_swapped", ActionName(action), KeyNames.Of(k), KeyNames.Of(BoardKeys.Of(other)), ActionName(other));
                break;
            default:
                ShowStatus("setting_keys_set", ActionName(action), KeyNames.Of(k));
                break;
        }
        _waiting = -1;
        Refresh();
    }

    void ResetKeys()
    {
        _waiting = -1;
        BoardKeys.Reset();
        Refresh();
        var all = KeyNames.LaneKeys + ", " + KeyNames.Of(BoardKeys.Start) + ", " + KeyNames.Of(BoardKeys.Pause);
        ShowStatus("setting_keys_reset_done", all);
    }

    /// <summary>An action as the messages name it: "Lane 2", "Start tile", "Pause".</summary>
    public static string ActionName(int action) => action switch
    {
        BoardKeys.START => Localization.Get("setting_keys_start"),
        BoardKeys.PAUSE => Localization.Get("setting_keys_pause"),
        _ => Localization.Format("setting_keys_lane", action + 1),
    };

    void ShowStatus(string key, params object[] values) => status?.Localize(key, values);

    /// <summary>The caps show the keys; the one waiting for its key is lit gold.</summary>
    public void Refresh()
    {
        for (int i = 0; i < caps.Length; i++)
        {
            if (capLabels[i] != null)
            {
                capLabels[i].text = _waiting == i ? "?" : KeyNames.Of(BoardKeys.Of(i));
                capLabels[i].color = _waiting == i ? UiStyle.TextOnGold : UiStyle.Text;
            }
            if (caps[i]?.targetGraphic is Image face)
            {
                face.color = _waiting == i ? UiStyle.Gold : new Color(1, 1, 1, 0.16f);
                face.gradientBottom = _waiting == i ? UiStyle.GoldDeep : new Color(1, 1, 1, 0.06f);
            }
        }
    }
}
