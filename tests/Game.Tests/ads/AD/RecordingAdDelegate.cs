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
    /// <summary>Hears each call as it is made.</summary>
    public Action<string>? Recorder { get; set; }
    /// <summary>Hears each event as it is sent.</summary>
    public Action<Event>? EventRecorder { get; set; }

    public bool CanLoadAd(AdType adType, string pid, string portal) => AllowLoad;
    public bool CanShowAd(AdType adType, string pid, string portal) => AllowShow;
    public void LogEvent(string eventName, Dictionary<string, string>? eventParams) 
    {
        var e = new Event(eventName, eventParams);
        Events.Add(e);
        EventRecorder?.Invoke(e);
    }
    public void ShowLoading() => Call("ShowLoading");
    public void HideLoading() => Call("HideLoading");

    public void ShowNoNetPage(Action onClose)
    {
        Call("NoNet");
        NoNetClose = onClose;
    }

    public void ShowH5Ad(AdType adType, string pid, string portal, string url, Action<bool> onAdClose)
    {
        Call($"H5 {adType} {pid} {portal} {url}");
        H5Close = onAdClose;
    }

    private void Call(string call)
    {
        Calls.Add(call);
        Recorder?.Invoke(call);
    }

    public IEnumerable<Event> Named(string name) => Events.Where(e => e.Name == name);
}
