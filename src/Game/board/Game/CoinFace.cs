using Engine;
using Engine.Drawing;

namespace GameMain;

/// <summary>
/// The upright face of a coin (its value and the light on it), on a child of the rolling coin: each
/// frame, before drawing, it turns back to upright and takes the coin picture's colour, so fades and
/// blinks of the coin reach it too.
/// </summary>
public sealed class CoinFace : Behaviour
{
    public const string NodeName = "Face";

    /// <summary>The coin's own picture, whose colour the face follows.</summary>
    public SpriteRenderer? coinRenderer;

    private SpriteRenderer? face;

    protected override void OnEnable() => Follow();

    protected override void LateUpdate() => Follow();

    private void Follow()
    {
        Node.Rotation = 0f;
        face ??= GetComponent<SpriteRenderer>();
        if (face != null && coinRenderer.IsAlive()) face.Color = coinRenderer!.Color;
    }
}
