using Varnel.Platform;
using Varnel.Tonrow.Events;

namespace Varnel.Tonrow.Data;

/// <summary>
/// A component that reads the remote settings: told each time a document has been loaded, and at
/// once when it is made after a document arrived, so a screen opened later does not miss it.
/// </summary>
public class RemoteSettingsChild : MonoBehaviour
{
    protected override void Awake()
    {
        EventManager.Instance.AddListener<OnRemoteConfigLoaded>(HandleRemoteConfigLoaded, true);
    }

    protected override void Start()
    {
        if (RemoteSettingsManager.Instance is { IsRemoteLoaded: true }) OnRemoteConfigLoaded();
    }

    protected override void OnDestroy()
    {
        EventManager.Instance.RemoveListener<OnRemoteConfigLoaded>(HandleRemoteConfigLoaded);
    }

    void HandleRemoteConfigLoaded(OnRemoteConfigLoaded e) => OnRemoteConfigLoaded();

    public virtual void OnRemoteConfigLoaded() { }
}
