using System.Collections;
using Engine;
using Service.UI;

namespace GameMain;

/// <summary>
/// A window-testing aid: opens one of the system popups over the board shortly after the game scene
/// starts, so its look can be checked under Xvfb. Started by the scene when the environment variable
/// "TILLWRIGHT_OPEN_POPUP" names one ("Settings", "NoNetwork", "LoadingOverlay", "Loading" (filling
/// over 4 s), "AppUpgradePopup", "ShowNewGamePopup" (2 s later, once the promoted games are in),
/// "Withdraw", "WithdrawHistory", "WithdrawRules", "TaskPopup", "BankPopup", "AppUnavailablePopup" (the
/// VPN block with its countdown), "LevelUpReward" (the closed chest) or "DoubleReward"
/// (a box's reward counting up beside the double button's lock)).
/// </summary>
public sealed class PopupPreview : Behaviour
{
    public const string Variable = "TILLWRIGHT_OPEN_POPUP";

    public string popup = "";

    /// <summary>Adds the aid to the scene when the variable names a popup it knows.</summary>
    public static void StartFromEnvironment()
    {
        var name = Environment.GetEnvironmentVariable(Variable)?.Trim() ?? "";
        if (name is not ("Settings" or "NoNetwork" or "LoadingOverlay" or "Loading" or "AppUpgradePopup" or "ShowNewGamePopup" or "Withdraw" or "WithdrawHistory" or "WithdrawRules" or "TaskPopup" or "BankPopup" or "AppUnavailablePopup" or "LevelUpReward" or "DoubleReward")) return;
        new Node("PopupPreview").AddComponent<PopupPreview>().popup = name;
    }

    protected override void Start() => StartRoutine(Open());

    private IEnumerator Open()
    {
        yield return new WaitRealSeconds(0.5f);
        var manager = UIManager.instance;
        if (manager == null) yield break;
        if (popup == "ShowNewGamePopup")
        {
            yield return new WaitRealSeconds(2f);
            Service.Promotion.GameTrafficDiversionService.Instance.OpenTrafficDiversionPage(Service.Network.Api.TrafficDiversionSceneNames.Exit);
            yield break;
        }
        Popup? opened = popup switch
        {
            "Settings" => manager.ShowPopup<Settings>(forceShow: true),
            "NoNetwork" => manager.ShowPopup<NoNetwork>(forceShow: true),
            "Loading" => manager.ShowPopup<Loading>(forceShow: true),
            "AppUpgradePopup" => manager.ShowPopup<AppUpgradePopup>(forceShow: true),
            "Withdraw" => manager.ShowPopup<Withdraw>(forceShow: true),
            "WithdrawHistory" => manager.ShowPopup<WithdrawHistory>(forceShow: true),
            "WithdrawRules" => manager.ShowPopup<WithdrawRules>(forceShow: true),
            "TaskPopup" => manager.ShowPopup<TaskPopup>(forceShow: true),
            "BankPopup" => manager.ShowPopup<BankPopup>(forceShow: true),
            "AppUnavailablePopup" => manager.ShowPopup<AppUnavailablePopup>(forceShow: true),
            "LevelUpReward" => manager.ShowPopup<LevelUpReward>(forceShow: true),
            "DoubleReward" => manager.ShowPopup<DoubleReward>(forceShow: true),
            _ => manager.ShowPopup<LoadingOverlay>(forceShow: true),
        };
        if (opened is Loading loading) loading.SetProgressWithDuration(100f, 4f);
        if (opened is AppUnavailablePopup block) block.SetType(AppUnavailableType.Vpn);
        if (opened is DoubleReward box) box.Initialize(998_106, 3_606, 0, "preview", true, null);
        if (opened is LevelUpReward chest) chest.Initialize(false);
        if (opened == null) Log.Warning($"Popup {popup} could not be opened.", "PopupPreview");
    }
}
