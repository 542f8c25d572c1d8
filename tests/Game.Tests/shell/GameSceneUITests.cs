/*
 * Runs the popup system inside the real game scene, built by the board fixture with a player at
 * level 3. The tests open popups through the scene's manager, send the back key through the input,
 * and then look at the popup stack, the toasts and the board's input gate. Two things tell whether
 * the board is held: the gate itself, and whether a drop replaces the player's ready coin. The
 * test run is entered before the board is built and left after it is disposed.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Tests.Board;
using GameMain;
using Network;
using Service.Localization;
using Service.Network.Api;
using Service.UI;

namespace Game.Tests.Wiring;

/// <summary>A blocking popup opened in the real game scene.</summary>
[PopupPath(WiringPopup.Path)]
public sealed class WiringPopup : Popup
{
    /// <summary>
    /// Used by both the attribute and the template registration, which must name the same path for
    /// the popup to be opened by its type.
    /// </summary>
    public const string Path = "Tests/Wiring/WiringPopup";
}

/// <summary>
/// The real game scene with its popup root: the popup manager the board asks, the back key, the exit
/// toast, and the level-up toast after a level-up on the board.
/// </summary>
public sealed class GameSceneUITests : IDisposable
{
    /// <summary>
    /// A field initializer runs before the constructor body, so the run is entered before the
    /// fixture is built; Dispose goes the other way round.
    /// </summary>
    private readonly Game.Tests.Support.TestRun run = Game.Tests.Support.TestRun.Enter();
    private readonly BoardFixture f;

    /// <summary>
    /// A static constructor runs once, before the first test object is made, so the template is
    /// registered a single time for all the tests here.
    /// </summary>
    static GameSceneUITests()
    {
        Templates.Register(WiringPopup.Path, root =>
        {
            root.AddComponent<RectTransform>().Stretch();
            root.AddComponent<WiringPopup>();
        });
    }

    public GameSceneUITests()
    {
        f = new BoardFixture(playerLevel: 3);
    }

    public void Dispose()
    {
        f.Dispose();
        run.Dispose();
    }

    /// <summary>
    /// Looked up again on each use, so a manager replaced by a scene load would be noticed. If
    /// there is none, the test stops here with a clear message.
    /// </summary>
    private static UIManager Popups => UIManager.instance ?? throw new InvalidOperationException("No popup manager in the scene.");

    /// <summary>
    /// The key stays down for one frame, so that the step sees it, and is then let go; without the
    /// release a second call would not be a new press.
    /// </summary>
    private void PressBack()
    {
        f.Input.KeyDown(Key.Escape);
        f.Step();
        f.Input.KeyUp(Key.Escape);
    }

    [Fact]
    public void The_scene_holds_the_task_service_and_its_bridge_and_the_task_texts_survive_the_main_table_loading()
    {
        Assert.NotNull(TaskManager.instance);
        Assert.NotNull(EngineObject.FindFirstOfType<TaskBridge>());
        // The frames give the main table time to load; a load that replaced the texts instead of
        // adding to them would lose the task's button text.
        for (int i = 0; i < 10; i++) f.Step();
        Assert.NotEmpty(LocalizationUtils.GetTranslation(UIManager.EXIT_TOAST_KEY));
        Assert.NotEmpty(LocalizationUtils.GetTranslation("Common/Task/GoBtn"));
    }

    [Fact]
    public void A_server_message_in_a_toast_is_shown_as_written_and_not_read_as_markup()
    {
        var toast = ToastManager.Instance!.toastPrefab!.Instantiate();
        // With rich text on, angle brackets in a server's message would be taken for tags.
        Assert.False(toast.Find("Label")!.GetComponent<Text>()!.RichText);
    }

    [Fact]
    public void The_scene_has_one_popup_root_kept_across_loads_with_toasts_above_every_popup_and_the_board_in_the_safe_area()
    {
        var manager = Popups;
        var canvas = manager.GetComponent<Canvas>()!;
        Assert.Same(canvas, manager.canvas);
        Assert.True(canvas.IsRootCanvas);
        var toasts = ToastManager.Instance!;
        Assert.NotNull(toasts.toastPrefab);
        var toastCanvas = toasts.GetComponent<Canvas>()!;
        Assert.True(toastCanvas.OverrideSorting);
        // The toast layer draws after the popup layer, so even the fixed orders (998..1000) stay beneath.
        Assert.True(SortingLayersIndex(toastCanvas.SortingLayerName) > SortingLayersIndex(canvas.SortingLayerName));

        // The board's frame follows the safe area, and the strip above it fills the inset.
        Screen.SimulatedInsets = new ScreenInsets(0, 48, 0, 0);
        f.Step();
        var frame = Find(GameSceneUI.SafeAreaName).GetComponent<RectTransform>()!;
        Assert.NotNull(frame.Node.Find("ActionArea"));
        Assert.NotNull(frame.Node.Find("BottomPanel"));
        // Anchors are fractions of the screen's height counted from the bottom: on a screen 960
        // high, an inset of 48 gives 912 / 960 = 0.95. The frame's upper edge and the strip's
        // lower edge must both lie there, so that neither a gap nor an overlap is left.
        var top = (Screen.Height - 48f) / Screen.Height;
        Assert.Equal(top, frame.AnchorMax.Y, 5);
        Assert.Equal(top, Find(GameSceneUI.TopBarName).GetComponent<RectTransform>()!.AnchorMin.Y, 5);
        // The inset is a static setting and would otherwise carry over into the reload below and
        // into later tests.
        Screen.SimulatedInsets = ScreenInsets.None;

        // A second load of the scene keeps the same manager and does not make another.
        SceneManager.LoadScene(GameMainScene.Name);
        f.Step(2);
        Assert.Same(manager, Popups);
        Assert.Single(EngineObject.FindAllOfType<UIManager>());
        Assert.Same(toasts, ToastManager.Instance);
    }

    [Fact]
    public void The_system_popups_open_by_type_in_the_scene_in_the_current_language_with_the_busy_overlay_on_top()
    {
        var settings = Popups.ShowPopup<Settings>();
        var noNetwork = Popups.ShowPopup<NoNetwork>();
        var overlay = Popups.ShowPopup<LoadingOverlay>();
        Assert.NotNull(settings);
        Assert.NotNull(noNetwork);
        Assert.NotNull(overlay);
        f.Host.Step();
        var title = settings!.Node.Find("Panel/TitleRibbon/Title")!.GetComponent<Text>()!;
        Assert.Equal(LocalizationUtils.GetTranslation("Settings/Title"), title.Value);
        // Guards the comparison above, which would also hold if both texts were empty.
        Assert.NotEqual("", title.Value);
        Assert.Equal(LoadingOverlay.SortingOrder, overlay!.Node.GetComponent<Canvas>()!.SortingOrder);
    }

    [Fact]
    public void Entering_the_scene_starts_the_looping_background_music()
    {
        f.Step(2);
        // One-shot sounds and finished voices are left out, so Single fails both when no music
        // plays and when it was started twice.
        var music = Engine.Audio.AudioSystem.Current!.Voices.Where(v => v.Loop && !v.Finished).ToArray();
        Assert.Single(music);
        Assert.Same(Resources.Load<Engine.Audio.AudioClip>(Service.Audio.GameSounds.GameBgm), music[0].Clip);
    }

    [Fact]
    public void A_popup_holds_the_board_while_open_the_back_key_closes_it_and_the_board_waits_0_2_s_more()
    {
        var popup = Popups.ShowPopup<WiringPopup>()!;
        Assert.NotNull(popup);
        Assert.Equal(50, popup.GetComponent<Canvas>()!.SortingOrder);
        Assert.True(BoardInputGate.IsGameInputBlocked());

        // A drop hands the player a new ready coin, so finding the same object afterwards proves
        // that the board ignored the press. The same drop is repeated once the gate is open, and
        // there the coin must differ.
        var coin = f.Player.ReadyCoin!;
        f.Drop(1f, holdFrames: 3);
        Assert.Same(coin, f.Player.ReadyCoin);

        PressBack();
        Assert.False(Popups.IsAnyPopupOpened());
        // The popup uses up the key press: it must not count towards quitting, nor show the exit
        // toast.
        Assert.False(Application.IsQuitRequested);
        Assert.Empty(ToastManager.Instance!.ActiveToasts);
        Assert.True(BoardInputGate.IsGameInputBlocked());
        // Just past the 0.2 s for which the board stays held after the close; the check before it
        // shows that the gate doesn't open at once.
        f.StepSeconds(0.25f);
        Assert.False(BoardInputGate.IsGameInputBlocked());
        f.Drop(1f, holdFrames: 3);
        Assert.NotSame(coin, f.Player.ReadyCoin);
    }

    [Fact]
    public void With_no_popup_open_back_shows_the_exit_toast_and_a_second_press_within_2_s_quits()
    {
        var expected = LocalizationUtils.GetTranslation(UIManager.EXIT_TOAST_KEY);
        Assert.NotEqual("", expected);

        PressBack();
        var toast = Assert.Single(ToastManager.Instance!.ActiveToasts);
        Assert.Equal(expected, toast.Node.GetComponentInChildren<Text>(includeInactive: true)!.Value);
        Assert.False(Application.IsQuitRequested);

        // Still inside the 2 s window, so the next press confirms the exit instead of showing a
        // new toast.
        f.StepSeconds(1f);
        PressBack();
        Assert.True(Application.IsQuitRequested);
    }

    [Fact]
    public void A_level_up_from_a_merge_shows_the_level_up_toast_which_leaves_the_board_playable_and_closes_itself()
    {
        var data = GameDataManager.GameData!;
        data.ShowLevelUpClaim = false;
        // Both requests are answered by tasks that are already complete, so the test needs no
        // server. The level 4 in this answer, one above the fixture's 3, is what the player's
        // record must show later.
        MergeSystem.LevelUpReporter = _ => Task.FromResult(new Result<LevelUpData>
        {
            result_code = Result.SuccessCode,
            data = new LevelUpData { level = 4, need_ad = false },
        });
        UserDataManager.Instance.UserInfoRequest = _ => Task.FromResult(Game.Tests.Support.AccountFakes.EchoOfRecord());

        // One merge short of the level: the next merge meets the condition.
        var levels = LevelUpgradeManager.Instance!;
        var condition = levels.GetCurrentCondition(data);
        // Setting the experience below only helps if this level is judged by it, so any other kind
        // of condition fails here first.
        Assert.Equal(GameMain.Config.LevelConfig.ConditionExp, condition.conditionType);
        // One point short: if the level needed 100, the player would start with 99, and the points
        // of one merge would be enough.
        data.CurrentExp = condition.requiredValue - 1;
        f.Drop(0f);
        // Two equal coins are placed close together on either side of the middle, so that they
        // meet and merge.
        f.Place(1, new Vector2(-0.25f, 0f));
        f.Place(1, new Vector2(0.25f, 0f));
        f.StepUntilMerged(1);
        Assert.True(f.Host.StepUntil(() => Popups.GetPopupOpened<LevelUpToast>() != null, 30));

        Assert.Equal(4, data.CurrentLevel);
        var toast = Popups.GetPopupOpened<LevelUpToast>()!;
        Assert.Equal(LocalizationUtils.GetTranslation(LevelUpToast.LevelKey, 4), toast.levelText!.Value);
        Assert.Equal(50, toast.GetComponent<Canvas>()!.SortingOrder);
        Assert.True(toast.IsPlaying);

        // Fully in after the fade; the board still takes the player's drops meanwhile.
        f.StepSeconds(0.5f);
        Assert.Equal(1f, toast.Alpha);
        Assert.Equal(Vector2.One, toast.Node.LocalScale);
        Assert.False(BoardInputGate.IsGameInputBlocked());
        // Wait for a living ready coin first; without one, the comparison after the drop would
        // prove nothing.
        Assert.True(f.Host.StepUntil(() => f.Player.ReadyCoin.IsAlive(), 30));
        var coin = f.Player.ReadyCoin!;
        f.Drop(1f, holdFrames: 3);
        Assert.NotSame(coin, f.Player.ReadyCoin);
        // The toast is still in the list of open popups although the gate is open, so an open
        // popup does not by itself hold the board.
        Assert.True(Popups.IsAnyPopupOpened());

        // The back key leaves it alone; it closes by itself after its hold and fade out.
        PressBack();
        Assert.True(Popups.IsAnyPopupOpened());
        Assert.True(f.Host.StepUntil(() => !Popups.IsAnyPopupOpened(), 180));
        f.Step();
        // The variable still holds its reference, so this is true only through the engine's own
        // equality, by which a destroyed object equals null; Assert.Null would look at the
        // reference and fail.
        Assert.True(toast == null);
    }

    /// <summary>
    /// First throws when no node has the name, so a renamed node fails the test at this call.
    /// </summary>
    private static Node Find(string name)
        => EngineObject.FindAllOfType<RectTransform>().Select(r => r.Node).First(n => n.Name == name);

    private static int SortingLayersIndex(string layer) => Engine.Rendering.SortingLayers.IndexOf(layer);
}
