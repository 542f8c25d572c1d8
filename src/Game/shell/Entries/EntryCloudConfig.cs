using Service.CloudConfig;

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

    private static string _exitTitle = "", _exitContent = "", _exitOpenUrl = "", _exitIconUrl = "";
    private static int _exitInterval = 60;
    private static string _pendantOpenUrl = "", _pendantIconUrl = "";
    private static int _timeBoxTime = 60;
    private static string _timeBoxTitle = "", _timeBoxContent = "", _timeBoxOpenUrl = "", _timeBoxIconUrl = "";

    public static string exitTitle => _exitTitle;
    public static string exitContent => _exitContent;
    public static string exitOpenUrl => _exitOpenUrl;
    public static string exitIconUrl => _exitIconUrl;
    public static int exitInterval => _exitInterval;
    public static string pendantOpenUrl => _pendantOpenUrl;
    public static string pendantIconUrl => _pendantIconUrl;
    public static int timeBoxTime => _timeBoxTime;
    public static string timeBoxTitle => _timeBoxTitle;
    public static string timeBoxContent => _timeBoxContent;
    public static string timeBoxOpenUrl => _timeBoxOpenUrl;
    public static string timeBoxIconUrl => _timeBoxIconUrl;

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
        _exitTitle = config.exit_pop.title;
        _exitContent = config.exit_pop.content;
        _exitOpenUrl = Link(config.exit_pop.open_url, "exit_pop");
        _exitIconUrl = config.exit_pop.icon_url;
        _exitInterval = config.exit_pop.interval;
        _pendantOpenUrl = Link(config.fixed_pendant.open_url, "fixed_pendant");
        _pendantIconUrl = config.fixed_pendant.icon_url;
        _timeBoxTime = config.time_box.time;
        _timeBoxTitle = config.time_box.title;
        _timeBoxContent = config.time_box.content;
        _timeBoxOpenUrl = Link(config.time_box.open_url, "time_box");
        _timeBoxIconUrl = config.time_box.icon_url;
    }

    // The link itself is not logged: it comes from outside and may be long or carry tokens.
    private static string Link(string url, string section)
    {
        if (url.Length == 0 || GameMain.Platform.UrlOpener.IsOpenable(url)) return url;
        Engine.Log.Warning($"\"{ConfigKey}\" {section}.open_url is not an http or https address; that entry stays hidden.", TAG);
        return "";
    }

    public static bool CanShowExitPop() => _exitOpenUrl.Length > 0;

    public static bool CanShowPendant() => _pendantOpenUrl.Length > 0;

    public static bool CanShowTimeBox() => _timeBoxOpenUrl.Length > 0 && _timeBoxTime > 0;

    internal static void ResetForTests()
    {
        _exitTitle = _exitContent = _exitOpenUrl = _exitIconUrl = "";
        _exitInterval = 60;
        _pendantOpenUrl = _pendantIconUrl = "";
        _timeBoxTime = 60;
        _timeBoxTitle = _timeBoxContent = _timeBoxOpenUrl = _timeBoxIconUrl = "";
    }
}
