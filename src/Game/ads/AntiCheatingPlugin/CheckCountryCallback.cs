using GameMain.Platform;

namespace AntiCheatingPlugin;

/// <summary>
/// The answer of a country query: Java sees it as "com.corvantide.kuvra.anticheating.CheckCountryCallback".
/// The action runs on the thread the SDK answers on; the caller moves its work to the main thread.
/// </summary>
public sealed class CheckCountryCallback : JavaProxy
{
    public const string JavaInterfaceName = "com.corvantide.kuvra.anticheating.CheckCountryCallback";

    private readonly Action<string>? _onResult;

    public CheckCountryCallback(Action<string>? onResult) : base(JavaInterfaceName) => _onResult = onResult;

    public void onResult(string countryCode) => _onResult?.Invoke(countryCode);
}
