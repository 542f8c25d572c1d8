using AD.Runtime;

namespace Game.Tests.Ads;

/// <summary>An ad delegate that records what the module asks of the game and answers the policy from two switches.</summary>
public sealed class RecordingAdDelegate : IAdDelegate
{
    public sealed record Event(string Name, Dictionary<string, string>? Params);

    public bool AllowLoad { get; set; } = true;
    public bool AllowShow { get; set; } = true;
    public List<Event> Events { get; } = new();
    /// <summary>Every call in order: "ShowLoading", "HideLoading", "NoNet", "H5 {type} {pid} {portal} {url}".</summary>
    public List<string> Calls { get; } = new();
    public Action? NoNetClose { get; private set; }
    public Action<bool>? H5Close { get; private set; }

    public bool CanLoadAd(AdType adType, string pid, string portal) => AllowLoad;
    public bool CanShowAd(AdType adType, string pid, string portal) => AllowShow;
    public void LogEvent(string eventName, Dictionary<string, string>? eventParams) => Events.Add(new Event(eventName, eventParams));
    public void ShowLoading() => Calls.Add("ShowLoading");
    public void HideLoading() => Calls.Add("HideLoading");

    public void ShowNoNetPage(Action onClose)
    {
        Calls.Add("NoNet");
        NoNetClose = onClose;
    }

    public void ShowH5Ad(AdType adType, string pid, string portal, string url, Action<bool> onAdClose)
    {
        Calls.Add($"H5 {adType} {pid} {portal} {url}");
        H5Close = onAdClose;
    }

    public IEnumerable<Event> Named(string name) => Events.Where(e => e.Name == name);
}
