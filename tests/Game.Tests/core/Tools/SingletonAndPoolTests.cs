/*
 * Checks the three singleton bases and the two object pools. The small service types at the top
 * each exercise one way of coming into being: made on first read, made together with a node,
 * supplied by a hook, or found in the scene. SingletonTests reads them under a HeadlessHost,
 * destroys nodes or begins a new GameRun, and checks which instance the next read gives.
 * ObjectPoolTests needs no host, because the pools hold plain objects.
 */
using Engine;
using Service.Tools;

namespace Game.Tests.Kernel;

public sealed class PlainService : Singleton<PlainService>
{
    public int Inits;
    public override void Init() => Inits++;
}

public sealed class SelfMadeService : Singleton_MB<SelfMadeService>
{
    /// <summary>
    /// Static, so it counts across instances and tests; a test that relies on it must set it to
    /// zero first.
    /// </summary>
    public static int Awakes;
    public SelfMadeService? SeenInAwake;
    /// <summary>
    /// Reading Instance from inside Awake works only if the instance is registered before Awake
    /// runs; otherwise this read would set about making another one.
    /// </summary>
    protected override void Awake() { Awakes++; SeenInAwake = Instance; }
}

public sealed class PrefabService : Singleton_MB<PrefabService>
{
    /// <summary>
    /// Private to this type, so the base class can reach it only by reflection. Keep its name, its
    /// empty parameter list and its Node result as they are.
    /// </summary>
    private static Node CreatePrefab()
    {
        var node = new Node("Made by the prefab hook");
        node.AddComponent<PrefabService>();
        return node;
    }
}

public sealed class SceneService : SingletonBehaviour<SceneService>
{
    public bool Awoken;
    protected override void Awake()
    {
        // The base step registers the instance or, for a duplicate, condemns its node. It still
        // returns normally, so the line after it runs in both cases.
        base.Awake();
        Awoken = true;
    }
}

public class SingletonTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void The_plain_singleton_is_made_once_and_not_initialised_by_reading_it()
    {
        var first = PlainService.Instance;
        Assert.Same(first, PlainService.Instance);
        // The count is compared with itself before and after a read, so the test shows that
        // reading adds no Init call without fixing how many there were.
        var inits = first.Inits;
        _ = PlainService.Instance;
        Assert.Equal(inits, first.Inits);
    }

    [Fact]
    public void A_fresh_run_starts_without_the_last_runs_instances()
    {
        var plain = PlainService.Instance;
        var made = SelfMadeService.Instance;
        var scene = new Node("Scene service").AddComponent<SceneService>();
        Assert.Same(scene, SceneService.instance);

        GameRun.Begin();

        // HasInstance has to be checked before Instance, because reading Instance makes a new one.
        // The same order holds for SelfMadeService below.
        Assert.False(PlainService.HasInstance);
        Assert.NotSame(plain, PlainService.Instance);
        Assert.False(SelfMadeService.HasInstance);
        Assert.NotSame(made, SelfMadeService.Instance);
        // The scene's own behaviour is still there to be found by the new run.
        Assert.Same(scene, SceneService.instance);
    }

    [Fact]
    public void The_self_made_singleton_has_one_persistent_node_and_is_made_again_after_destruction()
    {
        SelfMadeService.Awakes = 0;
        var first = SelfMadeService.Instance;
        Assert.Same(first, SelfMadeService.Instance);
        Assert.Same(first, first.SeenInAwake); // known before its own Awake ran, so no second one
        Assert.Equal(1, SelfMadeService.Awakes);
        Assert.Equal("SelfMadeService", first.Node.Name);
        Assert.Same(host.Scenes.KeptScene, first.Node.Scene);
        Assert.Single(EngineObject.FindAllOfType<SelfMadeService>());

        // Destroys the node at once, without waiting for a frame, so the very next read must
        // notice that the held instance is dead and build another.
        EngineObject.DestroyImmediate(first.Node);
        var second = SelfMadeService.Instance;
        Assert.NotSame(first, second);
        Assert.True(second.IsAlive());
    }

    [Fact]
    public void A_type_can_supply_its_own_node()
    {
        var service = PrefabService.Instance;
        Assert.Equal("Made by the prefab hook", service.Node.Name);
        Assert.Same(host.Scenes.KeptScene, service.Node.Scene);
        Assert.Same(service, PrefabService.Instance);
    }

    [Fact]
    public void The_self_made_singleton_survives_a_scene_load()
    {
        SceneManager.Register("KernelTests.Empty", _ => { });
        var service = SelfMadeService.Instance;
        SceneManager.LoadScene("KernelTests.Empty");
        // The step lets a frame pass after the load, so the checks see the state once the new
        // scene has taken over.
        host.Step();
        Assert.Same(service, SelfMadeService.Instance);
        Assert.True(service.IsAlive());
    }

    [Fact]
    public void The_scene_singleton_found_first_stays_and_a_duplicate_destroys_its_node()
    {
        var firstNode = new Node("First");
        var first = firstNode.AddComponent<SceneService>();
        var secondNode = new Node("Second");
        var second = secondNode.AddComponent<SceneService>();
        // The duplicate's node is checked only after a full frame, so a destruction put off to the
        // end of the frame is counted too.
        host.Step();

        Assert.Same(first, SceneService.instance);
        Assert.True(firstNode.IsAlive());
        Assert.False(secondNode.IsAlive());
        Assert.True(second.Awoken); // the derived creation step still ran, then the node went away
    }

    [Fact]
    public void The_scene_singleton_is_found_by_search_before_it_registered_and_again_after_destruction()
    {
        Assert.Null(SceneService.instance);
        var node = new Node("Holder");
        node.SetActive(false);
        var service = node.AddComponent<SceneService>();
        Assert.Null(SceneService.instance); // inactive nodes are not searched
        node.SetActive(true);
        Assert.Same(service, SceneService.instance);

        EngineObject.DestroyImmediate(node);
        // A destroyed instance must read as null and not linger as a stale reference; the
        // replacement can then take its place.
        Assert.Null(SceneService.instance);
        var replacement = new Node("Replacement").AddComponent<SceneService>();
        Assert.Same(replacement, SceneService.instance);
    }

    [Fact]
    public void A_dont_destroy_on_load_node_is_kept_across_loads()
    {
        var node = new Node("Keeper");
        node.AddComponent<DontDestroyOnLoad>();
        // No step is needed before this check: adding the component moves the node straight away.
        Assert.Same(host.Scenes.KeptScene, node.Scene);
    }
}

public class ObjectPoolTests
{
    private sealed class Item { public int Id; }

    /// <summary>
    /// A full stack doubles up to 256 and then grows by 256: 256 becomes 512, but 512 becomes 768
    /// and not 1024. In the last row the 769th item raises 768 to 1024 and the 1025th raises that
    /// to 1280.
    /// </summary>
    [Theory]
    [InlineData(16, 17, 32)]
    [InlineData(256, 257, 512)]
    [InlineData(512, 513, 768)]
    [InlineData(768, 1025, 1280)]
    public void The_stack_grows_by_its_size_at_most_256_at_a_time(int held, int recycled, int expectedCapacity)
    {
        var pool = new ObjectPool_Native<Item>();
        for (var i = 0; i < held; i++) pool.Recycle(new Item());
        // Capacity equals the count here, which shows that growth waits for the item that no
        // longer fits and does not happen as soon as the stack is full.
        Assert.Equal(held, pool.Capacity);
        for (var i = held; i < recycled; i++) pool.Recycle(new Item());
        Assert.Equal(expectedCapacity, pool.Capacity);
        Assert.Equal(recycled, pool.Count);
    }

    [Fact]
    public void Items_come_back_last_in_first_out_and_an_empty_pool_makes_new_ones()
    {
        var pool = new ObjectPool_Native<Item>();
        var fresh = pool.GetItem();
        Assert.NotNull(fresh);
        var a = new Item { Id = 1 }; var b = new Item { Id = 2 };
        pool.Recycle(a);
        pool.Recycle(b);
        Assert.Same(b, pool.GetItem());
        Assert.Same(a, pool.GetItem());
        // Both recycled items are out by now, so the pool has to make a new one, and the count
        // stays at 0 instead of going negative.
        Assert.NotSame(a, pool.GetItem());
        Assert.Equal(0, pool.Count);
    }

    [Fact]
    public void The_hooked_pool_creates_then_uses_and_only_uses_recycled_items()
    {
        var calls = new List<string>();
        var made = 0;
        var pool = new ObjectPool<Item>
        {
            CreateFunc = () => new Item { Id = ++made },
            OnCreated = i => calls.Add($"created {i.Id}"),
            OnUse = i => calls.Add($"use {i.Id}"),
            OnRecycle = i => calls.Add($"recycle {i.Id}"),
        };
        var item = pool.GetItem();
        pool.Recycle(item);
        Assert.Same(item, pool.GetItem());
        // OnCreated fires only when the factory makes an item, while OnUse fires each time one is
        // handed out. The second "use 1" carries the same id, so the factory ran just once.
        Assert.Equal(new[] { "created 1", "use 1", "recycle 1", "use 1" }, calls);

        pool.TryRecycle(item);
        Assert.Equal(1, pool.Count);
        // TryRecycle takes a plain object, so the type is checked at run time. A wrong type throws
        // and leaves the count as it was.
        Assert.Throws<ArgumentException>(() => pool.TryRecycle("not an item"));
        Assert.Equal(1, pool.Count);
    }

    [Fact]
    public void The_hooked_pool_without_a_factory_uses_the_parameterless_constructor()
    {
        var pool = new ObjectPool<Item>();
        var first = pool.GetItem();
        var second = pool.GetItem();
        Assert.NotSame(first, second);
        Assert.Equal((0, 0), (first.Id, second.Id));   // made by new Item(), not by a factory

        pool.Recycle(first);
        Assert.Same(first, pool.GetItem());
    }
}
