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

    /// <summary>Raised once when the application quits, after the behaviours' quit callbacks.</summary>
    public static event Action? Quitting;
    /// <summary>Raised when the application is paused (true) or resumed (false).</summary>
    public static event Action<bool>? PauseChanged;
    /// <summary>Raised with the new state when the focus changes.</summary>
    public static event Action<bool>? FocusChanged;

    internal static void RaiseQuitting() { try { Quitting?.Invoke(); } catch (Exception e) { Log.Exception(e, "Application"); } }
    internal static void RaisePause(bool paused) { try { PauseChanged?.Invoke(paused); } catch (Exception e) { Log.Exception(e, "Application"); } }
    internal static void RaiseFocus(bool focused) { try { FocusChanged?.Invoke(focused); } catch (Exception e) { Log.Exception(e, "Application"); } }

    /// <summary>Drops every subscriber (each new host starts clean).</summary>
    internal static void ResetEvents() { Quitting = null; PauseChanged = null; FocusChanged = null; }
}
