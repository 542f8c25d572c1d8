using System.Collections;
using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Engine;
using GameMain;
using GameMain.Platform;
using Service.IAA;
using Service.UI;

namespace PlayThrough.Steps;

/// <summary>
/// What the floating-box-and-bank step does as a player beyond single taps: watching a rewarded ad to
/// its end, tapping a popup's button once it has popped in, dealing with what comes up on the home
/// screen (tutorial steps, level-up rewards, ads, toasts), stepping away from the window and back, and
/// reading the bank's hours and the player's account on the stand-in server.
/// </summary>
public static class BoxBankPlay
{
    /// <summary>The middle of the rewarded ad's "Keep watching" button of its give-up question.</summary>
    public static Vector2 AdKeepWatching => new(Screen.Size.X / 2 - 190 + 90, Screen.Size.Y / 2 + 20 + 28);

    internal static RewardedAdOverlay? RewardedAd(Driver d) => d.Host.Overlays.Items.OfType<RewardedAdOverlay>().FirstOrDefault();

    /// <summary>
    /// Watches the rewarded ad that is up or coming to its end: waits for it, lets its countdown run,
    /// then taps the close box (and "Keep watching" if the ad asks whether to give the reward up because
    /// the countdown had not yet run out), until the ad has gone.
    /// </summary>
    public static IEnumerator WatchRewardedAd(Driver d, string what, double timeout = 40)
    {
        yield return d.Until(() => RewardedAd(d) != null, $"the rewarded ad of {what}", 20);
        var watch = Stopwatch.StartNew();
        // The reward comes after the countdown; the close box works from 3 s on.
        var wait = Math.Max(double.Parse(Session.RewardCountdownSeconds, System.Globalization.CultureInfo.InvariantCulture), RewardedAdOverlay.CloseAfter) + 0.5;
        yield return Driver.Seconds(wait);
        d.Shot("rewarded ad " + what);
        while (RewardedAd(d) is { } ad)
        {
            if (watch.Elapsed.TotalSeconds > timeout) throw new StepFailed($"the rewarded ad of {what} stayed up for {timeout:0} s");
            if (ad.IsAsking)
            {
                Driver.Note($"the rewarded ad of {what} asked whether to give the reward up; keeping on watching");
                yield return d.Tap(AdKeepWatching);
                yield return Driver.Seconds(1.5);
                continue;
            }
            yield return d.Tap(Interruptions.CloseBox);
            var tapped = Stopwatch.StartNew();
            while (RewardedAd(d) == ad && !ad.IsAsking && tapped.Elapsed.TotalSeconds < 3) yield return null;
        }
    }

    /// <summary>
    /// Deals with what comes up on its own until the home screen has been clear (no popup, no ad, no
    /// reward toast) for a second: ads are watched or skipped, tutorial steps followed, level-up rewards
    /// opened and taken, a double-reward popup taken as it stands; busy overlays and toasts are waited
    /// out. A page that a tutorial step opened (tasks, cash-out, the bank) is left with the back key.
    /// </summary>
    public static IEnumerator Settle(Driver d, double timeout = 90)
    {
        var watch = Stopwatch.StartNew();
        var quiet = Stopwatch.StartNew();
        var other = Stopwatch.StartNew();
        while (true)
        {
            if (watch.Elapsed.TotalSeconds > timeout) throw new StepFailed($"the home screen did not clear in {timeout:0} s; on screen: {d.Describe()}");
            var busy = true;
            var top = Driver.OpenPopups().LastOrDefault();
            // How long a popup that nothing here plays through has been on top.
            if (top is null || Transient(top) || Handled(top)) other.Restart();
            if (RewardedAd(d) != null) yield return WatchRewardedAd(d, "something that came up");
            else if (Interruptions.Up(d)) yield return Interruptions.Dismiss(d);
            else if (Driver.Popup<GuidePopup>() != null) yield return Home.FollowTutorial(d);
            else if (Driver.Popup<LevelUpReward>() is { } levelUp) yield return TakeLevelUpReward(d, levelUp);
            else if (Driver.Popup<DoubleReward>() is { } reward && Usable(reward.takeItButton))
            {
                Driver.Note("a double-reward popup is up; taking its reward");
                yield return TapWhenSteady(d, () => reward.takeItButton, "the double-reward popup's take-it button");
                yield return Driver.Seconds(0.5);
            }
            else if (top is not null && other.Elapsed.TotalSeconds > 2)
            {
                Driver.Note($"{top.GetType().Name} is open; leaving it with the back key");
                yield return d.Back();
                yield return Driver.Seconds(1);
                other.Restart();
            }
            else if (top is not null || d.Overlays().Any(o => o != nameof(BannerAdOverlay))
                || RewardToastManager.instance is { IsToastShowing: true }) yield return null;
            else busy = false;
            if (busy) quiet.Restart();
            else if (quiet.Elapsed.TotalSeconds >= 1) yield break;
            else yield return null;
        }
    }

    /// <summary>Popups that go by themselves: busy overlays, the level-up toast, the loading screen.</summary>
    private static bool Transient(Popup p) => p is LoadingOverlay or LevelUpToast or GlobalLoading or Loading;

    /// <summary>Popups that <see cref="Settle"/> plays through.</summary>
    private static bool Handled(Popup p) => p is GuidePopup or LevelUpReward or DoubleReward;

    /// <summary>One move on the level-up reward popup: open the chest (watching its ad), then take the reward; else wait.</summary>
    public static IEnumerator TakeLevelUpReward(Driver d, LevelUpReward popup)
    {
        if (Usable(popup.openButton))
        {
            Driver.Note($"the level-up reward of level {popup.GetCurrentLevel()} is up; opening it{(popup.NeedAd ? " with its ad" : "")}");
            var needAd = popup.openAdIcon is { } mark && mark.IsAlive() && mark.ActiveInHierarchy;
            yield return TapWhenSteady(d, () => popup.openButton, "the level-up reward's open button");
            if (needAd) yield return WatchRewardedAd(d, "the level-up reward");
            yield return Driver.Seconds(0.3);
        }
        else if (Usable(popup.takeItButton))
        {
            yield return TapWhenSteady(d, () => popup.takeItButton, "the level-up reward's take-it button");
            yield return Driver.Seconds(0.5);
        }
        else yield return null;
    }

    /// <summary>
    /// Waits until a button is usable, grown to its size (popups pop their buttons in; a pulsing button
    /// counts once it is near its size) and no longer moving, then taps its middle.
    /// </summary>
    public static IEnumerator TapWhenSteady(Driver d, Func<Engine.UI.Button?> find, string what, double timeout = 20)
    {
        var watch = Stopwatch.StartNew();
        var steady = Stopwatch.StartNew();
        Vector2? last = null;
        while (true)
        {
            var button = find();
            if (watch.Elapsed.TotalSeconds > timeout)
                throw new StepFailed($"waited {timeout:0} s for {what} to show (usable {Usable(button)}, scale {(button.IsAlive() ? Scale(button!.Node) : 0):0.##}); on screen: {d.Describe()}");
            Vector2? centre = Usable(button) && Scale(button!.Node) >= 0.85f ? Driver.CentreOf(button.Node) : null;
            if (centre == null || last == null || Vector2.Distance(centre.Value, last.Value) > 1f || UnderFloatingBox(centre.Value)) steady.Restart();
            last = centre;
            if (centre != null && steady.Elapsed.TotalSeconds >= 0.25)
            {
                yield return d.Tap(button!, what);
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>
    /// Whether a floating box is over a point of the home screen, or close enough to rise over it during
    /// a tap: the box lies above the home screen's widgets (not above popups) and would take the tap.
    /// </summary>
    public static bool UnderFloatingBox(Vector2 point)
    {
        var box = FloatingTreasureBoxManager.Instance?.CurrentBox;
        if (box == null || !box.IsAlive() || !box.Node.ActiveInHierarchy || box.Alpha <= 0f || Driver.OpenPopups().Count > 0) return false;
        if (box.Node.GetComponent<Engine.UI.RectTransform>()?.ScreenRect is not { } r) return false;
        const float margin = 60f;
        return point.X > r.X - margin && point.X < r.X + r.Width + margin && point.Y > r.Y - margin && point.Y < r.Y + r.Height + margin;
    }

    /// <summary>
    /// The scale of a node in its popup (its own and its parents' scales multiplied, the popup's
    /// included); 1 outside popups, where widgets keep the scale of their layout.
    /// </summary>
    private static float Scale(Node node)
    {
        var scale = 1f;
        for (var n = node; n != null; n = n.Parent)
        {
            scale *= Math.Min(Math.Abs(n.LocalScale.X), Math.Abs(n.LocalScale.Y));
            if (n.GetComponent<Popup>() != null) return scale;
        }
        return 1f;
    }

    public static bool Usable(Engine.UI.Button? button)
        => button != null && button.IsAlive() && button.Node.ActiveInHierarchy && button.Enabled && button.Interactable;

    // ----- the window's focus -----

    /// <summary>
    /// Leaves the game's window for a moment and comes back, as a player switching to another app and
    /// back does: the X server moves the keyboard focus to the root window and then to the game's window
    /// again (what a window manager does on a switch), and the game sees its focus go and come back.
    /// </summary>
    public static IEnumerator StepAwayAndBack(Driver d, double awaySeconds = 1.5)
    {
        using var x = new FocusDisplay();
        var window = x.GameWindow();
        // Under Xvfb without a window manager the window has never had the focus; it is given it first,
        // so that taking it away is seen as a change.
        x.Focus(window);
        yield return d.Until(() => Raylib_cs.Raylib.IsWindowFocused(), "the game's window to take the focus", 10);
        x.Focus(x.Root);
        yield return d.Until(() => !d.Host.IsFocused, "the game to see its window lose the focus", 10);
        yield return Driver.Seconds(awaySeconds);
        x.Focus(window);
        yield return d.Until(() => d.Host.IsFocused, "the game to see its window get the focus back", 10);
    }

    /// <summary>A connection to the X server that moves the keyboard focus between the root window and the game's window.</summary>
    private sealed class FocusDisplay : IDisposable
    {
        private readonly IntPtr display;

        public FocusDisplay()
        {
            display = XOpenDisplay(null);
            if (display == IntPtr.Zero) throw new StepFailed("cannot open the X display to move the focus");
        }

        public IntPtr Root => XDefaultRootWindow(display);

        /// <summary>
        /// The game's top-level window: the child of the root window that carries this process's id
        /// (_NET_WM_PID, set by the window library). The handle the window library gives out on Linux is
        /// its own window object, not the X window.
        /// </summary>
        public IntPtr GameWindow()
        {
            var pidAtom = XInternAtom(display, "_NET_WM_PID", 0);
            if (XQueryTree(display, Root, out _, out _, out var children, out var count) == 0) throw new StepFailed("the X server did not list its windows");
            try
            {
                for (var i = 0; i < count; i++)
                {
                    var w = Marshal.ReadIntPtr(children, i * IntPtr.Size);
                    if (XGetWindowProperty(display, w, pidAtom, 0, 1, 0, 0, out _, out var format, out var items, out _, out var value) != 0 || value == IntPtr.Zero) continue;
                    try
                    {
                        if (format == 32 && items == 1 && Marshal.ReadInt64(value) == Environment.ProcessId) return w;
                    }
                    finally { XFree(value); }
                }
            }
            finally { if (children != IntPtr.Zero) XFree(children); }
            throw new StepFailed("the game's window is not among the X server's windows");
        }

        public void Focus(IntPtr window)
        {
            XSetInputFocus(display, window, RevertToParent, 0);
            XSync(display, 0);
        }

        public void Dispose() => XCloseDisplay(display);

        private const int RevertToParent = 2;

        [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(string? name);
        [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
        [DllImport("libX11.so.6")] private static extern int XSync(IntPtr display, int discard);
        [DllImport("libX11.so.6")] private static extern int XFree(IntPtr data);
        [DllImport("libX11.so.6")] private static extern IntPtr XDefaultRootWindow(IntPtr display);
        [DllImport("libX11.so.6")] private static extern IntPtr XInternAtom(IntPtr display, string name, int onlyIfExists);
        [DllImport("libX11.so.6")] private static extern int XSetInputFocus(IntPtr display, IntPtr focus, int revertTo, ulong time);
        [DllImport("libX11.so.6")]
        private static extern int XQueryTree(IntPtr display, IntPtr window, out IntPtr root, out IntPtr parent, out IntPtr children, out uint count);
        [DllImport("libX11.so.6")]
        private static extern int XGetWindowProperty(IntPtr display, IntPtr window, IntPtr property, long offset, long length, int delete, IntPtr type,
            out IntPtr actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr value);
    }

    // ----- the stand-in server's bank periods -----

    /// <summary>The bank's claim hours and the server's offset from UTC, as the stand-in server has them now.</summary>
    public static (string Start, string End, TimeSpan Offset) BankHours(Driver d)
    {
        var server = d.Server ?? throw new StepFailed("no stand-in game server in this run");
        (string, string, TimeSpan) hours = default;
        server.UpdateRules(r => hours = (r.BankStartTime, r.BankEndTime, r.UtcOffset));
        return hours;
    }

    /// <summary>Whether a time of day lies in the claim hours from start to end (which may run over midnight).</summary>
    public static bool InClaimHours(TimeSpan timeOfDay, string start, string end)
    {
        var s = TimeOfDay(start);
        var e = TimeOfDay(end);
        if (s == e) return false;
        return s < e ? timeOfDay >= s && timeOfDay < e : timeOfDay >= s || timeOfDay < e;
    }

    public static TimeSpan TimeOfDay(string hhmm)
        => TimeSpan.ParseExact(hhmm, @"hh\:mm", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The server's local time now.</summary>
    public static DateTimeOffset ServerNow(TimeSpan offset) => DateTimeOffset.UtcNow.ToOffset(offset);

    /// <summary>"HH:mm" of a local time, whole minutes.</summary>
    public static string Hhmm(DateTimeOffset t) => t.ToString("HH:mm", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The player's bank and balances on the stand-in server.</summary>
    public sealed record Account(int Coins, double Cash, int BankCoins, double BankCash, string BankClaimedDay, int Boxes);

    public static Account OnServer(Driver d)
        => Home.OnServer(d, p => new Account(p.Coins, p.Cash, p.BankCoins, p.BankCash, p.BankClaimedDay, p.FloatBoxesToday));
}
