using System.Numerics;
using Engine;
using Engine.Drawing;
using Engine.UI;
using Game.Tests.Records;
using GameMain;
using GameMain.Analytics;
using Service.Event;
using Service.Save;
using Service.UI;

namespace Game.Tests.Shell;

[PopupPath(Path)] public sealed class CoverA : Popup { public const string Path = "Tests/Guide/CoverA"; }
[PopupPath(Path)] public sealed class CoverB : Popup { public const string Path = "Tests/Guide/CoverB"; }

/// <summary>
/// A home screen with stand-in tutorial targets, the popup root with the real guide overlay template, a
/// tutorial controller that does not schedule step 1 by itself, and the analytics events and the
/// "GuideAllCompleted" dispatches recorded, in a temporary data folder. Targets: a withdraw button
/// (a UI element with a button and no canvas), a task picture (no button, no canvas), a bank icon (its
/// own canvas and a button) and a board sprite seen by a camera.
/// </summary>
public sealed class GuideFixture : IDisposable
{
    private readonly Game.Tests.Support.TestRun run = Game.Tests.Support.TestRun.Enter();
    private readonly RecordsFixture records = new();
    private readonly Action onAllCompleted;

    static GuideFixture()
    {
        GuidePopupTemplate.Register();
        Templates.Register(CoverA.Path, root => { root.AddComponent<RectTransform>().Stretch(); root.AddComponent<CoverA>(); });
        Templates.Register(CoverB.Path, root => { root.AddComponent<RectTransform>().Stretch(); root.AddComponent<CoverB>(); });
    }

    public GuideFixture(int level = 3)
    {
        Host = new HeadlessHost();
        GameDataManager.LoadGameData();
        Data.CurrentLevel = level;

        var ui = UIFactory.CreateCanvas("UIRoot", sortingLayer: "Popup");
        ui.ReferenceResolution = BoardTuning.CanvasReference;
        Manager = ui.Node.AddComponent<UIManager>();
        Manager.canvas = ui;

        var home = UIFactory.CreateCanvas("HomeCanvas", sortingLayer: "UI");
        home.ReferenceResolution = BoardTuning.CanvasReference;
        Withdraw = UIFactory.CreateButton("WithdrawButton", home.Node, "Withdraw", Color.White);
        Withdraw.RectTransform.Place(new Vector2(0f, 1f), new Vector2(200f, -150f), new Vector2(260f, 110f));
        Withdraw.OnClick.AddListener(() => WithdrawClicks++);

        Task = UIFactory.CreateImage("TaskEntry", home.Node, Color.White);
        Task.RectTransform.Place(new Vector2(0.5f), new Vector2(0f, 200f), new Vector2(160f, 160f));

        var bank = UIFactory.CreateImage("BankIcon", home.Node, Color.White);
        bank.RectTransform.Place(new Vector2(1f, 1f), new Vector2(-160f, -400f), new Vector2(150f, 150f));
        BankCanvas = bank.Node.AddComponent<Canvas>();
        BankCanvas.SortingLayerName = "UI";
        BankCanvas.SortingOrder = 7;
        Bank = bank.Node.AddComponent<Button>();

        var camera = new Node("Main Camera").AddComponent<Camera>();
        camera.OrthographicSize = 8f;
        Sprite = new Node("BoardCoin") { Position = new Vector2(0f, -3f) }.AddComponent<SpriteRenderer>();
        Sprite.Sprite = Engine.Drawing.Sprite.Create(new Texture(8, 8, new byte[8 * 8 * 4], "coin"), 8f);
        Sprite.SortingLayerName = "Board";
        Sprite.SortingOrder = 3;

        Guide = new Node("GuideController").AddComponent<GuideController>();
        Guide.checkOnStart = false;
        Guide.SetGuideTargets(null, Withdraw.Node, Task.Node, Bank.Node);

        EventTracker.Hub = (name, map) => Events.Add(map != null && map.TryGetValue("step", out var step) ? $"{name} {step}" : name);
        onAllCompleted = () => AllCompleted++;
        EventManager.AddListener(GuideController.EVENT_GUIDE_ALL_COMPLETED, onAllCompleted);
        Host.Step(2);
    }

    public HeadlessHost Host { get; }
    public UIManager Manager { get; }
    public GuideController Guide { get; }
    public Button Withdraw { get; }
    public Image Task { get; }
    public Button Bank { get; }
    public Canvas BankCanvas { get; }
    public SpriteRenderer Sprite { get; }
    public int WithdrawClicks { get; private set; }
    public int AllCompleted { get; private set; }
    public List<string> Events { get; } = new();

    public GameData Data => GameDataManager.GameData!;
    public InputState Input => InputState.For(Host);

    /// <summary>The open tutorial overlay, or null.</summary>
    public GuidePopup? Overlay => Manager.GetPopupOpened<GuidePopup>();

    /// <summary>The player record as written to its file.</summary>
    public GameData Saved => SaveManager<GameData>.Load(GameDataManager.SAVE_KEY);

    public void Step(int frames = 1) => Host.Step(frames);

    public void StepSeconds(float seconds) => Host.Step((int)MathF.Ceiling(seconds * 60f - 1e-3f));

    /// <summary>Presses and releases at a screen point; the click lands in the release frame.</summary>
    public void Tap(Vector2 screen)
    {
        Input.PressPointer(screen);
        Host.Step();
        Input.ReleasePointer(screen);
        Host.Step();
    }

    public static Vector2 CentreOf(Component c) => c.Node.GetComponent<RectTransform>()!.ScreenRect.Center;

    /// <summary>A point far from every target.</summary>
    public static readonly Vector2 Elsewhere = new(270f, 900f);

    public void Dispose()
    {
        EventManager.RemoveListener(GuideController.EVENT_GUIDE_ALL_COMPLETED, onAllCompleted);
        Host.Dispose();
        records.Dispose();
        run.Dispose();
    }
}
