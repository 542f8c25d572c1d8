using Service.CloudConfig;
using Service.Tools;

namespace GameMain;

/// <summary>
/// The app shell's game manager, a persistent service. It holds the coin skin chosen by the remote
/// setting "skin" (0 by default; any other value selects the second coin set).
/// </summary>
public sealed class GameManager : Singleton_MB<GameManager>
{
    public const string TAG = "GameManager";
    public const string SkinConfigKey = "skin";

    /// <summary>The coin skin; read from the remote configuration when the manager initialises.</summary>
    public int skinFlag;

    public override void Init()
    {
        skinFlag = CloudConfigUtils.GetInt(SkinConfigKey, 0);
    }
}
