using System.Collections;
using AntiCheatingPlugin;
using Engine;
using GameMain.Analytics;
using Newtonsoft.Json;
using Service.CloudConfig;
using Service.Tools;
using Service.UI;

namespace GameMain;

/// <summary>Why the app is blocked. The analytics "type" of a block is the member name in lower case.</summary>
public enum AppUnavailableType
{
    None = 0,
    SimCard = 1,
    Vpn = 2,
    Country = 3,
    Server = 4,
}

/// <summary>The remote key "environment_config": which device checks run. A missing field reads false.</summary>
public sealed class EnvironmentConfig
{
    public bool checkSim;
    public bool checkV;
    public bool checkCountry;
}

/// <summary>
/// The switches of the three device checks, read from the remote key "environment_config". All are off
/// until a configuration is read; an empty text or one that is not a JSON object leaves them as they are.
/// </summary>
public static class EnvironmentCloudConfig
{
    public const string TAG = "EnvironmentCloudConfig";
    public const string CONFIG_KEY = "environment_config";

    public static bool CheckSim { get => S.CheckSim; internal set => S.CheckSim = value; }
    public static bool CheckV { get => S.CheckV; internal set => S.CheckV = value; }
    public static bool CheckCountry { get => S.CheckCountry; internal set => S.CheckCountry = value; }

    // The switches as last read in this run.
    private sealed class State
    {
        public bool CheckSim, CheckV, CheckCountry;
    }

    private static State S => GameRun.Current.Get<State>();

    public static void Init() => UpdateCloudConfig();

    /// <summary>Reads the switches again from the remote configuration.</summary>
    public static void UpdateCloudConfig()
    {
        var text = CloudConfigUtils.GetString(CONFIG_KEY, "");
        if (string.IsNullOrEmpty(text)) return;
        try
        {
            var config = JsonConvert.DeserializeObject<EnvironmentConfig>(text);
            if (config == null) return;
            var s = S;
            s.CheckSim = config.checkSim;
            s.CheckV = config.checkV;
            s.CheckCountry = config.checkCountry;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidCastException or FormatException)
        {
            Log.Warning(CONFIG_KEY + " is not a usable configuration; the switches stay as they are.", TAG);
        }
    }
}

/// <summary>
/// The eligibility gate and the machine checks of the board. A device without a usable SIM card, with a
/// VPN on, outside the supported countries (each check switched on by "environment_config"), or one the
/// game server refused (result code 600), is blocked by the forced <see cref="AppUnavailablePopup"/>;
/// while it is open every popup opened without force is refused, and "InvalidUser" is logged once per
/// block. A risk query that fails is logged and counts as not blocked. The country answer arrives on the
/// risk SDK's thread and is acted on 0.1 s later (real time) on the main thread. Main thread otherwise.
/// The board asks <see cref="ShowEffect"/> whether the pooled board effects may be used.
/// </summary>
public static class EnvironmentChecker
{
    public const string TAG = "EnvironmentChecker";

    /// <summary>The event of a block; its parameter "type" names the reason.</summary>
    public const string InvalidUserEvent = "InvalidUser";

    /// <summary>The risk SDK's SIM state without a usable SIM card.</summary>
    public const int NoSimCardState = 2;

    /// <summary>Seconds between the country answer reaching the main thread and acting on it.</summary>
    public const float CountryAnswerDelay = 0.1f;

    /// <summary>Memory from which the board effects are shown.</summary>
    public const int EffectMemoryThresholdMB = BoardSettings.EffectMemoryThresholdMB;

    /// <summary>Environment variable that forces the effects on ("1", "true", "on") or off ("0",
    /// "false", "off"), to try both paths on one machine.</summary>
    public const string ShowEffectVariable = BoardSettings.ShowEffectVariable;

    /// <summary>Supported country codes, upper case.</summary>
    public static string[] SupportCountry { get => S.SupportCountry; set => S.SupportCountry = value; }

    /// <summary>True while a block is in force (its popup is open).</summary>
    public static bool EnvironmentInvalid => S.EnvironmentInvalid;

    // The gate of this run: the countries and the block in force.
    private sealed class State
    {
        public string[] SupportCountry = { "ID" };
        public bool EnvironmentInvalid;
    }

    private static State S => GameRun.Current.Get<State>();

    /// <summary>The device checks, once per game scene start: SIM card, then VPN, then the country.</summary>
    public static void Check()
    {
        if (S.EnvironmentInvalid) return;
        if (CheckSimCard())
        {
            Block(AppUnavailableType.SimCard);
            return;
        }
        if (CheckVpn())
        {
            Block(AppUnavailableType.Vpn);
            return;
        }
        CheckCountry(notSupported =>
        {
            if (notSupported && !S.EnvironmentInvalid) Block(AppUnavailableType.Country);
        });
    }

    /// <summary>True when the SIM check is on and the device has no usable SIM card.</summary>
    public static bool CheckSimCard()
    {
        if (!EnvironmentCloudConfig.CheckSim) return false;
        try
        {
            return AntiCheatingManager.HasSimCardState() == NoSimCardState;
        }
        catch (Exception e)
        {
            Log.Warning("The SIM state could not be read; the device is not blocked for it: " + e.Message, TAG);
            return false;
        }
    }

    /// <summary>True when the VPN check is on and a VPN is active.</summary>
    public static bool CheckVpn()
    {
        if (!EnvironmentCloudConfig.CheckV) return false;
        try
        {
            return AntiCheatingManager.HasOpenVpn();
        }
        catch (Exception e)
        {
            Log.Warning("The VPN state could not be read; the device is not blocked for it: " + e.Message, TAG);
            return false;
        }
    }

    /// <summary>
    /// Asks the device's country when the country check is on. <paramref name="onResult"/> runs on the main
    /// thread 0.1 s after the answer arrives: true when the country is not supported. It never runs when
    /// the check is off, the query fails, or the answer is empty.
    /// </summary>
    public static void CheckCountry(Action<bool> onResult)
    {
        ArgumentNullException.ThrowIfNull(onResult);
        if (!EnvironmentCloudConfig.CheckCountry) return;
        try
        {
            _ = ActionHandler.Instance; // made here, on the main thread, before the SDK's thread posts to it
            AntiCheatingManager.CheckCountry(new CheckCountryCallback(code =>
            {
                if (string.IsNullOrEmpty(code)) return;
                ActionHandler.RunCoroutine(ActOnCountry(code, onResult));
            }));
        }
        catch (Exception e)
        {
            Log.Warning("The country could not be asked; the device is not blocked for it: " + e.Message, TAG);
        }
    }

    /// <summary>The server's verdict (result code 600): blocks unless a block is in force. An answer that
    /// arrives off the main thread is handed to it first.</summary>
    public static void OnServerCheckInvalid()
    {
        if (Host.Current is { } host && !host.Context.IsMainThread)
        {
            ActionHandler.RunOnMainThread(OnServerCheckInvalid);
            return;
        }
        if (S.EnvironmentInvalid) return;
        Block(AppUnavailableType.Server);
    }

    /// <summary>The close action of every block popup: popups are allowed again and a later check may block again.</summary>
    public static void OnPopupClose() => S.EnvironmentInvalid = false;

    /// <summary>True when the machine has at least 3500 MB of system memory (or the override says so);
    /// the board asks <see cref="BoardSettings.ShowEffect"/>, which this answers.</summary>
    public static bool ShowEffect() => BoardSettings.ShowEffect();

    /// <summary>When set, <see cref="ShowEffect"/> answers this instead of testing the memory.</summary>
    public static bool? ShowEffectOverride
    {
        get => BoardSettings.ShowEffectOverride;
        set => BoardSettings.ShowEffectOverride = value;
    }

    private static IEnumerator ActOnCountry(string code, Action<bool> onResult)
    {
        yield return new WaitRealSeconds(CountryAnswerDelay);
        var upper = code.Trim().ToUpperInvariant();
        onResult(Array.IndexOf(SupportCountry, upper) < 0);
    }

    /// <summary>
    /// Opens the forced block popup for <paramref name="type"/>, marks the block and logs "InvalidUser".
    /// Without a popup manager or its template nothing is marked: a block the player cannot see would
    /// refuse every popup for the rest of the run with no way out, so a later verdict blocks instead.
    /// </summary>
    private static void Block(AppUnavailableType type)
    {
        var popup = UIManager.instance?.ShowPopup<AppUnavailablePopup>(forceShow: true);
        if (popup == null)
        {
            Log.Warning($"The {TypeName(type)} block could not show its popup.", TAG);
            return;
        }
        popup.SetType(type);
        popup.OnCloseAction = OnPopupClose;
        S.EnvironmentInvalid = true;
        EventTracker.CustomEvent(InvalidUserEvent, new Dictionary<string, string> { ["type"] = TypeName(type) });
    }

    /// <summary>The analytics name of a block type: the member name in lower case.</summary>
    public static string TypeName(AppUnavailableType type) => type.ToString().ToLowerInvariant();
}
