/*
 * Builds a small demo scene in world units, a 1080 by 1920 board with its origin at the lower left
 * corner. `Register` hands `Build` to the scene system under `Name`; `Build` lays out camera,
 * backdrop, lanes and tile, then passes the tile's `FallingTile` to `BuildUi`. From then on two
 * things drive it: `Update` moves the tile down each frame, and the button's listener updates the
 * status line and calls `Bounce`.
 */
using System.Numerics;
using Varnel.Platform;
using Varnel.Platform.Tweening;
using Varnel.Platform.UI;

namespace Varnel.Tonrow.Scenes;

/// <summary>A four-column board with a falling tile under a canvas with a title and a button: shows the engine alive.</summary>
public static class PlaceholderScene
{
    public const string Name = "Placeholder";
    public const string ButtonText = "PLAY";
    public const string Title = "Tonrow";

    public static void Register() => SceneSystem.Register(Name, Build);

    static void Build(Scene scene)
    {
        var camGo = new SceneObject("Camera");
        var cam = camGo.AddComponent<Camera>();
        // Half the board's height: with the camera at (540, 960) the view runs from y 0 to 1920.
        cam.orthographicSize = 960;
        camGo.Transform.localPosition = new Vector3(540, 960, -10);

        var bg = new SceneObject("Background").AddComponent<SpriteRenderer>();
        bg.size = new Vector2(1080, 1920);
        // A pivot at the lower left lets the sprite cover the board from the origin without a
        // position of its own.
        bg.pivot = Vector2.Zero;
        bg.color = UiStyle.BackgroundTop;
        bg.gradientBottom = UiStyle.BackgroundBottom;
        bg.sortingOrder = -100;

        // A faint glow high on the board gives the night sky some depth.
        var glow = new SceneObject("Glow").AddComponent<SpriteRenderer>();
        glow.shape = SpriteShape.Circle;
        glow.transform.localPosition = new Vector3(540, 1640, 0);
        glow.size = new Vector2(1500, 1500);
        glow.color = new Color(0.45f, 0.55f, 1f, 0.16f);
        glow.gradientBottom = new Color(0.45f, 0.55f, 1f, 0f);
        glow.sortingOrder = -90;

        // Three lines make four columns of 270: they stand at x 270, 540 and 810.
        for (int i = 1; i < 4; i++)
        {
            var line = new SceneObject("Lane" + i).AddComponent<SpriteRenderer>();
            line.transform.localPosition = new Vector3(270 * i, 960, 0);
            line.size = new Vector2(2, 1920);
            line.color = new Color(1, 1, 1, 0.16f);
            line.sortingOrder = -50;
        }

        var tile = new SceneObject("Tile");
        var body = tile.AddComponent<SpriteRenderer>();
        body.size = new Vector2(262, 470);
        // The pivot is the middle of the bottom edge, so the tile's y is its lowest point; the
        // fall limits in `Update` and the squash in `Bounce` both count on that.
        body.pivot = new Vector2(0.5f, 0);
        body.color = UiStyle.TileTop;
        body.gradientBottom = UiStyle.TileBottom;
        body.cornerRadius = 16;
        var shine = new SceneObject("Shine", tile).AddComponent<SpriteRenderer>();
        shine.transform.localPosition = new Vector3(0, 452, 0);
        shine.size = new Vector2(230, 10);
        shine.color = new Color(1, 1, 1, 0.16f);
        shine.cornerRadius = 5;
        shine.sortingOrder = 1;
        var falling = tile.AddComponent<FallingTile>();

        BuildUi(falling);
    }

    static void BuildUi(FallingTile falling)
    {
        var canvas = Ui.CreateCanvas("Canvas", sortingOrder: 0);
        var root = canvas.gameObject;

        var title = Ui.Label(root, "Title", Title, 150f);
        title.font = Fonts.LatinBold;
        title.shadowOffset = new Vector2(0, 6);
        title.rectTransform.StretchTop(190, 190);

        var subtitle = Ui.Label(root, "Subtitle", "Every tap plays the song", 50f);
        subtitle.color = UiStyle.TextDim;
        subtitle.rectTransform.StretchTop(70, 380, 80, 80);

        var button = Ui.Button(root, "PlayButton", ButtonText);
        button.GetComponent<RectTransform>().Place(new Vector2(0.5f, 0), new Vector2(0, 240), new Vector2(560, 160), new Vector2(0.5f, 0));
        var status = Ui.Label(root, "Status", "", 42f);
        status.color = UiStyle.TextDim;
        status.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(900, 60), new Vector2(0.5f, 0));
        // The listener captures this local, so each build of the scene counts from zero.
        int taps = 0;
        button.onClick.AddListener(() =>
        {
            taps++;
            status.text = taps == 1 ? "Tapped once" : $"Tapped {taps} times";
            // Stops a fade still running from the last tap, which would otherwise go on writing
            // alpha alongside the new one.
            Tweens.Kill(status);
            status.alpha = 0;
            status.TweenAlpha(1f, 0.25f).SetEase(Ease.OutCubic).SetUpdate(true);
            falling.Bounce();
        });
    }

    sealed class FallingTile : MonoBehaviour
    {
        const float Speed = 620f;
        SpriteRenderer _body;

        protected override void Start()
        {
            _body = GetComponent<SpriteRenderer>();
            // 405 is the centre of the second column (270 + 135); the 262 wide tile leaves 4 units
            // to the line on each side.
            transform.localPosition = new Vector3(405, 1200, 0);
        }

        protected override void Update()
        {
            var p = transform.localPosition;
            p.Y -= Speed * Time.deltaTime;
            // At -480 the top of the 470 high tile is 10 below the board, so the jump back to
            // 1920, just above the board, is not seen.
            if (p.Y < -480)
            {
                p.Y = 1920;
                _body.alpha = 0;
                // The fade ends long before the next wrap: 2400 units at 620 a second take about
                // 3.9 seconds.
                _body.TweenAlpha(1f, 0.4f).SetEase(Ease.OutQuad);
            }
            transform.localPosition = p;
        }

        /// <summary>A small squash on a click: the engine's tweens at work.</summary>
        public void Bounce()
        {
            Tweens.Kill(transform);
            // A killed squash can leave the scale part way, and the yoyo returns to the scale it
            // started from; without this reset, quick taps would leave the tile deformed.
            transform.localScale = Vector3.One;
            transform.TweenScale(new Vector3(1.06f, 0.94f, 1f), 0.09f).SetEase(Ease.OutQuad).SetLoops(2, LoopType.Yoyo);
        }
    }
}
