using System.Numerics;
using Varnel.Platform;
using Varnel.Platform.Tweening;
using Varnel.Platform.UI;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Events;
using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow.Flow.Look;

/// <summary>
/// Shows the coin balance ("N0") and refreshes on every balance change and language change (each
/// language groups its thousands its own way). While
/// <see cref="isClickable"/> holds, its parent becomes a button (one is added when missing) whose
/// click raises <see cref="OnClickPanelMoney"/>.
/// </summary>
public class LabelCurrency : MonoBehaviour
{
    public bool isClickable = true;
    Label _label;
    bool _listening;
    int _shown = int.MinValue;
    Action<string> _onLanguage;

    protected override void Awake()
    {
        _label = GetComponent<Label>();
        EventManager.Instance.AddListener<OnCurrencyChange>(OnCurrencyChange, true);
        _onLanguage = _ => Refresh(false);
        Localization.LanguageChanged += _onLanguage;
        _listening = true;
        Refresh(false);
    }

    protected override void Start()
    {
        if (!isClickable || gameObject.Parent == null) return;
        var parent = gameObject.Parent;
        var button = parent.GetComponent<Button>() ?? parent.AddComponent<Button>();
        button.onClick.AddListener(() => EventManager.Instance.TriggerEvent(new OnClickPanelMoney()));
    }

    protected override void OnDestroy()
    {
        if (_listening)
        {
            EventManager.Instance.RemoveListener<OnCurrencyChange>(OnCurrencyChange);
            Localization.LanguageChanged -= _onLanguage;
        }
        _listening = false;
    }

    void OnCurrencyChange(OnCurrencyChange e) => Refresh(true);

    void Refresh(bool pulse)
    {
        int balance = CurrencySystem.GetCurrency(CurrencyType.Currency_Coin);
        if (_label != null) _label.text = NumberText.N0(balance);
        if (pulse && balance != _shown && isActiveAndEnabled)
        {
            Tweens.Kill(transform);
            transform.localScale = Vector3.One;
            transform.TweenScale(new Vector3(1.15f, 1.15f, 1f), 0.1f).SetEase(Ease.OutQuad).SetLoops(2, LoopType.Yoyo).SetUpdate(true);
        }
        _shown = balance;
    }
}
