/*
 * Marks the row of the current language when enabled and closes when LanguageChanged arrives; a
 * row's click reaches it through that message, not by a direct call.
 */
using Varnel.Platform;
using Varnel.Platform.ScenePackage;
using Varnel.Tonrow.Events;
using Varnel.Tonrow.Flow.Navigation;

namespace Varnel.Tonrow.Flow.Popups;

/// <summary>The language popup: one button per language of the text table; choosing one closes it.</summary>
public class ChooseLanguagePopUp : SSController
{
    public readonly List<ChooseLanguageItemView> items = new();
    /// <summary>
    /// One stored delegate, so Unsubscribe is handed the same one Subscribe got.
    /// </summary>
    readonly Action<Message> _onChanged;
    bool _subscribed;

    public ChooseLanguagePopUp() { _onChanged = OnLanguageChanged; }

    protected override void OnEnable()
    {
        MessageBus.Instance.Subscribe(MessageBusType.LanguageChanged, _onChanged);
        _subscribed = true;
        Refresh(Localization.language);
    }

    protected override void OnDisable()
    {
        if (_subscribed && MessageBus.HasInstance) MessageBus.Instance.Unsubscribe(MessageBusType.LanguageChanged, _onChanged);
        _subscribed = false;
    }

    public void OnLanguageChanged(Message message)
    {
        // A message without string data falls back to the table's current language.
        Refresh(message?.data as string ?? Localization.language);
        SceneManager.Instance.CloseScene();
    }

    void Refresh(string current)
    {
        // Case is ignored: a current "EN" marks the row "en".
        foreach (var item in items) item?.SetSelected(string.Equals(item.language, current, StringComparison.OrdinalIgnoreCase));
    }

    public override void OnKeyBack() => SceneManager.Instance.CloseScene();
}
