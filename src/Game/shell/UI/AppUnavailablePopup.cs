using System.Collections;
using Engine;
using Engine.UI;
using Service.UI;

namespace GameMain;

/// <summary>
/// The block popup of the eligibility gate. Its button shows in a waiting look with a 30 s countdown
/// first (it does nothing then), then in its active look; pressed, it checks again: a passed check closes
/// the popup, otherwise the countdown runs again. The country is checked anew and the popup closes when
/// the answer says the country is supported. A server block has no countdown and its button quits the
/// app through the normal quit path, so every save runs. The back key does nothing.
/// </summary>
[PopupPath(PATH)]
public sealed class AppUnavailablePopup : BasePopup
{
    public new const string TAG = "AppUnavailablePopup";
    public const string PATH = PopupPaths.AppUnavailablePopup;

    /// <summary>Seconds of the countdown before the player may check again.</summary>
    public const int Duration = 30;

    /// <summary>The texts of each block: title, description and button keys with their English fallbacks.</summary>
    public static readonly IReadOnlyDictionary<AppUnavailableType, (string Title, string Desc, string Button)> TextKeys =
        new Dictionary<AppUnavailableType, (string, string, string)>
        {
            [AppUnavailableType.SimCard] = ("EnvironmentTip/DefalutTitle", "EnvironmentTip/NetErrorTip", "EnvironmentTip/TryAgain"),
            [AppUnavailableType.Vpn] = ("EnvironmentTip/DefalutTitle", "EnvironmentTip/VpnTip", "EnvironmentTip/TryAgain"),
            [AppUnavailableType.Country] = ("EnvironmentTip/DefalutTitle", "EnvironmentTip/CountryError", "EnvironmentTip/ISee"),
            [AppUnavailableType.Server] = ("EnvironmentTip/ServerTitle", "EnvironmentTip/ServerDesc", "EnvironmentTip/ServerBtn"),
        };

    private static readonly Dictionary<string, string> Fallbacks = new()
    {
        ["EnvironmentTip/DefalutTitle"] = "Notice",
        ["EnvironmentTip/NetErrorTip"] = "No SIM card was found. Insert a SIM card and try again.",
        ["EnvironmentTip/VpnTip"] = "Please turn off your VPN and try again.",
        ["EnvironmentTip/CountryError"] = "Tillwright is not available in your region.",
        ["EnvironmentTip/TryAgain"] = "Try again",
        ["EnvironmentTip/ISee"] = "I see",
        ["EnvironmentTip/ServerTitle"] = "Server maintenance",
        ["EnvironmentTip/ServerDesc"] = "Our servers are taking a short break. Please come back a little later.",
        ["EnvironmentTip/ServerBtn"] = "OK",
    };

    public Button? btnAvailable;
    public Button? btnUnavailable;
    public Text? txtTitle;
    public Text? txtDesc;
    public Text? txtBtnAvailable;
    public Text? txtBtnUnavailable;
    public Text? txtCountDown;

    private static readonly WaitRealSeconds OneSecond = new(1f);

    private AppUnavailableType _type;
    private Routine? countdown;
    private Action? onClick;

    /// <summary>Why the app is blocked.</summary>
    public AppUnavailableType Type => _type;

    /// <summary>True while the active button shows (the player may check again).</summary>
    public bool CanAct => btnAvailable.IsAlive() && btnAvailable!.Node.ActiveSelf;

    protected override void Awake()
    {
        base.Awake();
        onClick = OnClickBtn;
        if (btnAvailable.IsAlive()) btnAvailable!.OnClick.AddListener(onClick);
    }

    protected override void OnDestroy()
    {
        if (btnAvailable.IsAlive() && onClick != null) btnAvailable!.OnClick.RemoveListener(onClick);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        ShowButtons(active: false);
    }

    /// <summary>Texts, buttons and countdown for <paramref name="type"/>.</summary>
    public void SetType(AppUnavailableType type)
    {
        _type = type;
        if (TextKeys.TryGetValue(type, out var keys))
        {
            SetText(txtTitle, keys.Title);
            SetText(txtDesc, keys.Desc);
            SetText(txtBtnAvailable, keys.Button);
            SetText(txtBtnUnavailable, keys.Button);
        }
        if (type == AppUnavailableType.Server)
        {
            StopCountDown();
            ShowButtons(active: true);
        }
        else
        {
            StartCountDown();
        }
    }

    /// <summary>Starts the countdown again from 30 with the waiting button; the active button shows when it ends.</summary>
    public void StartCountDown()
    {
        StopCountDown();
        ShowButtons(active: false);
        countdown = StartRoutine(CountDown());
    }

    /// <summary>The active button: checks again, and closes the popup when the check passed.</summary>
    public void OnClickBtn()
    {
        if (!CanAct) return;
        if (ReCheckClose())
        {
            Close();
            return;
        }
        StartCountDown();
    }

    /// <summary>
    /// Checks the reason of the block again: true when the popup may close. The country answers later
    /// (the popup closes itself when the country is supported) and false now; the server block quits the
    /// app and answers true.
    /// </summary>
    public bool ReCheckClose()
    {
        switch (_type)
        {
            case AppUnavailableType.SimCard:
                return !EnvironmentChecker.CheckSimCard();
            case AppUnavailableType.Vpn:
                return !EnvironmentChecker.CheckVpn();
            case AppUnavailableType.Country:
                EnvironmentChecker.CheckCountry(notSupported =>
                {
                    if (!notSupported && this.IsAlive()) Close();
                });
                return false;
            case AppUnavailableType.Server:
                ExitApplication();
                return true;
            default:
                return false;
        }
    }

    /// <summary>Quits the app the normal way: every quit callback (and with them every save) runs.</summary>
    public void ExitApplication()
    {
        Log.Info("The game server refused this device; the app quits.", TAG);
        Application.Quit();
    }

    /// <summary>The block cannot be dismissed with the back key.</summary>
    public override void OnBackPressed() { }

    private IEnumerator CountDown()
    {
        for (var left = Duration; left > 0; left--)
        {
            ShowSeconds(left);
            yield return OneSecond;
        }
        ShowSeconds(0);
        ShowButtons(active: true);
        ShowSeconds(Duration);
        countdown = null;
    }

    private void StopCountDown()
    {
        if (countdown != null) StopRoutine(countdown);
        countdown = null;
    }

    private void ShowSeconds(int seconds)
    {
        if (!txtCountDown.IsAlive()) return;
        // Seconds that change every second are drawn glyph by glyph from the first second on.
        txtCountDown!.DrawsGlyphs = true;
        Span<char> digits = stackalloc char[11];
        seconds.TryFormat(digits, out var written, default, System.Globalization.CultureInfo.InvariantCulture);
        txtCountDown!.SetValue(digits[..written]);
    }

    private void ShowButtons(bool active)
    {
        if (btnAvailable.IsAlive()) btnAvailable!.Node.SetActive(active);
        if (btnUnavailable.IsAlive()) btnUnavailable!.Node.SetActive(!active);
    }

    private static void SetText(Text? text, string key)
    {
        if (!text.IsAlive()) return;
        // Set here as well: a label under a hidden button has not started its term yet.
        var term = GameSkin.Term(text!, key, Fallbacks.TryGetValue(key, out var fallback) ? fallback : "");
        text!.Value = term.Current;
    }
}
