using Service.Tools;

namespace Service.UI;

/// <summary>
/// The no-network page of this run, plugged in by the shell at start; until it is, asking for it opens
/// nothing and no page counts as open.
/// </summary>
public static class NoNetworkPage
{
    private sealed class State
    {
        public INoNetworkPage? Page;
    }

    private static State S => GameRun.Current.Get<State>();

    public static INoNetworkPage Page
    {
        get => S.Page ?? Unplugged.Instance;
        set => S.Page = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>True once a page has been plugged in.</summary>
    public static bool HasPage => S.Page != null;

    private sealed class Unplugged : INoNetworkPage
    {
        public static readonly Unplugged Instance = new();

        public void Show(Action? onRetry, bool allowCloseWithoutNetwork) { }

        public bool IsOpen => false;
    }
}
