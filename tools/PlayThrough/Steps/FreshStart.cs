using System.Collections;
using Engine;
using GameMain;
using Service.Save;

namespace PlayThrough.Steps;

/// <summary>
/// A fresh data folder: the launcher's loading bar, the steps behind it, the game scene; the tutorial's
/// first step points at the coin held ready, and dropping it closes the tutorial step.
/// </summary>
public sealed class FreshStart : Step
{
    public override string Name => "fresh start to the first drop";

    public override IEnumerator Run(Driver d)
    {
        yield return d.Until(() => SceneManager.ActiveSceneName == LauncherScene.Name, "the launcher scene", 30);
        yield return d.Until(() => MainClass.loadingPopup.IsAlive() && MainClass.loadingPopup!.Node.ActiveInHierarchy, "the loading bar", 30);
        var firstProgress = MainClass.loadingPopup!.targetProgress;
        yield return d.Until(() => MainClass.loadingPopup.IsAlive() && MainClass.loadingPopup!.targetProgress > firstProgress, "the loading bar to move", 30);
        d.Shot("loading");
        // The cold start may show a splash ad (or an interstitial in its place) over the loading bar.
        yield return Interruptions.Until(d, () => SceneManager.ActiveSceneName == GameMainScene.Name && MainClass.IsEnterGame,
            "the game scene after the loading steps", 60);
        yield return Interruptions.Until(d, () => Driver.Popup<GuidePopup>() is { } g && g.CurrentTarget != null && g.CurrentTarget == Board.Held,
            "the tutorial's first step on the held coin", 30);
        d.Shot("tutorial");
        yield return Board.Drop(d, 0f);
        yield return d.Until(() => Driver.Popup<GuidePopup>() == null, "the tutorial step to close after the drop", 5);
        var saved = SaveManager<GameData>.Load(GameDataManager.SAVE_KEY);
        d.Check(saved.HasCompletedGuideStep1, "the player record does not have the tutorial's first step done");
    }
}
