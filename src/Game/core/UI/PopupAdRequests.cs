using Service.Tools;

namespace GameMain;

/// <summary>
/// The ad requests the system popups make of the monetisation service: preloading interstitials when
/// a page opens and an interstitial at a placement after a page closes. The service attaches itself by
/// setting the two hooks; until then each request is only written to the debug log.
/// </summary>
public static class PopupAdRequests
{
    public const string TAG = "PopupAdRequests";

    /// <summary>Preloads the interstitials so one is ready when the page closes.</summary>
    public static Action? PreloadInterstitials { get => S.PreloadInterstitials; set => S.PreloadInterstitials = value; }

    /// <summary>Shows the close-popup interstitial at the named placement (for example "inter_setting") when the ad policy allows it.</summary>
    public static Action<string>? ShowClosePopupInterstitial { get => S.ShowClosePopupInterstitial; set => S.ShowClosePopupInterstitial = value; }

    private sealed class State
    {
        public Action? PreloadInterstitials;
        public Action<string>? ShowClosePopupInterstitial;
    }

    private static State S => GameRun.Current.Get<State>();

    public static void Preload()
    {
        var hook = PreloadInterstitials;
        if (hook == null)
        {
            Engine.Log.Debug("Interstitial preload requested; no monetisation service attached.", TAG);
            return;
        }
        Run(hook);
    }

    public static void ClosePopupInterstitial(string portal)
    {
        var hook = ShowClosePopupInterstitial;
        if (hook == null)
        {
            Engine.Log.Debug($"Close-popup interstitial \"{portal}\" requested; no monetisation service attached.", TAG);
            return;
        }
        Run(() => hook(portal));
    }

    // An ad that cannot be asked for never stops the page from opening or closing.
    private static void Run(Action request)
    {
        try
        {
            request();
        }
        catch (Exception e)
        {
            Engine.Log.Exception(e, TAG);
        }
    }
}
