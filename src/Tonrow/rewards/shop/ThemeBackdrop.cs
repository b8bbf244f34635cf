using System.Collections;
using System.Numerics;
using Varnel.Platform;
using Varnel.Platform.UI;
using Varnel.Tonrow.Events;

namespace Varnel.Tonrow.Rewards.Shop;

/// <summary>
/// Shows the chosen background theme on a UI image (the menus' backdrop) and follows every new
/// choice. Without a background shop it shows nothing and lets what lies below show through.
/// </summary>
public sealed class ThemeBackdrop : MonoBehaviour
{
    public Image image;
    public float opacity = 1f;

    protected override void OnEnable()
    {
        EventManager.Instance.AddListener<OnShopItemSelect>(OnSelect, true);
        Show();
    }

    protected override void OnDisable()
    {
        EventManager.Instance.RemoveListener<OnShopItemSelect>(OnSelect);
    }

    void OnSelect(OnShopItemSelect e)
    {
        if (e.type == 0) Show();
    }

    public Texture2D Shown => image?.texture;

    void Show()
    {
        if (image == null) return;
        var tex = ShopBackgroundController.HasInstance ? ShopBackgroundController.Instance.GetCurrentBackGround() : null;
        image.texture = tex;
        image.color = tex != null ? new Color(1, 1, 1, opacity) : Color.Clear;
    }

    /// <summary>The menu frame's hook: the theme stretched over <paramref name="parent"/> (a background canvas).</summary>
    public static ThemeBackdrop AttachToCanvas(SceneObject parent, float opacity = 1f)
    {
        var img = Ui.Image(parent, "Theme", Color.Clear);
        img.raycastTarget = false;
        img.rectTransform.Stretch();
        var b = img.gameObject.AddComponent<ThemeBackdrop>();
        b.image = img;
        b.opacity = opacity;
        return b;
    }

    /// <summary>
    /// The board's hook: the theme as a sprite of <paramref name="size"/> under the lanes, just above
    /// the board's own mood gradient, so the mood's tints still show through. Only when a shop exists:
    /// a board opened on its own keeps its night look.
    /// </summary>
    public static BackGroundClothes AttachToBoard(SceneObject camera, Vector2 size, int sortingOrder = -99, float opacity = 0.8f)
    {
        if (!ShopBackgroundController.HasInstance) return null;
        var go = new SceneObject("ThemeBackground", camera);
        go.Transform.localPosition = new Vector3(0, 0, 4);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.size = size;
        sr.sortingOrder = sortingOrder;
        sr.alpha = opacity;
        return go.AddComponent<BackGroundClothes>();
    }
}
