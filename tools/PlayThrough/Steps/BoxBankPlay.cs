using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Engine;
using GameMain;

namespace PlayThrough.Steps;

/// <summary>
/// What the floating-box-and-bank step does as a player beyond what <see cref="Rewards"/> does: tapping
/// a home-screen widget once it holds still and no floating box is over it, stepping away from the
/// window and back, and reading the bank's hours and the player's bank on the stand-in server.
/// </summary>
internal static class BoxBankPlay
{
    /// <summary>
    /// Waits until a home-screen button is usable and no longer moving, with no floating box over it
    /// (the box lies above the home screen's widgets and would take the tap), then taps its middle.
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
                throw new StepFailed($"waited {timeout:0} s for {what} to show, usable and clear of floating boxes; on screen: {d.Describe()}");
            Vector2? centre = Rewards.Usable(button) ? Driver.CentreOf(button!.Node) : null;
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

    /// <summary>Whether a floating box is over a point of the home screen, or close enough to rise over it during a tap.</summary>
    public static bool UnderFloatingBox(Vector2 point)
    {
        var box = FloatingTreasureBoxManager.Instance?.CurrentBox;
        if (box == null || !box.IsAlive() || !box.Node.ActiveInHierarchy || box.Alpha <= 0f || Driver.OpenPopups().Count > 0) return false;
        if (box.Node.GetComponent<Engine.UI.RectTransform>()?.ScreenRect is not { } r) return false;
        const float margin = 60f;
        return point.X > r.X - margin && point.X < r.X + r.Width + margin && point.Y > r.Y - margin && point.Y < r.Y + r.Height + margin;
    }

    // ----- the window's focus -----

    /// <summary>
    /// Leaves the game's window for a moment and comes back, as a player switching to another app and
    /// back does: the X server moves the keyboard focus to the root window and then to the game's window
    /// again (what a window manager does on a switch), and the game sees its focus go and come back.
    /// </summary>
    public static IEnumerator StepAwayAndBack(Driver d, double awaySeconds = 1.5)
    {
        // Under Xvfb without a window manager the window has never had the focus; it is given it first,
        // so that taking it away is seen as a change.
        d.Focus(onGame: true);
        yield return d.Until(() => Raylib_cs.Raylib.IsWindowFocused(), "the game's window to take the focus", 10);
        d.Focus(onGame: false);
        yield return d.Until(() => !d.Host.IsFocused, "the game to see its window lose the focus", 10);
        yield return Driver.Seconds(awaySeconds);
        d.Focus(onGame: true);
        yield return d.Until(() => d.Host.IsFocused, "the game to see its window get the focus back", 10);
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
