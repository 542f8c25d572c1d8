using Engine;

namespace GameMain;

/// <summary>The trail behind a falling coin, a child of the coin while it shows.</summary>
public sealed class CoinTrailEffect : Behaviour
{
    /// <summary>The trail is showing.</summary>
    public bool isDropping;

    /// <summary>Hides the trail.</summary>
    public void ResetTrail()
    {
        isDropping = false;
    }
}
