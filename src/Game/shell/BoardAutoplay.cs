using System.Collections;
using System.Numerics;
using Engine;
using Engine.Drawing;
using Engine.UI;
using GameMain.Platform;
using Service.IAA;
using Service.Tools;
using Service.UI;

namespace GameMain;

/// <summary>
/// A measuring aid: plays the game in its window by feeding the pointer and the back key as a player
/// would. It drops coins (aimed at the highest coin of the held coin's level when there is one), follows
/// the tutorial, opens the level-up chests and the floating treasure boxes, watches rewarded ads to the
/// end and closes the other ads once they may be skipped, takes the rewards (doubling some of them with
/// an ad), now and then opens the task window or the withdraw page, looks at it and closes it, presses
/// the no-network page's try-again button (offline it goes when it may close without the network, else
/// it is tried again), and closes any other page that comes up with the back key, always dealing with
/// the popup drawn on top. It runs on the host's real clock from the very
/// start of each frame, so it goes on while a full-window ad suspends the game, and from the launcher on (an ad
/// may come up before the board). Started with the game when the environment variable
/// "TILLWRIGHT_AUTOPLAY" is set: a number of drops
/// (after them it only takes what comes up), "play" (drops without end) or "idle" (touches nothing);
/// "TILLWRIGHT_AUTOPLAY_SECONDS" quits the game that many real seconds after the board came up.
/// </summary>
public sealed class BoardAutoplay : Behaviour
{
    public const string CountVariable = "TILLWRIGHT_AUTOPLAY";
    public const string SeedVariable = "TILLWRIGHT_AUTOPLAY_SEED";
    public const string SecondsVariable = "TILLWRIGHT_AUTOPLAY_SECONDS";
    public const string PlayValue = "play";
    public const string IdleValue = "idle";

    /// <summary>What the autoplay writes on the standard output when the board comes up, followed by the
    /// number of the picture shown (counted from 0, as the frame-time file counts its rows).</summary>
    public const string BoardUpMark = "board up at frame ";

    /// <summary>Drops to make (<see cref="int.MaxValue"/>: without end).</summary>
    public int Drops;
    /// <summary>Touch nothing; only keep the clock for <see cref="QuitAfterSeconds"/>.</summary>
    public bool Idle;
    /// <summary>Quit the game this many real seconds after the start (0: never).</summary>
    public double QuitAfterSeconds;
    public int Seed = 7;

    /// <summary>Drops between two looks at the task window or the withdraw page.</summary>
    public const int DropsBetweenPages = 25;
    /// <summary>Seconds a page that came up is looked at before it is closed.</summary>
    public const double PageLookSeconds = 2.5;
    /// <summary>Seconds between two looks at the screen while there is nothing to do (a player's reaction;
    /// it also keeps the autoplay's own searches of the scene out of most frames it measures).</summary>
    public const double LookSeconds = 0.2;

    public int DropsDone { get; private set; }
    public int AdsWatched { get; private set; }
    public int AdsClosed { get; private set; }
    public int RewardsTaken { get; private set; }
    public int BoxesOpened { get; private set; }
    public int PagesClosed { get; private set; }

    private IDisposable? feed;
    private Host? host;
    private double sessionStart;
    private readonly Stack<IEnumerator> brain = new();
    private Random random = new(7);
    private Vector2? pointer;
    private bool press, release, backDown, backUp;

    /// <summary>Reads the environment; null when the autoplay is not asked for.</summary>
    public static (int Drops, bool Idle, double Seconds)? ReadSettings()
    {
        var value = Environment.GetEnvironmentVariable(CountVariable)?.Trim();
        if (string.IsNullOrEmpty(value)) return null;
        var seconds = double.TryParse(Environment.GetEnvironmentVariable(SecondsVariable), System.Globalization.NumberStyles.Float,
            System.Globalization.CultureInfo.InvariantCulture, out var s) && s > 0 ? s : 0;
        if (string.Equals(value, IdleValue, StringComparison.OrdinalIgnoreCase)) return (0, true, seconds);
        if (string.Equals(value, PlayValue, StringComparison.OrdinalIgnoreCase)) return (int.MaxValue, false, seconds);
        return int.TryParse(value, out var n) && n > 0 ? (n, false, seconds) : null;
    }

    /// <summary>The autoplay running now, if any.</summary>
    public static BoardAutoplay? Instance { get => GameRun.Current.Find<BoardAutoplay>(); private set => GameRun.Current.Set(value); }

    /// <summary>Starts the autoplay, kept across scene loads, when the environment asks for it.</summary>
    public static BoardAutoplay? StartFromEnvironment()
    {
        if (ReadSettings() is not { } settings) return null;
        var node = new Node("BoardAutoplay");
        node.KeepAcrossLoads();
        var autoplay = node.AddComponent<BoardAutoplay>();
        (autoplay.Drops, autoplay.Idle, autoplay.QuitAfterSeconds) = settings;
        return autoplay;
    }

    /// <summary>True once the board has come up.</summary>
    public bool BoardIsUp { get; private set; }

    /// <summary>The game scene has built the board: the session's clock starts.</summary>
    public void OnBoardUp()
    {
        if (BoardIsUp || host == null) return;
        BoardIsUp = true;
        // On the standard output, for the measuring tools that read it.
        Console.WriteLine("autoplay: " + BoardUpMark + (host.FramesRun - 1));
        sessionStart = Now;
    }

    protected override void Awake()
    {
        Instance = this;
        host = Host.Current!;
        if (int.TryParse(Environment.GetEnvironmentVariable(SeedVariable), out var seed)) Seed = seed;
        random = new Random(Seed);
        // Run at the very start of each frame, after the window's own input feed (so what is fed here
        // wins) and before the input systems, which also run while an overlay suspends the game.
        feed = host.AddSystem(FramePhase.BeginFrame, -2000, Tick);
        if (!Idle) brain.Push(Play());
    }

    protected override void OnDestroy()
    {
        feed?.Dispose();
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    private void Tick()
    {
        if (host == null) return;
        if (Idle) brain.Clear();
        if (BoardIsUp && QuitAfterSeconds > 0 && Now - sessionStart >= QuitAfterSeconds)
        {
            Console.WriteLine($"autoplay: quitting after {Now - sessionStart:0} s: {DropsDone} drops, {AdsWatched} rewarded ads watched, {AdsClosed} other ads closed, {RewardsTaken} rewards taken, {BoxesOpened} boxes opened, {PagesClosed} pages closed");
            QuitAfterSeconds = 0;
            Application.Quit();
            return;
        }
        NoteChanges();
        Think();
        var input = InputState.For(host);
        if (backUp) { input.KeyUp(Key.Escape); backUp = false; }
        if (backDown) { input.KeyDown(Key.Escape); backDown = false; backUp = true; }
        if (pointer is not { } at) return;
        if (press) input.PressPointer(at);
        else if (release) input.ReleasePointer(at);
        else input.MovePointer(at);
        press = release = false;
    }

    /// <summary>What the autoplay writes on the standard output when a popup or a covering overlay comes
    /// or goes, or the scene changes, followed by the frame's number and what changed; the measuring tools
    /// put long frames beside these.</summary>
    public const string FrameNoteMark = "autoplay: at frame ";

    private readonly List<object> shown = new();
    private readonly List<object> shownNow = new();
    private string? sceneShown;

    /// <summary>Notes the popups and covering overlays that came or went since the frame before, and a
    /// change of scene (nothing is allocated while nothing changes).</summary>
    private void NoteChanges()
    {
        shownNow.Clear();
        var overlays = host!.Overlays.Items;
        for (var i = 0; i < overlays.Count; i++)
            if (overlays[i].CoversScreen) shownNow.Add(overlays[i]);
        if (UIManager.instance is { } ui)
            foreach (var p in ui.popupStack)
                if (p.IsAlive()) shownNow.Add(p);
        var scene = SceneManager.ActiveSceneName;
        var frame = host.FramesRun - 1;
        if (scene != sceneShown)
        {
            Console.WriteLine($"{FrameNoteMark}{frame}: scene {scene}");
            sceneShown = scene;
        }
        var same = shownNow.Count == shown.Count;
        for (var i = 0; same && i < shown.Count; i++) same = ReferenceEquals(shown[i], shownNow[i]);
        if (same) return;
        foreach (var o in shown)
            if (!shownNow.Contains(o)) Console.WriteLine($"{FrameNoteMark}{frame}: closed {o.GetType().Name}");
        foreach (var o in shownNow)
            if (!shown.Contains(o)) Console.WriteLine($"{FrameNoteMark}{frame}: opened {o.GetType().Name}");
        shown.Clear();
        shown.AddRange(shownNow);
    }

    /// <summary>Steps the routine stack until it waits for the next frame.</summary>
    private void Think()
    {
        for (var guard = 0; guard < 64 && brain.Count > 0; guard++)
        {
            var top = brain.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e) when (e is NullReferenceException or InvalidOperationException or ObjectDisposedException)
            {
                // Something it looked at went away under it: start over from the top.
                Log.Warning($"{e.Message}; starting over", "Autoplay");
                brain.Clear();
                brain.Push(Play());
                return;
            }
            if (!more) { brain.Pop(); continue; }
            if (top.Current is IEnumerator inner) { brain.Push(inner); continue; }
            return;
        }
    }

    // ----- what a player does -----

    private IEnumerator Play()
    {
        yield return Wait(0.5);
        var nextPage = DropsBetweenPages;
        while (true)
        {
            if (AdUp() is { } ad) { yield return HandleAd(ad); continue; }
            if (host!.Overlays.Items.Any(o => o.CoversScreen)) { yield return Back(); yield return Wait(1); continue; }
            var ui = UIManager.instance;
            // A page stays above the tutorial and above a popup that came after it: it is dealt with first.
            var top = Top();
            if (top is not null && ScreenOrder.IsPage(top.ScreenLayer)) { yield return HandlePopup(top); continue; }
            if (ui?.GetPopupOpened<GuidePopup>() is { } guide) { yield return FollowTutorial(guide); continue; }
            if (top != null) { yield return HandlePopup(top); continue; }
            doubleLooked = null;
            if (!BoardIsUp || (ui != null && ui.ShouldBlockGameInput())) { yield return Wait(LookSeconds); continue; }
            if (Box() is { } box) { yield return OpenBox(box); continue; }
            if (DropsDone >= nextPage && DropsDone < Drops)
            {
                nextPage = DropsDone + DropsBetweenPages;
                if (PageButton() is { } pageButton) { yield return Tap(pageButton); yield return Wait(1); continue; }
            }
            if (DropsDone < Drops && Player.Instance is { } player && player.ReadyCoin.IsAlive()) { yield return Drop(player); continue; }
            yield return Wait(LookSeconds);
        }
    }

    private IEnumerator Drop(Player player)
    {
        var held = player.ReadyCoin!;
        if (Camera.Main is not { } cam || AutoBoundary.Instance is not { } layout) { yield return null; yield break; }
        var half = layout.GetGameAreaHalfWidth() * 0.9f;
        var level = held.GetComponent<Coin>()?.Level;
        var x = (float)(random.NextDouble() * 2 - 1) * half;
        Coin? best = null;
        foreach (var c in EngineObject.FindAllOfType<Coin>())
            if (c.Node != held && c.Node.ActiveInHierarchy && c.Level == level && (best == null || c.Node.Position.Y > best.Node.Position.Y)) best = c;
        if (best != null && random.NextDouble() < 0.8) x = Math.Clamp(best.Node.Position.X + (float)(random.NextDouble() - 0.5) * 0.3f, -half, half);
        var point = cam.WorldToScreen(new Vector2(x, layout.gameAreaCenterY));
        // A tap on the floating treasure box would open it instead: the drop goes beside it.
        for (var i = 0; i < 9 && BoxNear(point); i++) point = cam.WorldToScreen(new Vector2(-half + i * half / 4, layout.gameAreaCenterY));
        if (BoxNear(point)) { yield return Wait(LookSeconds); yield break; }
        pointer = point;
        yield return Wait(BoardTuning.AutoplayAimSeconds);
        if (!BoardFree()) yield break;
        yield return Tap(point);
        var tapped = Now;
        while (player.IsAlive() && ReferenceEquals(player.ReadyCoin, held) && Now - tapped < 3 && BoardFree()) yield return null;
        if (!player.IsAlive() || !ReferenceEquals(player.ReadyCoin, held)) DropsDone++;
    }

    private bool BoardFree()
        => UIManager.instance is { } ui && !ui.ShouldBlockGameInput() && ui.popupStack.Count == 0 && !host!.Overlays.Items.Any(o => o.CoversScreen);

    private IEnumerator FollowTutorial(GuidePopup guide)
    {
        var target = guide.CurrentTarget;
        yield return Tap(target != null && target.IsAlive() && target.ActiveInHierarchy ? CentreOf(target) : Screen.Size / 2);
        yield return Wait(0.5);
    }

    /// <summary>The popup on top: a reward is taken, a busy page waited for, any other page looked at and closed.</summary>
    private IEnumerator HandlePopup(Popup top)
    {
        if (!Settled(top)) { yield return Wait(LookSeconds); yield break; }
        switch (top)
        {
            case LevelUpReward lu:
                if (lu.IsProcessing) { yield return Wait(LookSeconds); break; }
                if (Usable(lu.openButton) && lu.closedChestState is { ActiveInHierarchy: true }) { yield return Tap(lu.openButton!); yield return Wait(0.5); break; }
                if (Usable(lu.doubleButton) && DoubleOnce(lu)) { yield return Tap(lu.doubleButton!); yield return Wait(0.5); break; }
                if (Usable(lu.takeItButton)) { yield return Tap(lu.takeItButton!); RewardsTaken++; yield return Wait(0.5); break; }
                yield return CloseIfStuck(top);
                break;
            case DoubleReward dr:
                if (Usable(dr.doubleButton) && DoubleOnce(dr)) { yield return Tap(dr.doubleButton!); yield return Wait(0.5); break; }
                if (Usable(dr.takeItButton)) { yield return Tap(dr.takeItButton!); RewardsTaken++; yield return Wait(0.5); break; }
                yield return CloseIfStuck(top);
                break;
            case NoNetwork page when Usable(page.closeButton):
                // Its try-again button: the page goes when it may close offline (or the network is
                // back), else it says so and stays, and is tried again on the next look.
                yield return Wait(1);
                if (page.IsAlive() && Usable(page.closeButton)) yield return Tap(page.closeButton!);
                yield return Wait(1);
                if (!page.IsAlive() || page.IsClosed || Top() != page) PagesClosed++;
                break;
            case LoadingOverlay or LevelUpToast or GlobalLoading or Loading:
                yield return Wait(LookSeconds); // these go by themselves
                break;
            default:
                yield return Wait(PageLookSeconds);
                if (!top.IsAlive() || Top() != top) break;
                yield return Back();
                PagesClosed++;
                yield return Wait(1);
                break;
        }
    }

    /// <summary>Whether to double this reward: every other reward, once (the first look decides).</summary>
    private bool DoubleOnce(Popup popup)
    {
        if (ReferenceEquals(doubleLooked, popup)) return false;
        doubleLooked = popup;
        return random.NextDouble() < 0.5;
    }

    private Popup? doubleLooked;

    /// <summary>A reward popup with nothing to tap for a while is closed with the back key.</summary>
    private IEnumerator CloseIfStuck(Popup popup)
    {
        var since = Now;
        while (popup.IsAlive() && Top() == popup && Now - since < 15)
        {
            if (AdUp() != null) yield break;
            yield return Wait(LookSeconds);
        }
        if (popup.IsAlive() && Top() == popup) yield return Back();
    }

    private IEnumerator OpenBox(FloatingTreasureBox box)
    {
        if (box.Node.GetComponent<RectTransform>() is not { } rect) { yield return null; yield break; }
        yield return Tap(rect.ScreenRect.Center);
        BoxesOpened++;
        // The same box is not tapped again before it has had time to answer.
        yield return Wait(2);
    }

    private static FloatingTreasureBox? Box()
    {
        foreach (var b in EngineObject.FindAllOfType<FloatingTreasureBox>())
            if (b.IsAlive() && b.Node.ActiveInHierarchy && b.Node.GetComponent<RectTransform>() is { } r && OnScreen(r.ScreenRect.Center)) return b;
        return null;
    }

    private static bool BoxNear(Vector2 point)
    {
        foreach (var b in EngineObject.FindAllOfType<FloatingTreasureBox>())
        {
            if (!b.IsAlive() || !b.Node.ActiveInHierarchy || b.Node.GetComponent<RectTransform>() is not { } r) continue;
            var s = r.ScreenRect;
            if (point.X > s.X - 60 && point.X < s.XMax + 60 && point.Y > s.Y - 60 && point.Y < s.YMax + 60) return true;
        }
        return false;
    }

    /// <summary>The home screen's task entry or withdraw button, in turn.</summary>
    private Button? PageButton()
    {
        var task = EngineObject.FindAllOfType<TaskEntryIcon>().FirstOrDefault(t => t.IsAlive() && t.Node.ActiveInHierarchy)?.clickButton;
        var withdraw = EngineObject.FindAllOfType<AccountStatusBar>().FirstOrDefault(b => b.IsAlive() && b.Node.ActiveInHierarchy)?.redeemButton;
        var first = random.NextDouble() < 0.5 ? task : withdraw;
        var second = ReferenceEquals(first, task) ? withdraw : task;
        return Usable(first) ? first : Usable(second) ? second : null;
    }

    // ----- ads -----

    private AdOverlay? AdUp()
    {
        foreach (var o in host!.Overlays.Items)
            if (o is AdOverlay ad && o.CoversScreen) return ad;
        return null;
    }

    /// <summary>Close box of a full-window ad (top right) and the splash ad's skip pill.</summary>
    private static Vector2 CloseBox => new(Screen.Size.X - 40, 36);
    private static Vector2 SplashSkip => new(Screen.Size.X - 87, 46);
    private static Vector2 KeepWatching => new(Screen.Size.X / 2 - 100, Screen.Size.Y / 2 + 48);

    /// <summary>A rewarded ad is watched to its end and closed; an interstitial or splash is closed once it may be skipped.</summary>
    private IEnumerator HandleAd(AdOverlay ad)
    {
        var since = Now;
        bool Up() => host!.Overlays.Items.Contains(ad);
        switch (ad)
        {
            case RewardedAdOverlay rewarded:
                while (Up() && !(rewarded.IsRewarded && rewarded.Elapsed >= RewardedAdOverlay.CloseAfter + 0.3f) && Now - since < 120)
                {
                    if (rewarded.IsAsking) { yield return Tap(KeepWatching); continue; }
                    yield return null;
                }
                if (Up()) { yield return Tap(CloseBox); AdsWatched++; }
                break;
            case InterstitialAdOverlay interstitial:
                while (Up() && interstitial.Elapsed < InterstitialAdOverlay.SkipAfter + 0.3f && Now - since < 60) yield return null;
                if (Up()) { yield return Tap(CloseBox); AdsClosed++; }
                break;
            case SplashAdOverlay splash:
                while (Up() && splash.Elapsed < SplashAdOverlay.SkipAfter + 0.3f && Now - since < 30) yield return null;
                if (Up()) { yield return Tap(SplashSkip); AdsClosed++; }
                break;
            default:
                yield return null;
                yield break;
        }
        // A tap the ad did not take is tried again on the next look.
        var tapped = Now;
        while (Up() && Now - tapped < 2) yield return null;
    }

    // ----- input -----

    /// <summary>A tap as a finger makes it: onto the point, down, 0.1 s, up, and two frames for it to land.</summary>
    private IEnumerator Tap(Vector2 at)
    {
        pointer = at;
        yield return null;
        press = true;
        yield return null;
        yield return Wait(0.1);
        release = true;
        yield return null;
        yield return null;
        yield return null;
    }

    private IEnumerator Tap(Button button) => Tap(CentreOf(button.Node));

    private IEnumerator Back()
    {
        backDown = true;
        yield return Wait(0.1);
        yield return null;
        yield return null;
    }

    private static IEnumerator Wait(double seconds)
    {
        var until = Now + seconds;
        while (Now < until) yield return null;
    }

    /// <summary>The host's real clock (it runs on while a full-window ad suspends the game).</summary>
    private static double Now => Time.RealtimeSinceStartup;

    // ----- looking -----

    private static Vector2 CentreOf(Node node)
    {
        if (node.GetComponent<RectTransform>() is { } rect) return rect.ScreenRect.Center;
        return Camera.Main is { } cam ? cam.WorldToScreen(node.Position) : Screen.Size / 2;
    }

    private static bool OnScreen(Vector2 p) => p.X >= 0 && p.Y >= 0 && p.X < Screen.Size.X && p.Y < Screen.Size.Y;

    /// <summary>
    /// The popup drawn on top, which takes the taps and the back key: not always the last one pushed (a
    /// page stays above a popup that arrived after it, which waits beneath without taking taps).
    /// </summary>
    private static Popup? Top() => UIManager.instance?.GetTopPopup(includeTutorial: false);

    /// <summary>The popup is up in full, on top, and no longer growing in.</summary>
    private static bool Settled(Popup p)
        => p.IsAlive() && p.Node.ActiveInHierarchy && p.Group is { Interactable: true, Alpha: >= 0.99f }
           && p.GetComponent<PopupAnimator>() is not { IsAnimating: true } && Top() == p;

    /// <summary>A button is up and usable and has grown in to its full size.</summary>
    private static bool Usable(Button? b)
        => b.IsAlive() && b!.Node.ActiveInHierarchy && b.Enabled && b.Interactable && b.Node.LocalScale.X >= 0.95f
           && b.Node.GetComponent<RectTransform>() is { } r && OnScreen(r.ScreenRect.Center);
}
