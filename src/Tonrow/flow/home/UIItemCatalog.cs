using Varnel.Platform;
using Varnel.Platform.UI;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Songs;

namespace Varnel.Tonrow.Flow.Home;

/// <summary>One category tab of the home list.</summary>
public class UIItemCatalog : MonoBehaviour
{
    public Label labelName;
    public Color colorEnable = UiStyle.Text, colorDisable = UiStyle.TextDim;
    public Color spriteOn = new(1f, 0.82f, 0.29f, 0.22f), spriteOff = new(1f, 1f, 1f, 0.06f);
    public Button buttonTab;
    public Image buttonImage;
    public string catalogName;
    public Action<UIItemCatalog> OnSelect;
    public bool isSelected;

    public void Init(string name)
    {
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

    public void SetLabelColor(bool selected)
    {
        isSelected = selected;
        labelName.color = selected ? colorEnable : colorDisable;
        buttonImage.color = selected ? spriteOn : spriteOff;
    }
}
