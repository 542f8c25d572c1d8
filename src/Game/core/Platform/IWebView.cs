using Engine;

namespace GameMain.Platform;

/// <summary>
/// An embedded web view on a node of a canvas, as the game's page popups use it: it first initialises,
/// and only then takes margins, visibility and an address. The platform makes it
/// (<see cref="WebViews.Create"/>). Main thread only.
/// </summary>
public interface IWebView
{
    /// <summary>The node the view sits on; destroying it removes the view.</summary>
    Node Node { get; }

    /// <summary>True once the view has been destroyed.</summary>
    bool IsDestroyed { get; }

    bool IsInitialized { get; }

    /// <summary>Starts the initialisation; the message callback hears what the page posts (untrusted text).</summary>
    void Init(Action<string>? messageCallback, bool transparent, bool zoom, string userAgent);

    /// <summary>Margins from the screen edges, in canvas units.</summary>
    void SetMargins(float left, float top, float right, float bottom);

    void SetVisibility(bool visible);

    /// <summary>Loads the address; ignored before the view has initialised.</summary>
    void LoadURL(string url);

    bool CanGoBack();

    bool CanGoForward();

    void GoBack();

    void GoForward();

    void Reload();
}
