using System.Numerics;
using Varnel.Platform;

namespace Varnel.Tonrow.Scenes;

/// <summary>A rounded button of the overlay: a face, a label, a press that shrinks it a little, a click.</summary>
public sealed class HudButton : MonoBehaviour
{
    public Camera hudCamera;
    public SpriteRenderer face;
    public TextRenderer label;
    public Action onClick;

    int _finger = -1;

    public bool Contains(Vector2 screen)
    {
        if (face == null || hudCamera == null || !face.visible || !gameObject.activeInHierarchy) return false;
        var p = face.transform.position;
        var s = face.transform.lossyScale;
        float w = face.size.X * s.X, h = face.size.Y * s.Y;
        var r = hudCamera.WorldRectToScreen(p.X - face.pivot.X * w, p.Y - face.pivot.Y * h, w, h);
        return r.Contains(screen);
    }

    /// <summary>The screen centre of the button (for drivers that click it).</summary>
    public Vector2 ScreenCenter
    {
        get
        {
            var c = hudCamera.WorldToScreenPoint(face.transform.position + new Vector3((0.5f - face.pivot.X) * face.size.X, (0.5f - face.pivot.Y) * face.size.Y, 0));
            return new Vector2(c.X, c.Y);
        }
    }

    protected override void Update()
    {
        var touches = Input.Touches;
        for (int i = 0; i < touches.Length; i++)
        {
            var t = touches[i];
            // A press on a popup over the board is the popup's, not this button's behind it.
            if (t.phase == TouchPhase.Began && _finger < 0 && Contains(t.position) && !Input.PointOverUi(t.position)) _finger = t.fingerId;
            else if (t.fingerId == _finger && (t.phase == TouchPhase.Ended || t.phase == TouchPhase.Canceled))
            {
                _finger = -1;
                if (Contains(t.position)) onClick?.Invoke();
            }
        }
        float s = _finger >= 0 ? 0.95f : Contains(Input.mousePosition) && !Input.IsPointerOverUi() ? 1.03f : 1f;
        transform.localScale = new Vector3(s, s, 1);
    }

    protected override void OnDisable() => _finger = -1;
}
