using Engine;
using Engine.Audio;
using Engine.TextRendering;
using Service.Audio;
using Service.Network;
using Service.Save;
using Service.Tools;

namespace GameMain;

/// <summary>
/// What the game tells the engine (its names and layers), registers (its scenes, templates, pictures
/// and sounds) and warms up before play. <see cref="GameRoot"/> puts the game together from these.
/// </summary>
public static class GameStartup
{
    /// <summary>Environment variable that may name the data folder.</summary>
    public const string DataDirEnvironmentVariable = "TILLWRIGHT_DATA_DIR";

    /// <summary>The scene the game opens into: the launcher, which enters the board through the loading bar.</summary>
    public const string FirstScene = LauncherScene.Name;

    /// <summary>What the engine is told about the game.</summary>
    public static readonly EngineSettings EngineSettings = new()
    {
        AppName = "Tillwright",
        DataFolderName = "Tillwright",
        DataDirEnvironmentVariable = DataDirEnvironmentVariable,
        PackageId = "com.tillwright.game",
        SortingLayers = GameLayers.All,
    };

    /// <summary>
    /// Gives the engine the game's settings and plugs the machine's network state, vibrator and web view in
    /// behind their interfaces, the board's level-up seam (<see cref="BoardWiring"/>) and the other lower
    /// layers' seams (<see cref="LayerWiring"/>), unless something already is; call before anything else
    /// touches the engine.
    /// </summary>
    public static void ApplySettings()
    {
        EngineSettings.Apply(EngineSettings);
        if (!Service.Tools.NetworkUtils.HasPlatform) Service.Tools.NetworkUtils.Platform = new Platform.DesktopNetworkPlatform();
        if (!Platform.Vibration.HasPlatform) Platform.Vibration.Platform = new Platform.VibrationDesktop();
        if (!Platform.WebViews.HasFactory) Platform.WebViews.Factory = static (parent, name) => Platform.DesktopWebView.Create(parent, name);
        BoardWiring.Connect();
        LayerWiring.Connect();
    }

    /// <summary>
    /// Registers what the game's scenes load by name (the game's sounds, the board scene with its
    /// pictures, templates, effects and popup root) on the current host. Safe to call again.
    /// </summary>
    public static void Register()
    {
        ApplySettings();
        GameSounds.Register();
        GameMainScene.Register();
    }

    /// <summary>The run's warm-up.</summary>
    private sealed class State
    {
        public readonly object Gate = new();
        public Task? Preparation;
        public readonly HashSet<int> CoinSkins = [];
    }

    private static State S => GameRun.Current.Get<State>();

    /// <summary>
    /// The work that would otherwise fall on the main thread at first use, started once on worker
    /// threads and answered as one task: every sound synthesized, every board picture (the coins once the
    /// skin is known, <see cref="PrepareCoins"/>) and the home
    /// screen's and the popups' pictures drawn, the game configuration parsed, the text renderer's font
    /// and rasterizer warmed, and the request path (JSON, encryption, HTTP types) prepared. Call after
    /// <see cref="Register"/> (the sounds and pictures are loaded by their paths).
    /// A part that fails is logged and left to be made on first use. Later calls in the run answer the same task.
    /// </summary>
    public static Task Prepare()
    {
        var state = S;
        lock (state.Gate)
        {
            if (state.Preparation != null) return state.Preparation;
            var parts = new List<Task>();
            foreach (var path in GameSounds.Paths)
            {
                var p = path;
                parts.Add(Run("sound " + p, () => Resources.Load<AudioClip>(p)));
            }
            // The coins wait for the skin (read in the launcher's step 9): see PrepareCoins.
            parts.Add(Run("board art", () =>
            {
                foreach (var path in GameMain.Art.BoardArt.ResourcePaths)
                    if (!GameMain.Art.BoardArt.IsCoinPath(path)) Resources.Load<Texture>(path);
            }));
            parts.Add(Run("home and popup art", PrepareArt));
            parts.Add(Run("game configuration", GameMain.Config.ConfigManager.PrepareAsset));
            parts.Add(Run("text", WarmText));
            parts.Add(Run("network", Network.NetworkUtil.WarmUp));
            parts.Add(Run("saving", WarmSaving));
            parts.Add(Run("physics", WarmPhysics));
            state.Preparation = Task.WhenAll(parts);
            // Not waited for: compiling the code ahead of its first call goes on while the board loads.
            var window = Host.Current?.GetType().Assembly;
            _ = Run("code", () => CompileAhead(window));
            return state.Preparation;
        }
    }

    /// <summary>
    /// The first uses of libraries that would otherwise fall on the main thread before the loading screen
    /// shows, made on worker threads while the main thread wires the platform: the drawing library's
    /// first picture (the toast's pill, about 0.1 s to load and ready the library), the JSON, pattern
    /// and process-start reads of the stand-ins' small files, and the term table's reader. Each works on
    /// scratch values of its own (the pill is the one the launcher's toasts use); none reads or writes a
    /// file or touches the run's terms. A part that fails is logged and made on first use; the program
    /// does not wait for the task.
    /// </summary>
    public static Task PrepareLauncher() => Task.WhenAll(
        Run("launcher art", () => GameSceneUI.ToastFace()),
        Run("stand-in files' reads", () =>
        {
            var scratch = Newtonsoft.Json.Linq.JObject.Load(new Newtonsoft.Json.JsonTextReader(new StringReader("{\"id\":\"u.0\",\"n\":1}")));
            _ = scratch.ToString(Newtonsoft.Json.Formatting.Indented);
            _ = new System.Text.RegularExpressions.Regex("^u\\.[0-9a-f]{32}$", System.Text.RegularExpressions.RegexOptions.CultureInvariant).IsMatch("u.0");
            _ = Guid.TryParseExact(Guid.Empty.ToString("D"), "D", out _);
            using var process = System.Diagnostics.Process.GetCurrentProcess();
            _ = process.StartTime;
        }),
        Run("term table reader", () => new Service.Localization.LanguageSource().ImportCsv(
            "Key,Type,Desc,English [en],Indonesian [id]\nk,Text,,\"a, \"\"b\"\"\",c\n", Service.Localization.CsvImportMode.Replace)));

    /// <summary>
    /// Adds the coins of one skin (every level, whole and as the board's disc and face layers) to the
    /// run's warm-up, once per skin; <see cref="IsPrepared"/> then waits for them too. Only the skin the
    /// game plays is drawn ahead: each drawn picture keeps its pixels until it is first shown, and the
    /// other skin's coins would never be. A skin asked for later is drawn on first use. Does nothing
    /// in a run without the warm-up.
    /// </summary>
    public static void PrepareCoins(int skinFlag)
    {
        var skin = GameMain.Art.CoinArt.SkinOf(skinFlag);
        var state = S;
        lock (state.Gate)
        {
            if (state.Preparation == null || !state.CoinSkins.Add(skin)) return;
            var coins = Run("coin art", () =>
            {
                for (var level = GameMain.Art.CoinArt.MinLevel; level <= GameMain.Art.CoinArt.MaxLevel; level++)
                {
                    GameMain.Art.CoinArt.Get(level, skin, GameMain.Art.CoinArt.Layer.Whole);
                    GameMain.Art.CoinArt.Get(level, skin, GameMain.Art.CoinArt.Layer.Disc);
                    GameMain.Art.CoinArt.Get(level, skin, GameMain.Art.CoinArt.Layer.Face);
                }
            });
            state.Preparation = Task.WhenAll(state.Preparation, coins);
        }
    }

    // The home screen's and the popups' pictures, drawn on first use otherwise: by the frame that
    // enters the board, or the one that opens the popup.
    private static void PrepareArt()
    {
        _ = HomeArt.Cash; _ = HomeArt.Gear; _ = HomeArt.Tasks; _ = HomeArt.RedDot;
        _ = HomeArt.BadgeRing; _ = HomeArt.BadgeMask; _ = HomeArt.BadgePlate; _ = HomeArt.CellPlate;
        _ = RewardPopupArt.ClosedChest; _ = RewardPopupArt.OpenedChest; _ = RewardPopupArt.Rays;
        _ = RewardPopupArt.CoinMark; _ = RewardPopupArt.CashMark; _ = RewardPopupArt.AdMark; _ = RewardPopupArt.Hand;
        foreach (var fill in Enum.GetValues<BankPicture>()) _ = BankArt.Piggy(fill);
        _ = BankArt.ClaimFrames(); _ = BankArt.CountdownDeposit(); _ = BankArt.CountdownWithdrawal(); _ = BankArt.AdMark();
        TaskArt.Prepare();
        // The reward toast and the account bar's coin icon (a disc of each skin) are part of the home screen.
        RewardToastTemplate.PrepareArt();
        for (var skin = 0; skin < GameMain.Art.CoinArt.SkinCount; skin++)
            _ = GameMain.Art.CoinArt.Get(HomeScreen.CoinIconLevel, skin, GameMain.Art.CoinArt.Layer.Disc);
    }

    // The key-value store's first save (the first level-up's owed reward) would otherwise compile the
    // writer of its four maps on the main thread: a scratch store is written to bytes here, never to a file.
    private static void WarmSaving()
    {
        var scratch = new KeyValueStore("warm-up");
        scratch.CreateNew();
        scratch.SetInt("i", 1);
        scratch.SetFloat("f", 1f);
        scratch.SetBool("b", true);
        scratch.SetString("s", "s");
        using var writer = new ByteWriter();
        writer.Write(scratch.CurrentVersion);
        scratch.WriteToBytes(writer);
        _ = writer.ToArray();
    }

    // The board's first colliders (the floor, the walls, the death line) would otherwise load and compile
    // the physics library's body, fixture, hull and broad-phase code on the main thread, in a frame of the
    // board's build (the code compiled ahead reaches that library last). A scratch world of the
    // library's own, never the game's, runs that path once here: static boxes and a sensor built as the
    // colliders build theirs, and a falling disc stepped onto them.
    private static void WarmPhysics()
    {
        var world = new nkast.Aether.Physics2D.Dynamics.World(new nkast.Aether.Physics2D.Common.Vector2(0f, -9.81f));
        nkast.Aether.Physics2D.Dynamics.Fixture Box(float y, float halfWidth, float halfHeight)
        {
            var body = world.CreateBody(new nkast.Aether.Physics2D.Common.Vector2(0f, y), 0f, nkast.Aether.Physics2D.Dynamics.BodyType.Static);
            body.Enabled = false;
            var corners = new nkast.Aether.Physics2D.Common.Vertices(4)
            {
                new(-halfWidth, -halfHeight), new(halfWidth, -halfHeight), new(halfWidth, halfHeight), new(-halfWidth, halfHeight),
            };
            var hull = nkast.Aether.Physics2D.Common.ConvexHull.GiftWrap.GetConvexHull(corners);
            hull.ForceCounterClockWise();
            var fixture = body.CreateFixture(new nkast.Aether.Physics2D.Collision.Shapes.PolygonShape(hull, 1f));
            fixture.Friction = 0.5f;
            body.Enabled = true;
            return fixture;
        }
        Box(0f, 3f, 0.25f);
        Box(2f, 0.1f, 2f);
        var line = Box(4f, 3f, 0.05f);
        line.IsSensor = true;
        line.CollisionCategories = nkast.Aether.Physics2D.Dynamics.Category.None;
        var disc = world.CreateBody(new nkast.Aether.Physics2D.Common.Vector2(0f, 1f), 0f, nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic);
        disc.CreateFixture(new nkast.Aether.Physics2D.Collision.Shapes.CircleShape(0.3f, 1f));
        for (var i = 0; i < 30; i++) world.Step(1f / 60f);
    }

    /// <summary>The popups (and the task window's rows, the withdraw page's tabs and tier chips) built once behind the loading screen by <see cref="PrepareFirstPopups"/>.</summary>
    internal static readonly IReadOnlyList<string> FirstPopups =
        [LevelUpReward.PATH, TaskPopup.PATH, TaskPopup.TASK_ITEM_PATH, TaskPopup.CHECK_IN_ITEM_PATH, Withdraw.PATH, GuidePopup.PATH,
            BankPopup.PATH, DoubleReward.PATH, AppUnavailablePopup.PATH];

    /// <summary>
    /// Builds each of <see cref="FirstPopups"/> once on the main thread, behind the loading screen, and
    /// lets it go without opening it (nothing of it runs: it is never active), and puts its pictures in
    /// line for the window's upload (<see cref="Engine.Rendering.TextureUploads"/>). The frame that
    /// opens the first level-up chest, the task window (with its rows) or the withdraw page (with its
    /// tabs and tier chips) then neither compiles their builders nor uploads their pictures.
    /// The loading routine builds them one a frame (<see cref="PrepareFirstPopup"/>); this builds them all now.
    /// </summary>
    public static void PrepareFirstPopups()
    {
        foreach (var path in FirstPopups) PrepareFirstPopup(path);
    }

    /// <summary>
    /// Builds one of <see cref="FirstPopups"/> as <see cref="PrepareFirstPopups"/> does: together they
    /// take a frame's budget and more (about 25 ms, 3.7 MB made), so the loading routine gives each a
    /// frame of its own. Nothing for a path without a template or a run without a host.
    /// </summary>
    public static void PrepareFirstPopup(string path)
    {
        if (Host.Current is not { } host) return;
        var template = Templates.Get(path);
        if (template == null) return;
        var uploads = Engine.Rendering.TextureUploads.For(host);
        var copy = template.Instantiate(parent: null, active: false);
        try
        {
            TaskRowsWarmUp.Fill(copy);
            WithdrawWarmUp.Fill(copy);
            foreach (var image in copy.GetComponentsInChildren<Engine.UI.Image>(includeInactive: true))
                uploads.Add(image.Texture);
            foreach (var raw in copy.GetComponentsInChildren<Engine.UI.RawImage>(includeInactive: true))
                uploads.Add(raw.Texture);
        }
        finally { EngineObject.DestroyImmediate(copy); }
    }

    private static Task Run(string what, Action work) => Task.Run(() =>
    {
        try { work(); }
        catch (Exception e) { Log.Warning($"preparing {what} failed, it is made on first use: {e.Message}", "GameStartup"); }
    });

    /// <summary>
    /// Compiles the game's, the engine's, the window's and the physics library's methods on this worker
    /// thread, so that a method first called in play (the first merge, the first level-up, a popup's first
    /// opening) does not stop the main thread to be compiled. Open generic and abstract methods are left
    /// out; the generic types the code holds in its fields closed over value types (a stack of
    /// rectangles, a map to a struct), whose code is made for each such instantiation, are compiled too.
    /// The lambdas' shared holders are made, so a first lambda does not run their static constructor in
    /// play. A build compiled ahead of time has little left to do.
    /// </summary>
    private static void CompileAhead(System.Reflection.Assembly? window)
    {
        // The physics library too: the first coin and the first step with it would otherwise compile its
        // body, contact and solver code on the main thread, in the frame the board comes up.
        var assemblies = new[] { typeof(GameStartup).Assembly, typeof(Host).Assembly, window, typeof(nkast.Aether.Physics2D.Dynamics.World).Assembly };
        var types = new List<Type>();
        foreach (var assembly in assemblies.OfType<System.Reflection.Assembly>().Distinct())
        {
            try { types.AddRange(assembly.GetTypes()); }
            catch (System.Reflection.ReflectionTypeLoadException e) { types.AddRange(e.Types.OfType<Type>()); }
        }
        // Two workers, each every other type: the board is up about as long after the loading screen
        // starts as one worker takes, and a popup opened then should find its code compiled.
        var closed = new System.Collections.Concurrent.ConcurrentDictionary<Type, bool>();
        void CompileShare(int first)
        {
            for (var i = first; i < types.Count; i += 2)
            {
                var type = types[i];
                if (type.ContainsGenericParameters) continue;
                try
                {
                    Compile(type);
                    // The lambdas' shared holder: its static constructor only makes the holder.
                    if (type.Name == "<>c") System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(type.TypeHandle);
                    foreach (var field in type.GetFields(AllDeclared))
                        if (IsClosedOverValueType(field.FieldType) && closed.TryAdd(field.FieldType, true)) Compile(field.FieldType);
                    if (type.IsValueType && typeof(System.Runtime.CompilerServices.IAsyncStateMachine).IsAssignableFrom(type)) CompileAsync(type);
                }
                catch (Exception) { /* what is left of this type is compiled on first call */ }
            }
        }
        var other = Task.Run(() => CompileShare(1));
        CompileShare(0);
        other.Wait();
    }

    private const System.Reflection.BindingFlags AllDeclared = System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic
        | System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.DeclaredOnly;

    /// <summary>
    /// An async method's first call compiles the framework's code made for its state machine: the start,
    /// the box the machine moves into at its first wait, and the wait on each kind of awaiter it holds.
    /// These are compiled here from the machine's fields (its builder, its awaiters). What cannot be
    /// found (another framework's inner names) is compiled on first call instead.
    /// </summary>
    internal static void CompileAsync(Type machine)
    {
        try
        {
            var builder = machine.GetField("<>t__builder", AllDeclared)?.FieldType;
            if (builder == null) return;
            var framework = typeof(System.Runtime.CompilerServices.AsyncTaskMethodBuilder).Assembly;
            var voidResult = framework.GetType("System.Threading.Tasks.VoidTaskResult");
            var result = builder == typeof(System.Runtime.CompilerServices.AsyncVoidMethodBuilder) || builder == typeof(System.Runtime.CompilerServices.AsyncTaskMethodBuilder) ? voidResult
                : builder.IsConstructedGenericType && builder.GetGenericTypeDefinition() == typeof(System.Runtime.CompilerServices.AsyncTaskMethodBuilder<>) ? builder.GenericTypeArguments[0]
                : null;
            var awaiters = machine.GetFields(AllDeclared).Where(f => f.Name.StartsWith("<>u__", StringComparison.Ordinal)).Select(f => f.FieldType).Distinct().ToArray();
            foreach (var start in framework.GetType("System.Runtime.CompilerServices.AsyncMethodBuilderCore")?.GetMethods(AllDeclared).Where(m => m.Name == "Start" && m.IsGenericMethodDefinition) ?? [])
                PrepareGeneric(start, machine);
            foreach (var method in builder.GetMethods(AllDeclared).Where(m => m.IsGenericMethodDefinition))
                PrepareFor(method, awaiters, machine);
            if (result == null) return;
            var typed = typeof(System.Runtime.CompilerServices.AsyncTaskMethodBuilder<>).MakeGenericType(result);
            foreach (var method in typed.GetMethods(AllDeclared).Where(m => m.IsGenericMethodDefinition))
                PrepareFor(method, awaiters, machine);
            if (typeof(System.Runtime.CompilerServices.AsyncTaskMethodBuilder<>).GetNestedType("AsyncStateMachineBox`1", System.Reflection.BindingFlags.NonPublic) is { } box)
                Compile(box.MakeGenericType(result, machine));
        }
        catch (Exception) { /* compiled on first call instead */ }
    }

    // A builder's generic method over the machine alone, or over each awaiter and the machine.
    private static void PrepareFor(System.Reflection.MethodInfo method, Type[] awaiters, Type machine)
    {
        var arity = method.GetGenericArguments().Length;
        if (arity == 1) PrepareGeneric(method, machine);
        else if (arity == 2)
            foreach (var awaiter in awaiters) PrepareGeneric(method, awaiter, machine);
    }

    private static void PrepareGeneric(System.Reflection.MethodInfo definition, params Type[] arguments)
    {
        try
        {
            var method = definition.MakeGenericMethod(arguments);
            var owner = method.DeclaringType!;
            var instantiation = (owner.IsConstructedGenericType ? owner.GenericTypeArguments : []).Concat(arguments).Select(a => a.TypeHandle).ToArray();
            System.Runtime.CompilerServices.RuntimeHelpers.PrepareMethod(method.MethodHandle, instantiation);
        }
        catch (Exception) { /* an argument outside the method's constraints: compiled on first call if ever */ }
    }

    private static bool IsClosedOverValueType(Type type)
        => type.IsConstructedGenericType && !type.ContainsGenericParameters && type.GenericTypeArguments.Any(a => a.IsValueType);

    internal static void Compile(Type type)
    {
        foreach (var method in type.GetMethods(AllDeclared))
        {
            if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() == null) continue;
            try
            {
                // A method with a slot of its own in the type's virtual table (a new virtual one, or one
                // that implements an interface) is passed over, silently, by PrepareMethod until its entry
                // point has been asked for once.
                if (method.IsVirtual) _ = method.MethodHandle.GetFunctionPointer();
                System.Runtime.CompilerServices.RuntimeHelpers.PrepareMethod(method.MethodHandle, type.IsConstructedGenericType ? type.GenericTypeArguments.Select(a => a.TypeHandle).ToArray() : null);
            }
            catch (Exception) { /* compiled on first call instead */ }
        }
        foreach (var ctor in type.GetConstructors(AllDeclared))
        {
            if (ctor.IsStatic || ctor.GetMethodBody() == null) continue;
            try { System.Runtime.CompilerServices.RuntimeHelpers.PrepareMethod(ctor.MethodHandle, type.IsConstructedGenericType ? type.GenericTypeArguments.Select(a => a.TypeHandle).ToArray() : null); }
            catch (Exception) { }
        }
    }

    /// <summary>Lays out and rasterizes a few labels in the board's faces, so the font files are read and
    /// the text path is compiled before the first label of play.</summary>
    private static void WarmText()
    {
        var font = Font.Default;
        foreach (var style in new[] { FontStyle.Normal, FontStyle.Bold })
            TextRenderer.Get("+0123456789 Lv.", new TextStyle(font, style, 32f, Color.White, 1f, HorizontalAlign.Center, 2f, Color.Black, 1f, Color.Black), 0f, rich: false);
        // The glyph atlas that count-ups and countdowns draw from: its first pages made, and its drawing
        // run at two sizes, so that the glyphs they draw first in play make nothing.
        GlyphAtlas.Reserve(3);
        foreach (var size in new[] { 31f, 33f })
            foreach (var stroke in new[] { 0f, 3f })
            {
                GlyphAtlas.Advance(font, FontStyle.Bold, size, '0');
                GlyphAtlas.Get(font, FontStyle.Bold, size, stroke, '0', 0, 0);
            }
    }

    /// <summary>True once the run's <see cref="Prepare"/> has run to its end (or was never started).</summary>
    public static bool IsPrepared
    {
        get
        {
            var state = S;
            lock (state.Gate) return state.Preparation == null || state.Preparation.IsCompleted;
        }
    }
}
