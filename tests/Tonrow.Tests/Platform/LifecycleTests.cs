/*
 * Pins down the order in which the engine calls a component's lifecycle methods, and when objects
 * are created, destroyed and carried across scene loads. Probe writes each call it receives to a
 * shared log, Make puts a Probe on a new object, and the tests compare the log after stepping a
 * TestWorld. Entries such as "a:Update@2" carry the frame number, so the expected lists depend on
 * the exact number of steps taken before them.
 */
using Varnel.Platform;

namespace Varnel.Tonrow.Tests.Platform;

[Collection("World")]
public sealed class LifecycleTests
{
    sealed class Probe : MonoBehaviour
    {
        public List<string> log;
        public string id;
        public Action onUpdate;
        void Add(string what) => log?.Add(id + ":" + what);
        protected internal override void Awake() => Add("Awake");
        protected internal override void OnEnable() => Add("OnEnable");
        protected internal override void Start() => Add("Start");
        /// <summary>
        /// The entry is written before the callback runs, so whatever the callback causes is logged
        /// after this update.
        /// </summary>
        protected internal override void Update() { Add("Update@" + Time.frameCount); onUpdate?.Invoke(); }
        protected internal override void OnDisable() => Add("OnDisable");
        protected internal override void OnDestroy() => Add("OnDestroy");
    }

    static Probe Make(string id, List<string> log, SceneObject parent = null)
    {
        var go = new SceneObject(id, parent);
        // The fields are set before AddComponent because Awake and OnEnable run inside that call;
        // set later, their entries would be lost to a null log.
        var p = new Probe { id = id, log = log };
        go.AddComponent(p);
        return p;
    }

    [Fact]
    public void Runs_awake_enable_start_update_disable_destroy_in_order()
    {
        using var world = new TestWorld();
        var log = new List<string>();
        var p = Make("a", log);
        Assert.Equal(new[] { "a:Awake", "a:OnEnable" }, log);
        world.Step(2);
        Assert.Equal(new[] { "a:Awake", "a:OnEnable", "a:Start", "a:Update@1", "a:Update@2" }, log);

        log.Clear();
        p.gameObject.SetActive(false);
        world.Step();
        p.gameObject.SetActive(true);
        world.Step();
        // Frame 3 passes while the object is inactive, so updates resume at 4. Awake and Start do
        // not run a second time.
        Assert.Equal(new[] { "a:OnDisable", "a:OnEnable", "a:Update@4" }, log);

        log.Clear();
        SceneObject.Destroy(p.gameObject);
        // Destroy only marks the object: nothing is logged until the next step, in which it still
        // gets a last update before OnDisable and OnDestroy.
        Assert.Empty(log);
        world.Step();
        Assert.Equal(new[] { "a:Update@5", "a:OnDisable", "a:OnDestroy" }, log);
        world.Step();
        Assert.Equal(3, log.Count);
    }

    [Fact]
    public void Objects_made_during_an_update_start_next_frame_and_destroyed_ones_stop_after_this_frame()
    {
        using var world = new TestWorld();
        var log = new List<string>();
        var victim = Make("victim", log);
        var spawner = Make("spawner", log);
        world.Step();
        log.Clear();

        spawner.onUpdate = () =>
        {
            // Clearing the callback first makes it run in frame 2 only; otherwise frame 3 would
            // spawn another child.
            spawner.onUpdate = null;
            Make("child", log);
            SceneObject.Destroy(victim.gameObject);
        };
        world.Step(); // frame 2
        world.Step(); // frame 3

        // The child wakes in the middle of the spawner's update but gets no Start or Update until
        // frame 3. The victim, made first, has already updated in frame 2 when it is destroyed,
        // and is torn down once the updates are over.
        Assert.Equal(new[]
        {
            "victim:Update@2", "spawner:Update@2", "child:Awake", "child:OnEnable",
            "victim:OnDisable", "victim:OnDestroy",
            "child:Start", "spawner:Update@3", "child:Update@3",
        }, log);
        Assert.True(victim.IsDestroyed);
        Assert.Null(SceneObject.Find("victim"));
    }

    [Fact]
    public void Inactive_parent_defers_awake_until_activated()
    {
        using var world = new TestWorld();
        var log = new List<string>();
        var root = new SceneObject("root");
        root.SetActive(false);
        Make("kid", log, root);
        world.Step();
        Assert.Empty(log);
        root.SetActive(true);
        world.Step();
        // The first step was frame 1, spent under an inactive parent, so the first update is in
        // frame 2.
        Assert.Equal(new[] { "kid:Awake", "kid:OnEnable", "kid:Start", "kid:Update@2" }, log);
    }

    [Fact]
    public void Scene_unload_destroys_its_objects_and_keeps_the_survivors()
    {
        using var world = new TestWorld();
        var log = new List<string>();
        SceneSystem.Register("A", _ =>
        {
            var a = Make("a", log);
            Make("aChild", log, a.gameObject);
            var keeper = Make("keeper", log);
            // Marks the keeper to outlive the load of "B", which destroys the other objects of
            // "A".
            SceneObject.DontDestroyOnLoad(keeper.gameObject);
        });
        SceneSystem.Register("B", _ => Make("b", log));
        SceneSystem.Register("Overlay", _ => Make("overlay", log));
        var unloaded = new List<string>();

        SceneSystem.Load("A");
        // Subscribed after "A" is loaded, so the list holds only the unloads that follow.
        SceneSystem.SceneUnloaded += s => unloaded.Add(s.name);
        world.Step();
        log.Clear();

        SceneSystem.Load("B");
        // No step comes between Load and these checks: unlike Destroy, a scene load tears the old
        // objects down before it returns.
        Assert.Contains("a:OnDestroy", log);
        Assert.Contains("aChild:OnDestroy", log);
        Assert.DoesNotContain("keeper:OnDestroy", log);
        Assert.Equal(new[] { "A" }, unloaded);
        Assert.NotNull(SceneObject.Find("keeper"));
        Assert.NotNull(SceneObject.Find("b"));
        Assert.Null(SceneObject.Find("a"));

        SceneSystem.Load("Overlay", LoadSceneMode.Additive);
        Assert.True(SceneSystem.Unload("Overlay"));
        Assert.Null(SceneObject.Find("overlay"));
        Assert.NotNull(SceneObject.Find("b"));
        // An additive load leaves "B" in place, so "B" never appears among the unloaded scenes.
        Assert.Equal(new[] { "A", "Overlay" }, unloaded);

        log.Clear();
        world.Step();
        Assert.Contains(log, l => l.StartsWith("keeper:Update"));
        Assert.Contains(log, l => l.StartsWith("b:Update"));
    }
}
