using Varnel.Platform;
using Varnel.Tonrow.Events;

namespace Varnel.Tonrow.Rewards.Shop;

/// <summary>Shows the background in use on this object's sprite and follows every new choice.</summary>
public class BackGroundClothes : MonoBehaviour
{
    SpriteRenderer _renderer;

    protected override void Start()
    {
        Show();
        EventManager.Instance.AddListener<OnShopItemSelect>(OnShopItemSelect, true);
    }

    protected override void OnEnable() => Show();

    protected override void OnDestroy() => EventManager.Instance.RemoveListener<OnShopItemSelect>(OnShopItemSelect);

    void OnShopItemSelect(OnShopItemSelect e)
    {
        if (e.type == 0 && isActiveAndEnabled) Show();
    }

    /// <summary>The picture shown now (null when the background in use is unknown).</summary>
    public Texture2D Shown { get; private set; }

    void Show()
    {
        Shown = ShopBackgroundController.Instance.GetCurrentBackGround();
        _renderer ??= GetComponent<SpriteRenderer>();
        if (_renderer == null) return;
        _renderer.texture = Shown;
        _renderer.shape = SpriteShape.Texture;
    }
}
