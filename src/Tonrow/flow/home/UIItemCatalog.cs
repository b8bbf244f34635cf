/*
 * Shows one song category as a tab and, on a tap, fills the home menu with that category's songs.
 * Init stores the category key and paints the tab unselected; OnClick notifies OnSelect, requests
 * the list, then marks the tab selected. SetLabelColor both records the selection and paints it,
 * so a repaint after an accessibility change passes the current isSelected back in.
 */
using Varnel.Platform;
using Varnel.Platform.UI;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Flow.Look;
using Varnel.Tonrow.Flow.Settings;
using Varnel.Tonrow.Songs;

namespace Varnel.Tonrow.Flow.Home;

/// <summary>One category tab of the home list.</summary>
public class UIItemCatalog : MonoBehaviour
{
    public Label labelName;
    public Color colorEnable = TonrowStyle.TabTextChosen, colorDisable = TonrowStyle.TabText;
    public Color spriteOn = UiStyle.Gold, spriteOff = TonrowStyle.TabBacking;
    public Button buttonTab;
    public Image buttonImage;
    public string catalogName;
    public Action<UIItemCatalog> OnSelect;
    public bool isSelected;

    public void Init(string name)
    {
        // The untranslated name stays the lookup key for OnClick; a null name is kept as "" and
        // labelled "Others".
        catalogName = name ?? "";
        labelName.text = string.IsNullOrEmpty(name) ? "Others" : name == OwnSongs.CATEGORY ? Localization.Get("home_my_songs") : name;
        SetLabelColor(false);
    }

    public void SetOnSelect(Action<UIItemCatalog> callback) => OnSelect = callback;

    public void OnClick()
    {
        if (isSelected) return;
        OnSelect?.Invoke(this);
        var menu = MenuHome.Instance;
        if (menu != null && GameManager.Instance.catagorySongs.TryGetValue(catalogName, out var songs))
            menu.CreateSongList(HomeSongList.Order(songs));
        SetLabelColor(true);
    }

    /// <summary>
    /// Held in a field so that OnDisable removes the same delegate OnEnable added.
    /// </summary>
    Action _onLook;

    protected override void OnEnable()
    {
        _onLook ??= () => SetLabelColor(isSelected);
        Accessibility.Changed += _onLook;
        // Changed while the tab was away (the settings screen): shown as it is now.
        if (labelName != null && buttonImage != null) SetLabelColor(isSelected);
    }

    protected override void OnDisable() => Accessibility.Changed -= _onLook;

    public void SetLabelColor(bool selected)
    {
        isSelected = selected;
        bool high = Accessibility.HighContrast;
        // Selection wins over high contrast for the colours: a selected tab stays gold, an
        // unselected one turns white on black, bold, with its outline 3 wide instead of 2.
        labelName.color = selected ? colorEnable : high ? Color.White : colorDisable;
        buttonImage.color = selected ? spriteOn : high ? Color.Black : spriteOff;
        buttonImage.gradientBottom = selected ? UiStyle.GoldDeep : high ? Color.Black : TonrowStyle.TabBackingDeep;
        buttonImage.outlineColor = selected ? null : high ? TonrowStyle.TabOutlineHighContrast : TonrowStyle.TabOutline;
        buttonImage.outlineWidth = high ? 3 : 2;
        labelName.font = selected || high ? Fonts.LatinBold : null;
    }
}
