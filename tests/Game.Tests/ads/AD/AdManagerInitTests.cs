/*
 * Covers starting the ad module through ADManager.Init, refusing a bad strategy, and the ADLog
 * switch that Init sets. The kit is made without init, so a test chooses its own strategy and sees
 * the module's starting state. The scripted SDK finishes at once unless FinishInit is false, in
 * which case the test sends onLoadFinished itself.
 */
using AD.Runtime;
using Engine;

namespace Game.Tests.Ads;

public class AdManagerInitTests : IDisposable
{
    private readonly AdTestKit kit = new(init: false);

    public void Dispose() => kit.Dispose();

    [Fact]
    public void Init_sends_both_init_events_without_parameters_before_the_finish_action()
    {
        var order = new List<string>();
        kit.Sdk.FinishInit = false;
        // The finish action stores the event names known when it runs, so the single string
        // checked below proves that both events went out first.
        kit.InitModule(() => order.Add("finished:" + string.Join(",", kit.Delegate.Events.Select(e => e.Name))));

        Assert.Equal(new[] { "ad_client_init" }, kit.Delegate.Events.Select(e => e.Name));
        Assert.False(kit.Manager.IsInitFinished());

        kit.Sdk.FromBackgroundThread = true;
        kit.Sdk.Answer(kit.Sdk.InitCallback!.onLoadFinished);
        Assert.True(kit.Manager.IsInitFinished());   // set on the SDK's thread
        Assert.Empty(order);                         // the rest waits for the main thread

        kit.Host.Step();
        Assert.Equal(new[] { "finished:ad_client_init,ad_client_init_finished" }, order);
        Assert.All(kit.Delegate.Events, e => Assert.Null(e.Params));
    }

    [Fact]
    public void Init_copies_the_log_switch_and_a_second_init_starts_the_sdk_again()
    {
        kit.Manager.Init(new InitAdStrategy().SetMaxKey("k").SetAdDelegate(kit.Delegate));
        // This strategy did not call EnableLog, and Init copies that over a switch that starts on.
        Assert.False(ADLog.EnableLog);
        kit.Manager.Init(new InitAdStrategy().SetMaxKey("k").SetAdDelegate(kit.Delegate).DebugMode());

        Assert.Equal(new[] { "Init False", "Init True" }, kit.Sdk.Calls.Where(c => c.StartsWith("Init")));
        Assert.True(kit.Manager.IsInitFinished());
    }

    public static TheoryData<string, InitAdStrategy?, string> Refused() => new()
    {
        { "none", null, "ADManager Init Invoke,strategy is null" },
        { "no delegate", new InitAdStrategy().SetMaxKey("k"), "ADManager Init Invoke,strategy invalid" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_refused_init_leaves_delegate_log_switch_and_dispatcher_untouched(string name, InitAdStrategy? strategy, string line)
    {
        kit.Manager.Init(strategy);

        Assert.Null(kit.Manager.GetAdDelegate());
        // The second strategy carries a log switch that is off, so a value still true shows the
        // refusal came before the copy. The error line below also depends on the log being on.
        Assert.True(ADLog.EnableLog, name);
        Assert.False(MainThreadDispatcher.IsInitialized);
        Assert.Empty(kit.Sdk.Calls);
        Assert.Contains(ADLog.Prefix + line, kit.Lines(LogLevel.Error));
    }

    [Fact]
    public void The_module_log_writes_with_its_prefix_only_while_switched_on()
    {
        ADLog.Log("one");
        ADLog.EnableLog = false;
        // The switch silences errors as well as ordinary lines.
        ADLog.LogError("two");

        Assert.Equal(new[] { ADLog.Prefix + "one" }, kit.LogLines.Lines.Select(l => l.Message));
    }

    /// <summary>
    /// Counts how often it is turned into text, which reveals whether a message was built.
    /// </summary>
    private sealed class Part
    {
        public int Formatted;
        public override string ToString() { Formatted++; return "x"; }
    }

    [Fact]
    public void An_interpolated_module_log_line_is_put_together_only_while_the_log_is_on()
    {
        var part = new Part();
        ADLog.Log($"on {part}");
        ADLog.EnableLog = false;
        ADLog.Log($"off {part}");

        // Two calls, one formatting: had the "off" message been built before the switch was
        // checked, the count would be 2.
        Assert.Equal(1, part.Formatted);
        Assert.Equal(new[] { ADLog.Prefix + "on x" }, kit.LogLines.Lines.Select(l => l.Message));
    }
}
