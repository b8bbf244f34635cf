using System.Numerics;
using Varnel.Platform;

namespace Varnel.Tonrow.Scenes;

/// <summary>A four-column board with a falling tile, a label and a button: shows the engine alive.</summary>
public static class PlaceholderScene
{
    public const string Name = "Placeholder";

    public static void Register() => SceneSystem.Register(Name, Build);

    static void Build(Scene scene)
    {
        var camGo = new SceneObject("Camera");
        var cam = camGo.AddComponent<Camera>();
        cam.orthographicSize = 960;
        camGo.Transform.localPosition = new Vector3(540, 960, -10);

        var bg = new SceneObject("Background").AddComponent<SpriteRenderer>();
        bg.size = new Vector2(1080, 1920);
        bg.pivot = Vector2.Zero;
        bg.color = Color.FromRgb(0x1B2A4A);
        bg.gradientBottom = Color.FromRgb(0x0B0F1F);
        bg.sortingOrder = -100;

        for (int i = 1; i < 4; i++)
        {
            var line = new SceneObject("Lane" + i).AddComponent<SpriteRenderer>();
            line.transform.localPosition = new Vector3(270 * i, 960, 0);
            line.size = new Vector2(2, 1920);
            line.color = new Color(1, 1, 1, 0.18f);
            line.sortingOrder = -50;
        }

        var tile = new SceneObject("Tile");
        var sr = tile.AddComponent<SpriteRenderer>();
        sr.size = new Vector2(266, 470);
        sr.pivot = new Vector2(0.5f, 0);
        sr.color = Color.FromRgb(0x2A2F3D);
        sr.gradientBottom = Color.FromRgb(0x07080C);
        sr.cornerRadius = 14;
        tile.AddComponent<FallingTile>();

        var title = new SceneObject("Title").AddComponent<TextRenderer>();
        title.transform.localPosition = new Vector3(540, 1700, 0);
        title.text = "Tonrow";
        title.fontSize = 120;
        title.color = Color.FromRgb(0xFFD66B);

        var button = new SceneObject("Button");
        button.Transform.localPosition = new Vector3(540, 260, 0);
        var face = button.AddComponent<SpriteRenderer>();
        face.size = new Vector2(520, 150);
        face.color = Color.FromRgb(0xFFC23D);
        face.gradientBottom = Color.FromRgb(0xF08A24);
        face.cornerRadius = 75;
        face.sortingOrder = 10;
        var label = new SceneObject("Label", button).AddComponent<TextRenderer>();
        label.text = "PLAY";
        label.fontSize = 64;
        label.color = Color.White;
        label.sortingOrder = 11;
    }

    sealed class FallingTile : MonoBehaviour
    {
        protected internal override void Update()
        {
            var p = transform.localPosition;
            p.Y -= 700 * Time.deltaTime;
            if (p.Y < -480) p.Y = 1920;
            p.X = 270 * 1 + 135;
            transform.localPosition = p;
        }

        protected internal override void Start() => transform.localPosition = new Vector3(405, 1400, 0);
    }
}
