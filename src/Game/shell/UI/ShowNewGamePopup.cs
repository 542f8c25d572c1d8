using System.Collections;
using Engine;
using Engine.UI;
using GameMain.Analytics;
using GameMain.Platform;
using Service.Localization;
using Service.Network.Api;
using Service.Promotion;
using Service.UI;

namespace GameMain;

/// <summary>
/// The promotion popup: one of the maker's other games, chosen by the cross-promotion service, with its
/// icon, title and text, a play button and a close button. Play closes the popup, then launches the game
/// when it is installed, or opens its web link for the place the popup was opened from in the system
/// browser. Without a game to show the popup closes at once (on
/// the next frame, once the popup manager has stacked it).
/// </summary>
[PopupPath(PATH)]
public sealed class ShowNewGamePopup : BasePopup
{
    public new const string TAG = "ShowNewGamePopup";
    public const string PATH = PopupPaths.ShowNewGamePopup;

    public const string OpenFailedKey = "Promotion/OpenFailed";
    private const string OpenFailedFallback = "This page can't be opened right now.";

    public Button? btnPlay;
    public Button? btnClose;
    public Text? txtTitle;
    public Text? txtDesc;
    public RawImage? rawImage;
    public AspectRatioFitter? imgRatioFitter;

    private RedirectGameData? redirectGameData;
    private Texture? texture;
    private bool wired;

    public RedirectGameData? Game => redirectGameData;
    public bool IsInstalled { get; private set; }

    protected override void OnEnable()
    {
        base.OnEnable();
        var service = GameTrafficDiversionService.Instance;
        var (game, installed) = service.GetTrafficDiversionItemData();
        if (game == null)
        {
            // Nothing to offer: it closes at once, and the popup manager never stacks it.
            Close();
            return;
        }
        redirectGameData = game;
        IsInstalled = installed;
        EventTracker.TrafficPopupShow(game.game_id ?? "", service.OpenScene ?? "");
        if (txtTitle.IsAlive()) txtTitle!.Value = game.title ?? "";
        if (txtDesc.IsAlive()) txtDesc!.Value = game.desc ?? "";
        var cached = service.GetCacheTexture(game.game_id);
        if (cached != null) ShowIcon(cached);
        else _ = LoadIconAsync(service, game);
        StartRoutine(WireNextFrame());
    }

    protected override void OnDestroy()
    {
        if (!wired) return;
        if (btnPlay.IsAlive()) btnPlay!.OnClick.RemoveListener(OnClickPlay);
        if (btnClose.IsAlive()) btnClose!.OnClick.RemoveListener(Close);
    }

    /// <summary>Closes the popup, then launches the installed game or opens its link for the place it was opened from.</summary>
    public void OnClickPlay()
    {
        Close();
        var game = redirectGameData;
        if (game == null) return;
        var service = GameTrafficDiversionService.Instance;
        if (IsInstalled)
        {
            EventTracker.TrafficPopupBtnClick(TrafficDiversionJumpStatus.Open);
            service.OpenApp(game.game_id ?? "");
            return;
        }
        var (url, status) = game.ResolveJumpTargetByScene(service.OpenScene);
        if (string.IsNullOrWhiteSpace(url)) return;
        EventTracker.TrafficPopupBtnClick(status);
        if (UrlOpener.Open(url)) return;
        var text = LocalizationUtils.GetTranslation(OpenFailedKey);
        ToastManager.Show(text.Length > 0 ? text : OpenFailedFallback);
    }

    // The buttons are wired on the first frame, so a tap that opened the popup does not also press them.
    private IEnumerator WireNextFrame()
    {
        yield return null;
        if (wired) yield break;
        wired = true;
        if (btnPlay.IsAlive()) btnPlay!.OnClick.AddListener(OnClickPlay);
        if (btnClose.IsAlive()) btnClose!.OnClick.AddListener(Close);
    }

    private async Task LoadIconAsync(GameTrafficDiversionService service, RedirectGameData game)
    {
        var loaded = await service.GetOrLoadTrafficDiversionTextureAsync(game.game_id);
        if (loaded != null && this.IsAlive() && rawImage.IsAlive() && ReferenceEquals(game, redirectGameData)) ShowIcon(loaded);
    }

    private void ShowIcon(Texture icon)
    {
        texture = icon;
        if (!rawImage.IsAlive()) return;
        rawImage!.Texture = icon;
        rawImage.Node.SetActive(true);
        if (imgRatioFitter.IsAlive() && icon.Height > 0) imgRatioFitter!.AspectRatio = icon.Width / (float)icon.Height;
    }
}
