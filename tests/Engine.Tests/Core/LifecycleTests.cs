/*
 * Checks the engine's frame and object life cycle: the order of callbacks, activation, deferred
 * destruction, transforms, scene loads and templates. Recorder components write their callbacks
 * into one static list, which the constructor clears, and the tests compare that list with the
 * expected order. Frames pass only when a test steps the HeadlessHost, so each assertion stands at
 * a known point between frames. Engine settings live in a run begun for each test and ended in
 * Dispose.
 */
using Engine;

namespace Engine.Tests.Core;

/// <summary>
/// Notes each callback in a list shared by all instances, so the order across several nodes can be
/// checked.
/// </summary>
public sealed class Recorder : Behaviour
{
    public static readonly List<string> Calls = new();
    /// <summary>
    /// Set after AddComponent has returned. On an active node Awake and OnEnable have run by then
    /// and are noted without the prefix, while later calls read like "one.OnDestroy".
    /// </summary>
    public string Id = "";
    private void Add(string what) => Calls.Add(Id.Length > 0 ? $"{Id}.{what}" : what);
    protected override void Awake() => Add("Awake");
    protected override void OnEnable() => Add("OnEnable");
    protected override void Start() => Add("Start");
    protected override void FixedUpdate() => Add("FixedUpdate");
    protected override void Update() => Add("Update");
    protected override void LateUpdate() => Add("LateUpdate");
    protected override void OnDisable() => Add("OnDisable");
    protected override void OnDestroy() => Add("OnDestroy");
    protected internal override void OnApplicationQuit() => Add("Quit");
}

public sealed class Thrower : Behaviour
{
    /// <summary>
    /// Raised before the throw, so it counts the calls even though each of them fails.
    /// </summary>
    public int Updates;
    protected override void Update() { Updates++; throw new InvalidOperationException("boom"); }
}

public class LifecycleTests : IDisposable
{
    // A run of its own: what the test sets in the engine ends with it.
    private readonly EngineRun run = EngineRun.Begin();
    /// <summary>
    /// Initializers run in the order they are written, so the host is created inside the run begun
    /// above.
    /// </summary>
    private readonly HeadlessHost host = new();
    private readonly MemoryLogSink log = new();

    public LifecycleTests()
    {
        // The list is static and would otherwise still hold the calls of an earlier test.
        Recorder.Calls.Clear();
        Log.Sink = log;
    }

    public void Dispose() => run.Dispose();

    [Fact]
    public void First_frame_runs_start_before_fixed_step_and_update()
    {
        new Node("a").AddComponent<Recorder>();
        // Awake and OnEnable run inside AddComponent on an active node; Start waits for the first
        // frame.
        Assert.Equal(new[] { "Awake", "OnEnable" }, Recorder.Calls);
        host.Step(1f / 60f);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate" }, Recorder.Calls);
    }

    [Fact]
    public void Awake_waits_for_activation_and_parent_activity_drives_enable()
    {
        var parent = new Node("parent");
        parent.SetActive(false);
        var child = Node.Create("child", parent);
        child.AddComponent<Recorder>();
        // The child is active itself, but its inactive parent holds back even Awake.
        Assert.Empty(Recorder.Calls);

        parent.SetActive(true);
        Assert.Equal(new[] { "Awake", "OnEnable" }, Recorder.Calls);
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        // ActiveSelf is the node's own switch and does not follow the parent, whereas
        // ActiveInHierarchy does.
        Assert.True(child.ActiveSelf);
        parent.SetActive(true);
        // Awake comes once in a component's life; switching the parent off and on repeats just
        // OnDisable and OnEnable.
        Assert.Equal(new[] { "Awake", "OnEnable", "OnDisable", "OnEnable" }, Recorder.Calls);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_then_the_object_equals_null()
    {
        var node = new Node("doomed");
        var rec = node.AddComponent<Recorder>();
        host.Step();
        // Drops the calls of the first frame, so the list below covers the last frame alone.
        Recorder.Calls.Clear();

        node.Destroy();
        // Destroy only marks the node. It still gets its whole next frame, and OnDisable and
        // OnDestroy follow LateUpdate.
        Assert.True(node != null);
        Assert.True(rec.IsAlive());
        host.Step();
        Assert.Equal(new[] { "FixedUpdate", "Update", "LateUpdate", "OnDisable", "OnDestroy" }, Recorder.Calls);
        // The variable still refers to an object; the engine's own == answers true for a destroyed
        // one. Assert.Null would test the bare reference and fail here.
        Assert.True(node == null);
        Assert.True(rec == null);
        Assert.False(rec.IsAlive());
        Assert.Empty(host.Scenes.ActiveScene.RootNodes);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_frame_goes_on()
    {
        var t = new Node("t").AddComponent<Thrower>();
        new Node("r").AddComponent<Recorder>();
        host.Step(3);
        // Three throws in three frames: a failing component is neither disabled nor removed, and
        // it does not keep the other node from updating.
        Assert.Equal(3, t.Updates);
        Assert.Equal(3, Recorder.Calls.Count(c => c == "Update"));
        Assert.Equal(3, log.Lines.Count(l => l.Level == LogLevel.Exception));
    }

    [Fact]
    public void Required_companions_are_added_and_lookups_find_components()
    {
        var root = new Node("root");
        var child = Node.Create("child", root);
        var grand = Node.Create("grand", child);
        var needs = grand.AddComponent<NeedsRecorder>();
        // The Requires attribute on NeedsRecorder made AddComponent add the Recorder as well.
        Assert.NotNull(grand.GetComponent<Recorder>());
        Assert.Same(needs, root.GetComponentInChildren<NeedsRecorder>());
        // The path starts below the node it is called on, so "root" is not part of it.
        Assert.Same(grand, root.Find("child/grand"));
        Assert.Null(root.Find("child/missing"));
        grand.SetActive(false);
        // Lookups pass over inactive nodes unless includeInactive is given, and the same holds for
        // FindAllOfType below.
        Assert.Null(root.GetComponentInChildren<NeedsRecorder>());
        Assert.Same(needs, root.GetComponentInChildren<NeedsRecorder>(includeInactive: true));
        Assert.Single(EngineObject.FindAllOfType<NeedsRecorder>(includeInactive: true));
        Assert.Empty(EngineObject.FindAllOfType<NeedsRecorder>());
    }

    [Requires(typeof(Recorder))]
    public sealed class NeedsRecorder : Behaviour { }

    [Fact]
    public void Transforms_compose_through_parents()
    {
        var parent = new Node("p") { LocalPosition = new(10, 0), LocalRotation = 90, LocalScale = new(2, 2) };
        var child = Node.Create("c", parent);
        child.LocalPosition = new(1, 0);
        // Scale, then rotate, then move: (1, 0) times 2 is (2, 0), turned by 90 degrees is (0, 2),
        // plus (10, 0) is (10, 2).
        AssertNear(new(10, 2), child.Position);
        // Keeping the world position rewrites the local values, so the former parent's 90 degrees
        // become the child's own rotation.
        child.SetParent(null, worldPositionStays: true);
        AssertNear(new(10, 2), child.Position);
        Assert.Equal(90, child.Rotation, 3);
        child.SetParent(parent, worldPositionStays: false);
        AssertNear(new(10, 2), child.LocalPosition);
        // The local (10, 2) was kept and is now read in the parent's space: scaled (20, 4), turned
        // (-4, 20), moved (6, 20).
        AssertNear(new(6, 20), child.Position);
        AssertNear(new(1, 0), parent.InverseTransformPoint(parent.TransformPoint(new(1, 0))));

        var other = Node.Create("o", parent);
        // The child was attached to the parent again before this node, so it holds index 0.
        Assert.Equal(1, other.SiblingIndex);
        other.SetAsFirstSibling();
        Assert.Equal(0, other.SiblingIndex);
        Assert.Same(other, parent.GetChild(0));
    }

    /// <summary>
    /// Compares each axis within 0.0001, since rotating by sine and cosine in floats leaves small
    /// rounding errors.
    /// </summary>
    private static void AssertNear(System.Numerics.Vector2 expected, System.Numerics.Vector2 actual)
    {
        Assert.InRange(actual.X, expected.X - 1e-4f, expected.X + 1e-4f);
        Assert.InRange(actual.Y, expected.Y - 1e-4f, expected.Y + 1e-4f);
    }

    [Fact]
    public void Quit_runs_once_and_tears_down()
    {
        new Node("q").AddComponent<Recorder>();
        var quits = 0;
        Application.Quitting += () => quits++;
        host.Quit();
        // The second call must do nothing: no second event and no repeated callbacks.
        host.Quit();
        Assert.Equal(1, quits);
        // No frame is stepped, so Start is missing and the teardown must happen within Quit
        // itself. The quit callback comes while the component is still enabled.
        Assert.Equal(new[] { "Awake", "OnEnable", "Quit", "OnDisable", "OnDestroy" }, Recorder.Calls);
    }

    [Fact]
    public void Scene_load_destroys_the_old_scene_but_keeps_kept_nodes()
    {
        SceneManager.Register("One", _ => new Node("in-one").AddComponent<Recorder>().Id = "one");
        SceneManager.Register("Two", _ => new Node("in-two"));
        SceneManager.LoadScene("One");
        var kept = new Node("kept");
        // Called on the parent alone; the child added afterwards is kept along with it.
        kept.KeepAcrossLoads();
        var keptChild = Node.Create("keptChild", kept);
        var changes = new List<string>();
        SceneManager.ActiveSceneChanged += (a, b) => changes.Add($"{a.Name}->{b.Name}");

        var op = SceneManager.LoadSceneAsync("Two");
        // The async load does not finish within the call. It needs frames, here at most five.
        Assert.False(op.IsDone);
        Assert.True(host.StepUntil(() => op.IsDone, maxFrames: 5));
        Assert.Equal(1f, op.Progress);
        Assert.Equal("Two", SceneManager.ActiveSceneName);
        Assert.Equal(new[] { "One->Two" }, changes);
        Assert.Contains("one.OnDestroy", Recorder.Calls);
        Assert.True(kept.IsAlive() && keptChild.IsAlive());
        // The node was destroyed with its scene, so a search by name no longer finds it.
        Assert.Null(Node.FindByName("in-one"));
        Assert.NotNull(Node.FindByName("in-two"));
        Assert.NotNull(Node.FindByName("keptChild"));
    }

    /// <summary>
    /// An iterator: each yield ends one build step. The nodes are made as the loader advances it,
    /// not when the method is called.
    /// </summary>
    private static System.Collections.IEnumerable ThreeParts()
    {
        new Node("part-a").AddComponent<Recorder>().Id = "a";
        yield return null;
        new Node("part-b").AddComponent<Recorder>().Id = "b";
        yield return null;
        new Node("part-c").AddComponent<Recorder>().Id = "c";
    }

    [Fact]
    public void A_scene_in_steps_loads_one_step_a_frame_and_starts_whole_once_built()
    {
        SceneManager.RegisterSteps("Steps", _ => ThreeParts());
        var changes = new List<string>();
        SceneManager.ActiveSceneChanged += (_, b) => changes.Add(b.Name);
        var op = SceneManager.LoadSceneAsync("Steps");
        host.Step(2);   // the load's wait, then the first step
        Assert.NotNull(Node.FindByName("part-a"));
        Assert.Null(Node.FindByName("part-b"));
        host.Step(1);
        Assert.NotNull(Node.FindByName("part-b"));
        Assert.False(op.IsDone);
        // The change of scene is announced once the build is complete, not when its first part
        // appears.
        Assert.Empty(changes);
        // Frames have passed since part-a was built, but components of an unfinished scene are
        // held back from Start and Update.
        Assert.DoesNotContain(Recorder.Calls, c => c.EndsWith(".Start") || c.EndsWith(".Update"));

        // Fourth frame: the first was the wait, the second and third built a and b, and this one
        // builds c and finishes the load.
        host.Step(1);
        Assert.True(op.IsDone);
        Assert.Equal(new[] { "Steps" }, changes);
        Assert.Equal(new[] { "a.Start", "b.Start", "c.Start" }, Recorder.Calls.Where(c => c.EndsWith(".Start")));
        // The last part starts before the first one updates, so an Update may rely on the whole
        // scene having started.
        Assert.True(Recorder.Calls.IndexOf("c.Start") < Recorder.Calls.IndexOf("a.Update"));
    }

    [Fact]
    public void A_scene_in_steps_loaded_at_once_is_built_whole_and_a_load_during_its_build_drops_the_rest()
    {
        SceneManager.RegisterSteps("Steps", _ => ThreeParts());
        SceneManager.Register("Other", _ => new Node("in-other"));
        SceneManager.LoadScene("Steps");
        // The direct load runs all the steps inside the call, without a single frame.
        Assert.NotNull(Node.FindByName("part-c"));

        var op = SceneManager.LoadSceneAsync("Steps");
        // During these frames the complete scene from the direct load starts, which gives the one
        // a.Start counted at the end. The second build gets as far as its first part.
        host.Step(2);
        Assert.False(op.IsDone);
        SceneManager.LoadScene("Other");
        // A dropped load also reports that it is done, so code waiting for it does not wait
        // without end.
        Assert.True(op.IsDone);
        // Enough frames for the remaining two steps, had they not been dropped.
        host.Step(3);
        Assert.Equal("Other", SceneManager.ActiveSceneName);
        Assert.Null(Node.FindByName("part-a"));
        Assert.Null(Node.FindByName("part-b"));
        Assert.Single(Recorder.Calls, c => c == "a.Start");   // the dropped build's part never started
    }

    [Fact]
    public void Templates_build_inactive_then_activate_under_the_parent()
    {
        // The builder receives the root node and fills it. The root takes its name from the last
        // part of the path, "TestPopup".
        Templates.Register("Prefabs/Popups/TestPopup", root => Node.Create("Body", root).AddComponent<Recorder>());
        var parent = new Node("canvas");
        var hidden = Resources.Load<Template>("Prefabs/Popups/TestPopup")!.Instantiate(parent, active: false);
        // The component exists already, but with active false its Awake has not run.
        Assert.Empty(Recorder.Calls);
        Assert.Equal("TestPopup", hidden.Name);
        Assert.Same(parent, hidden.Parent);
        hidden.SetActive(true);
        Assert.Equal(new[] { "Awake", "OnEnable" }, Recorder.Calls);
        var copy = Node.Instantiate(hidden);
        // The copy keeps the plain name with nothing added, and its child and component come
        // along.
        Assert.Equal("TestPopup", copy.Name);
        Assert.NotNull(copy.Find("Body")!.GetComponent<Recorder>());
    }

    [Theory]
    [InlineData("a template was there", true, false, "before")]
    [InlineData("the path was empty", false, false, null)]
    [InlineData("registered again meanwhile", true, true, "again")]
    public void A_replaced_template_gives_the_path_back_when_the_replacement_ends(string name, bool before, bool againMeanwhile, string? after)
    {
        _ = name;
        // A new path for each case, so registrations left by one case cannot affect another.
        var path = "Prefabs/Popups/Replaced" + Guid.NewGuid().ToString("N");
        if (before) Templates.Register(path, root => Node.Create("before", root));
        var replacement = Templates.Replace(path, root => Node.Create("stand-in", root));
        Assert.NotNull(Templates.Get(path)!.Instantiate().Find("stand-in"));
        if (againMeanwhile) Templates.Register(path, root => Node.Create("again", root));

        // Disposing ends the replacement. It puts back what was there before, or nothing, but
        // leaves a template registered in the meantime alone. The second call must change nothing.
        replacement.Dispose();
        replacement.Dispose();

        var template = Templates.Get(path);
        // Null means that the path is empty again. Single also makes sure that just one builder
        // has run on the root.
        Assert.Equal(after, template == null ? null : template.Instantiate().Children.Single().Name);
    }
}
