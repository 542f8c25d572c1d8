namespace Engine;

/// <summary>Run-time control of the application: quitting, pause and focus notifications.</summary>
public static class Application
{
    /// <summary>Asks the host to quit after the current frame; quit callbacks run once.</summary>
    public static void Quit()
    {
        var host = Host.Current;
        if (host != null) host.QuitRequested = true;
    }

    /// <summary>True once a quit was asked for (the window closed or <see cref="Quit"/>).</summary>
    public static bool IsQuitRequested => Host.Current?.QuitRequested ?? false;
    /// <summary>True while the application is paused (a minimised window).</summary>
    public static bool IsPaused => Host.Current?.IsPaused ?? false;
    /// <summary>True while the window has the focus (always headless).</summary>
    public static bool IsFocused => Host.Current?.IsFocused ?? true;

    // The events are the current host's: a new host starts with no subscriber, and the subscribers go
    // with the host that raised them. With no host, a subscription has nothing to hear and is dropped.

    /// <summary>Raised once when the application quits, after the behaviours' quit callbacks.</summary>
    public static event Action? Quitting
    {
        add { if (Host.Current is { } host) host.ApplicationQuitting += value; }
        remove { if (Host.Current is { } host) host.ApplicationQuitting -= value; }
    }

    /// <summary>Raised when the application is paused (true) or resumed (false).</summary>
    public static event Action<bool>? PauseChanged
    {
        add { if (Host.Current is { } host) host.ApplicationPauseChanged += value; }
        remove { if (Host.Current is { } host) host.ApplicationPauseChanged -= value; }
    }

    /// <summary>Raised with the new state when the focus changes.</summary>
    public static event Action<bool>? FocusChanged
    {
        add { if (Host.Current is { } host) host.ApplicationFocusChanged += value; }
        remove { if (Host.Current is { } host) host.ApplicationFocusChanged -= value; }
    }
}
