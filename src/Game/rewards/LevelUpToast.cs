using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tweens;
using Engine.UI;
using Service.Localization;
using Service.UI;

namespace GameMain;

/// <summary>
/// The short toast shown after a level-up when no reward popup is offered: a popup that fades and
/// grows in, holds, fades out and closes itself. It never blocks the board, and the back key does
/// nothing to it. Its template is built in code at <see cref="PATH"/> (<see cref="LevelUpToastTemplate"/>).
/// </summary>
[PopupPath(PATH)]
public sealed class LevelUpToast : Popup, ILevelUpToast
{
    public const string PATH = "Prefabs/Popups/LevelUpToast";

    /// <summary>Term of the toast's text ("Level {0}" with the new level).</summary>
    public const string LevelKey = "GameMain/Level";

    private const string FallbackLevel = "Level {0}";

    /// <summary>Seconds the toast holds at full size and opacity.</summary>
    public float showDuration = 1.5f;
    /// <summary>Seconds of the grow-in, joined with the fade in.</summary>
    public float scaleAnimationDuration = 0.4f;
    /// <summary>Seconds of each fade, in and out.</summary>
    public float fadeAnimationDuration = 0.3f;
    public Ease scaleEase = Ease.OutBack;

    /// <summary>The text showing the new level; filled each time the toast plays.</summary>
    public Text? levelText;

    private Sequence? _sequence;

    /// <summary>Opacity of the whole toast, 0 to 1 (0 without a canvas group).</summary>
    public float Alpha => canvasGroup.IsAlive() ? canvasGroup!.Alpha : 0f;

    /// <summary>True while the show animation runs.</summary>
    public bool IsPlaying => _sequence is { IsActive: true };

    public override bool ShouldBlockGameInput() => false;

    public override void OnBackPressed() { }

    /// <summary>
    /// Plays the toast from the start: a running animation stops, scale and opacity drop to 0, then
    /// a fade in together with a scale to 1, a hold and a fade out; at the end the toast closes itself
    /// (2.2 s with the defaults: the 0.4 s grow-in outlasts the 0.3 s fade in).
    /// Runs in real time, so it plays at a time scale of 0 too.
    /// </summary>
    public void PlayShowAnimation()
    {
        if (_sequence != null && _sequence.IsActive) _sequence.Kill();
        _sequence = null;
        RefreshTexts();
        Node.LocalScale = Vector2.Zero;
        SetAlpha(0f);

        var sequence = Tweens.Sequence();
        sequence.Append(Tweens.To(() => Alpha, SetAlpha, 1f, fadeAnimationDuration));
        sequence.Join(Node.ScaleTo(1f, scaleAnimationDuration).SetEase(scaleEase));
        sequence.AppendInterval(showDuration);
        sequence.Append(Tweens.To(() => Alpha, SetAlpha, 0f, fadeAnimationDuration));
        sequence.SetUpdate(true).SetTarget(Node).OnComplete(() =>
        {
            _sequence = null;
            Close();
        });
        _sequence = sequence;
    }

    protected override void OnDisable()
    {
        _sequence = null;
        base.OnDisable();
    }

    /// <summary>The player's new level in the current language (in English while the terms are not loaded).</summary>
    private void RefreshTexts()
    {
        if (!levelText.IsAlive()) return;
        var level = GameDataManager.GameData?.CurrentLevel ?? 1;
        var text = LocalizationUtils.GetTranslation(LevelKey, level);
        levelText!.Value = text.Length > 0 ? text : string.Format(CultureInfo.InvariantCulture, FallbackLevel, level);
    }

    private void SetAlpha(float alpha)
    {
        if (canvasGroup.IsAlive()) canvasGroup!.Alpha = alpha;
    }
}
