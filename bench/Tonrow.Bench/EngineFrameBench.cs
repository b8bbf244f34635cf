/*
 * Times Engine.Step on a scene that Setup builds once and that then runs on from one operation to
 * the next, never rebuilt in between. Mover wraps its sprites, Ticker loops its coroutine and the
 * tweens yoyo without end, so the load neither drains nor grows however many frames are measured.
 * Setup has to redirect the data folder, start the engine and clear it before it creates objects,
 * then steps past the warm-up. Cleanup clears the engine again.
 */
using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using Varnel.Platform;
using Varnel.Platform.Tweening;
using Varnel.Platform.UI;

namespace Varnel.Tonrow.Bench;

/// <summary>
/// The engine's own cost of one frame on the headless backend: input, 200 moving sprites, 50
/// widgets (labels, buttons, images, a progress bar, a scroll list), 20 routines and 10 looping
/// tweens, building and sorting the draw list. One operation is one frame.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RuntimeMoniker.Net10_0, warmupCount: 3, iterationCount: 10)]
public class EngineFrameBench
{
    HeadlessBackend _backend;

    sealed class Mover : MonoBehaviour
    {
        public float speed;
        protected internal override void Update()
        {
            var p = transform.localPosition;
            p.Y -= speed * Time.deltaTime;
            // Sends a sprite back to the top so that all 200 keep moving. At speed 300 the 2300
            // units from 2100 down to -200 take about 7.7 s, at 499 about 4.6 s, so the tiles
            // drift out of their starting order.
            if (p.Y < -200) p.Y = 2100;
            transform.localPosition = p;
        }
    }

    sealed class Ticker : MonoBehaviour
    {
        public int ticks;
        /// <summary>
        /// One wait object shared by all tickers, so the loop allocates none of its own while
        /// memory is being measured.
        /// </summary>
        static readonly WaitForSeconds Short = new(0.05f);
        protected internal override void Start() => StartCoroutine(Loop());
        IEnumerator Loop()
        {
            // Each pass counts once, resumes on a later frame, then waits 0.05 s, so the routines
            // exercise both kinds of yield.
            while (true)
            {
                ticks++;
                yield return null;
                yield return Short;
            }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        DataPaths.Override(Path.Combine(Path.GetTempPath(), "tonrow-bench"));
        _backend = new HeadlessBackend();
        Engine.Init(_backend);
        Engine.ResetAll();

        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.transform.localPosition = new Vector3(540, 960, -10);
        var board = new SceneObject("Board");
        for (int i = 0; i < 200; i++)
        {
            var go = new SceneObject("Tile" + i, board);
            // Four columns, each tile 11 higher than the one before: tile 5 starts at x 405, y 55
            // and falls at 305 a second.
            go.Transform.localPosition = new Vector3(135 + 270 * (i % 4), i * 11f, 0);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.size = new Vector2(262, 470);
            sr.color = Color.FromRgb(0x2C3242);
            sr.gradientBottom = Color.FromRgb(0x07080C);
            sr.cornerRadius = 16;
            go.AddComponent<Mover>().speed = 300 + i;
        }

        var canvas = Ui.CreateCanvas("Hud", 0);
        var root = canvas.gameObject;
        Ui.Label(root, "Score", "12,345", 96).rectTransform.StretchTop(120, 60);
        var bar = Ui.ProgressBar(root, "Progress", 0.3f);
        bar.rectTransform.StretchTop(24, 200, 80, 80);
        bar.TweenValue(1f, 2f).SetLoops(-1, LoopType.Yoyo);
        for (int i = 0; i < 6; i++)
        {
            var b = Ui.Button(root, "Button" + i, "Button " + i);
            b.GetComponent<RectTransform>().Place(new Vector2(0.5f, 0), new Vector2(0, 200 + i * 170), new Vector2(520, 150), new Vector2(0.5f, 0));
        }
        var list = Ui.ScrollView(root, "List");
        list.GetComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(0, 100), new Vector2(900, 700));
        for (int i = 0; i < 20; i++)
        {
            var row = Ui.Panel(list.content.gameObject, "Row" + i);
            // Twenty rows of 120 add up to 2400, over three times the list's height of 700.
            row.rectTransform.sizeDelta = new Vector2(0, 120);
            Ui.Label(row.gameObject, "Name", "Song number " + i, 44, TextAnchor.MiddleLeft).rectTransform.Stretch(40, 40, 0, 0);
        }
        int widgets = root.GetComponentsInChildren<Widget>().Count;
        // Stops the run rather than timing a lighter scene than the benchmark's description
        // promises. The count includes widgets that the Ui helpers nest inside others.
        if (widgets < 50) throw new InvalidOperationException($"only {widgets} widgets");

        for (int i = 0; i < 20; i++) new SceneObject("Ticker" + i).AddComponent<Ticker>();
        // Nine fades and the progress bar make the ten tweens. Their durations run from 0.5 s to
        // 1.3 s, so they don't all turn round on the same frame.
        for (int i = 0; i < 9; i++)
        {
            var dot = new SceneObject("Dot" + i).AddComponent<SpriteRenderer>();
            dot.shape = SpriteShape.Circle;
            dot.size = new Vector2(40, 40);
            dot.TweenAlpha(0.2f, 0.5f + i * 0.1f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
        }
        _backend.MousePosition = new Vector2(270, 300);
        // Reach steady state: lists grown, labels measured, every cache warm.
        for (int i = 0; i < 240; i++) Engine.Step();
    }

    [Benchmark(Description = "engine frame: 200 sprites, 50+ widgets, 20 routines, 10 tweens")]
    public void Frame() => Engine.Step();

    [GlobalCleanup]
    public void Cleanup() => Engine.ResetAll();
}
