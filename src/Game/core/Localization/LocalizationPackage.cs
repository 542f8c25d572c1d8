using Engine;

namespace Service.Localization;

/// <summary>Something that shows a translated text and can be asked to translate it again.</summary>
public interface ILocalizeTarget
{
    void OnLocalize();
}

/// <summary>A UI text that a <see cref="Localize"/> component can fill.</summary>
public interface ILocalizableText
{
    string Text { get; set; }
}

/// <summary>
/// The term store behind <see cref="LocalizationUtils"/>: the current language, the device language,
/// the list of term sources (the game uses the first) and the texts on screen that follow the
/// language. A key without a text in the current language answers its English text, and "" when it
/// has none either.
/// </summary>
public static class LocalizationPackage
{
    public const string FallbackLanguage = "en";

    private sealed class State
    {
        public readonly List<LanguageSource> Sources = new();
        public readonly List<ILocalizeTarget> Targets = new();
        public volatile string CurrentLanguageCode = "";
    }

    private static State S => Service.Tools.GameRun.Current.Get<State>();

    private static List<LanguageSource> sources => S.Sources;
    private static List<ILocalizeTarget> targets => S.Targets;

    /// <summary>The current language code ("" until a language is set).</summary>
    public static string CurrentLanguageCode { get => S.CurrentLanguageCode; set => S.CurrentLanguageCode = value; }

    /// <summary>The device's language code, as the platform reports it.</summary>
    public static string DeviceLanguageCode => AppInfo.DeviceLanguage ?? "";

    public static IReadOnlyList<LanguageSource> Sources { get { UpdateSources(); return sources; } }

    /// <summary>Makes sure the source list is usable (it always holds at least one source).</summary>
    public static void UpdateSources()
    {
        if (sources.Count == 0) sources.Add(new LanguageSource());
    }

    /// <summary>The text of <paramref name="key"/> in the current language (see the class notes); "" when none.</summary>
    public static string GetTranslation(string key)
    {
        if (string.IsNullOrEmpty(key)) return "";
        UpdateSources();
        var code = CurrentLanguageCode;
        foreach (var source in sources)
        {
            if (code.Length > 0 && source.TryGetTranslation(key, code, out var text)) return text;
            if (source.TryGetTranslation(key, FallbackLanguage, out text)) return text;
        }
        return "";
    }

    public static void Register(ILocalizeTarget target)
    {
        if (!targets.Contains(target)) targets.Add(target);
    }

    public static void Unregister(ILocalizeTarget target) => targets.Remove(target);

    /// <summary>Asks every registered text to translate itself again.</summary>
    public static void LocalizeAll()
    {
        foreach (var target in targets.ToArray())
        {
            if (target is EngineObject eo && eo.IsDestroyed) { targets.Remove(target); continue; }
            target.OnLocalize();
        }
    }
}
