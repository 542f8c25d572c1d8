using PromotionPlugin;

namespace GameMain.Platform;

/// <summary>The desktop's attribution SDK: it records that it was started (and whether a token came), nothing more.</summary>
public sealed class DesktopPromotion : IPromotionSdk
{
    private int starts;

    public int Starts => starts;

    /// <summary>Whether the last start came with a token; the token itself is not kept.</summary>
    public bool TokenGiven { get; private set; }

    public void Init(string appToken)
    {
        Interlocked.Increment(ref starts);
        TokenGiven = !string.IsNullOrEmpty(appToken);
        Engine.Log.Info("attribution started (token " + (TokenGiven ? "given" : "missing") + ")", "DesktopPromotion");
    }
}
