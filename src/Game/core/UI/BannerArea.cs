using Engine;

namespace Service.UI;

/// <summary>A strip shown along the bottom edge of the screen over the game, such as a banner ad.</summary>
public interface IBottomStrip
{
    /// <summary>How much of the screen's bottom it covers now, in logical pixels.</summary>
    float CoveredHeight { get; }
}

/// <summary>
/// The band at the bottom of the screen that a banner covers while it shows: the screen overlays that
/// are bottom strips, read on the main thread. Popups and pages lay out above it.
/// </summary>
public static class BannerArea
{
    /// <summary>The covered height in logical pixels (0 with no banner up).</summary>
    public static float Height
    {
        get
        {
            if (Host.Current is not { } host) return 0f;
            var height = 0f;
            var overlays = host.Overlays.Items;
            for (var i = 0; i < overlays.Count; i++)
                if (overlays[i] is IBottomStrip strip) height = MathF.Max(height, strip.CoveredHeight);
            return MathF.Min(height, Screen.Height);
        }
    }
}
