using Service.CloudConfig;
using Service.Tools;

namespace GameMain;

/// <summary>
/// What the home ad entries show, read once at start-up from the remote configuration "entry_config".
/// Empty text changes nothing; unreadable text is logged and leaves the values as they were (all entries
/// off at start: empty links hide every entry). A link that is not an absolute http or https address (the
/// only links the game opens, see <see cref="GameMain.Platform.UrlOpener"/>) is taken as no link, so its
/// entry stays hidden.
/// </summary>
public static class EntryCloudConfig
{
    public const string TAG = "EntryCloudConfig";
    public const string ConfigKey = "entry_config";

    // The entries as the remote configuration last gave them in this run.
    private sealed class State
    {
        public string ExitTitle = "", ExitContent = "", ExitOpenUrl = "", ExitIconUrl = "";
        public int ExitInterval = 60;
        public string PendantOpenUrl = "", PendantIconUrl = "";
        public int TimeBoxTime = 60;
        public string TimeBoxTitle = "", TimeBoxContent = "", TimeBoxOpenUrl = "", TimeBoxIconUrl = "";
    }

    private static State S => GameRun.Current.Get<State>();

    public static string exitTitle => S.ExitTitle;
    public static string exitContent => S.ExitContent;
    public static string exitOpenUrl => S.ExitOpenUrl;
    public static string exitIconUrl => S.ExitIconUrl;
    public static int exitInterval => S.ExitInterval;
    public static string pendantOpenUrl => S.PendantOpenUrl;
    public static string pendantIconUrl => S.PendantIconUrl;
    public static int timeBoxTime => S.TimeBoxTime;
    public static string timeBoxTitle => S.TimeBoxTitle;
    public static string timeBoxContent => S.TimeBoxContent;
    public static string timeBoxOpenUrl => S.TimeBoxOpenUrl;
    public static string timeBoxIconUrl => S.TimeBoxIconUrl;

    public static void Init() => UpdateCloudConfig();

    public static void UpdateCloudConfig()
    {
        var text = CloudConfigUtils.GetString(ConfigKey, "");
        if (string.IsNullOrEmpty(text)) return;
        EntryConfig config;
        try
        {
            config = EntryConfig.Parse(text);
        }
        catch (Exception e)
        {
            Engine.Log.Warning($"\"{ConfigKey}\" is unreadable ({e.GetType().Name}); the entries stay as they were.", TAG);
            return;
        }
        var s = S;
        s.ExitTitle = config.exit_pop.title;
        s.ExitContent = config.exit_pop.content;
        s.ExitOpenUrl = Link(config.exit_pop.open_url, "exit_pop");
        s.ExitIconUrl = config.exit_pop.icon_url;
        s.ExitInterval = config.exit_pop.interval;
        s.PendantOpenUrl = Link(config.fixed_pendant.open_url, "fixed_pendant");
        s.PendantIconUrl = config.fixed_pendant.icon_url;
        s.TimeBoxTime = config.time_box.time;
        s.TimeBoxTitle = config.time_box.title;
        s.TimeBoxContent = config.time_box.content;
        s.TimeBoxOpenUrl = Link(config.time_box.open_url, "time_box");
        s.TimeBoxIconUrl = config.time_box.icon_url;
    }

    // The link itself is not logged: it comes from outside and may be long or carry tokens.
    private static string Link(string url, string section)
    {
        if (url.Length == 0 || GameMain.Platform.UrlOpener.IsOpenable(url)) return url;
        Engine.Log.Warning($"\"{ConfigKey}\" {section}.open_url is not an http or https address; that entry stays hidden.", TAG);
        return "";
    }

    public static bool CanShowExitPop() => S.ExitOpenUrl.Length > 0;

    public static bool CanShowPendant() => S.PendantOpenUrl.Length > 0;

    public static bool CanShowTimeBox() => S.TimeBoxOpenUrl.Length > 0 && S.TimeBoxTime > 0;
}
