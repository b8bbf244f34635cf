using Varnel.Platform;
using Varnel.Platform.UI;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Events;
using Varnel.Tonrow.Flow.Popups;
using static Varnel.Tonrow.Flow.Navigation.ProjectConstants;

namespace Varnel.Tonrow.Flow.Navigation;

/// <summary>Opens a screen (animated, no data) when clicked; the online room first checks the entry price.</summary>
public class SceneNavigationButton : MonoBehaviour
{
    public ProjectConstants.Scenes navigateTo;
    /// <summary>Coins the online room asks at the door.</summary>
    public int onlineEntryPrice = 2;

    protected override void Awake()
    {
        var b = GetComponent<Button>();
        if (b != null) b.onClick.AddListener(OnClick);
    }

    public void OnClick()
    {
        if (navigateTo == ProjectConstants.Scenes.JoinRoom && CurrencySystem.GetCurrency(CurrencyType.Currency_Coin) < onlineEntryPrice)
        {
            // Not enough coins for a room: offer the way home instead.
            var model = new MessageBoxDataModel(Localization.Get("pu_online_no_coin"),
                Localization.Get("pu_btn_home"), () => SceneManager.Instance.OpenScene(ProjectConstants.Scenes.HomeUI, null, true),
                Localization.Get("pu_btn_close"), null);
            SceneManager.Instance.OpenPopup(ProjectConstants.Scenes.MessageBoxPopup, model);
            return;
        }
        SceneManager.Instance.OpenScene(navigateTo, null, true);
    }
}
