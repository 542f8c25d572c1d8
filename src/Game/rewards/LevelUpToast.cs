using System.Collections;
using Engine;

namespace GameMain;

/// <summary>
/// The short toast shown after a level-up when no reward popup is offered: it fades and grows in,
/// holds, fades out and closes itself. It never blocks the board, and the back key does nothing to it.
/// </summary>
public sealed class LevelUpToast : Behaviour
{
    public const string PATH = "Prefabs/Popups/LevelUpToast";

    private const float FadeInSeconds = 0.3f;
    private const float HoldSeconds = 1.2f;
    private const float FadeOutSeconds = 0.3f;

    private Routine? animation;

    /// <summary>Opacity of the toast, 0 to 1.</summary>
    public float Alpha { get; private set; } = 1f;

    public bool ShouldBlockGameInput => false;

    public void OnBackPressed() { }

    /// <summary>Plays the toast from the start (scale and opacity 0) and closes it at the end.</summary>
    public void PlayShowAnimation()
    {
        StopRoutine(animation);
        Alpha = 0f;
        Node.LocalScale = System.Numerics.Vector2.Zero;
        animation = StartRoutine(ShowSequence());
    }

    private IEnumerator ShowSequence()
    {
        for (float t = 0; t < FadeInSeconds; t += Time.DeltaTime)
        {
            float k = t / FadeInSeconds;
            Alpha = k;
            Node.LocalScale = new System.Numerics.Vector2(k, k);
            yield return null;
        }
        Alpha = 1f;
        Node.LocalScale = System.Numerics.Vector2.One;
        yield return new WaitSeconds(HoldSeconds);
        for (float t = 0; t < FadeOutSeconds; t += Time.DeltaTime)
        {
            Alpha = 1f - t / FadeOutSeconds;
            yield return null;
        }
        Alpha = 0f;
        animation = null;
        Close();
    }

    /// <summary>Closes the toast.</summary>
    public void Close() => Node.Destroy();
}
