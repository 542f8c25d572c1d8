using System.Collections;
using Engine;
using Engine.UI;
using Network;
using Service.Network;
using Service.Tools;

namespace GameMain;

/// <summary>
/// The remote picture of an ad entry (the pendant, the time box popup, the exit offer): a still picture,
/// or an animated GIF cycled frame by frame with each frame's own delay in game time, for as long as its
/// owner is active. The popups keep the picture's aspect ratio and hide it while it loads; a failed load
/// leaves the template's picture. An animation without frames is not cycled, and every step of the
/// cycle waits at least one frame. Main thread only.
/// </summary>
public sealed class EntryPicture
{
    public const string TAG = "EntryPicture";

    private readonly Behaviour owner;
    private readonly Image? picture;
    private readonly AspectRatioFitter? ratio;
    private Routine? gifRoutine;

    public EntryPicture(Behaviour owner, Image? picture, AspectRatioFitter? ratio = null)
    {
        this.owner = owner;
        this.picture = picture;
        this.ratio = ratio;
    }

    /// <summary>The image loader's call; tests replace it.</summary>
    internal static Func<string, Task<ImageLoadResult?>> Loader { get => S.Loader; set => S.Loader = value; }

    private sealed class State
    {
        public Func<string, Task<ImageLoadResult?>> Loader = url => ImageLoaderManager.LoadImgAsync(url);
    }

    private static State S => GameRun.Current.Get<State>();

    /// <summary>True while a GIF is being cycled.</summary>
    public bool IsAnimating => gifRoutine != null && owner.IsAlive();

    /// <summary>Loads the picture at <paramref name="url"/>; with <paramref name="showAfter"/> the picture is made visible afterwards, whatever came.</summary>
    public async Task Load(string url, bool showAfter)
    {
        try
        {
            var result = await Loader(url);
            if (!owner.IsAlive() || !picture.IsAlive()) return;
            if (result?.Texture != null)
            {
                if (result.IsAnimated && result.Animation != null)
                {
                    StopGif();
                    if (result.Animation.FrameCount > 0 && owner.Node.ActiveInHierarchy) gifRoutine = owner.StartRoutine(Cycle(result.Animation));
                }
                else
                {
                    Show(result.Texture);
                }
            }
            if (showAfter) picture!.Node.SetActive(true);
        }
        catch (Exception e)
        {
            Engine.Log.Warning("An entry picture could not be loaded: " + e.GetType().Name, TAG);
        }
    }

    public void StopGif()
    {
        if (gifRoutine != null && owner.IsAlive()) owner.StopRoutine(gifRoutine);
        gifRoutine = null;
    }

    private void Show(Texture texture)
    {
        if (!picture.IsAlive()) return;
        picture!.Texture = texture;
        if (ratio.IsAlive() && texture.Height > 0) ratio!.AspectRatio = (float)texture.Width / texture.Height;
    }

    /// <summary>Frame after frame with its delay; nothing for an animation without frames.</summary>
    internal IEnumerator Cycle(GifAnimation animation)
    {
        var count = animation.FrameCount;
        if (count == 0) yield break;
        var index = 0;
        while (true)
        {
            var frame = animation.Frames[index];
            if (frame.IsAlive()) Show(frame);
            var delay = index < animation.FrameDelays.Length ? animation.FrameDelays[index] : 0f;
            if (float.IsFinite(delay) && delay > 0f) yield return new WaitSeconds(delay);
            else yield return null;
            index = (index + 1) % count;
        }
    }
}
