using Engine;
using Engine.UI;
using GameMain.Platform;
using Network;
using Service.Analytics;
using Service.Network;
using Service.Save;
using Service.Tools;
using Service.UI;

namespace GameMain.Debugger;

/// <summary>
/// The developer's test console (development builds only). Its one working action clears the player's
/// data: in production it only says so in a toast and sends nothing; in the test environment it asks the
/// test activity host to delete the player's server-side data (a plain GET with the partner analytics
/// user id) and, when the host answers success, empties the default key-value store (its file and what is
/// in memory, so the quit save cannot write it back), says so and quits. The eCPM field and its button do
/// nothing. The back key closes the console.
/// </summary>
[PopupPath(PATH)]
public sealed class TestConsolePopup : BasePopup
{
    public new const string TAG = "TestConsolePopup";
    public const string PATH = PopupPaths.TestConsolePopup;

    /// <summary>The delete request; the URL-encoded zemra id follows.</summary>
    public const string DeletePath = "/activity/tillwright/delete?zemra_id=";

    /// <summary>Build setting with the test activity host; when blank the game server's address is used.</summary>
    public const string TestActivityHostSetting = "test_activity_host";

    public const string ProductionToast = "Production environment,Cannot clear user data";
    public const string SuccessToast = "Clear Server User Data Success";
    public const string FailedToast = "Clear Server User Data Failed";

    public InputField? inputFieldEcpm;
    public Button? setEcpm;
    public Button? clearDataButton;
    public Button? closeButton;

    /// <summary>Quits the app after a successful clear; tests replace it.</summary>
    internal static Action QuitApp { get => S.QuitApp; set => S.QuitApp = value; }

    private sealed class State
    {
        public Action QuitApp = Application.Quit;
    }

    private static State S => GameRun.Current.Get<State>();

    protected override void Awake()
    {
        base.Awake();
        shouldShowBanner = false;
        if (setEcpm.IsAlive()) setEcpm!.OnClick.AddListener(static () => { });
        if (clearDataButton.IsAlive()) clearDataButton!.OnClick.AddListener(ClearUserData);
        if (closeButton.IsAlive()) closeButton!.OnClick.AddListener(Close);
    }

    /// <summary>The console's clear action.</summary>
    public void ClearUserData()
    {
        if (!NetworkConfig.IsTestEnv)
        {
            ToastManager.Show(ProductionToast);
            return;
        }
        _ = ClearServerUserData();
    }

    /// <summary>The delete request and what follows its answer; never fails its caller.</summary>
    public async Task ClearServerUserData()
    {
        bool success;
        try
        {
            var host = TestActivityHost();
            if (host == null)
            {
                Engine.Log.Warning("No test activity host is set and no game server is configured; nothing was sent.", TAG);
                success = false;
            }
            else
            {
                var path = DeletePath + Uri.EscapeDataString(GameAnalytics.GetZemraId() ?? "");
                var answer = await NetworkUtil.JsonRequest<Result>(path, null, HttpMethods.Get, host);
                success = answer is { Success: true };
                if (!success) Engine.Log.Warning($"The test activity host refused to clear the user data (code {answer?.result_code.ToString() ?? "none"}).", TAG);
            }
        }
        catch (Exception e)
        {
            Engine.Log.Warning("Clearing the user data on the server failed: " + e.GetType().Name, TAG);
            success = false;
        }

        if (!success)
        {
            ToastManager.Show(FailedToast);
            return;
        }
        KVStoreManager.Wipe("");
        ToastManager.Show(SuccessToast);
        QuitApp();
    }

    /// <summary>The host the delete request goes to: the build setting, else the game server's address; null when neither is set.</summary>
    public static string? TestActivityHost()
    {
        var setting = BuildSettings.Get(TestActivityHostSetting).Trim().TrimEnd('/');
        if (setting.Length > 0) return setting;
        var server = NetworkConfig.BaseUrl;
        return string.IsNullOrWhiteSpace(server) ? null : server.TrimEnd('/');
    }
}
