using Engine;
using Engine.UI;
using Service.Event;
using Service.Localization;

namespace GameMain;

/// <summary>
/// Keeps its node's UI text in the current language: the translation of <see cref="key"/> each time it
/// becomes active, when the language changes and when the term table is loaded again; the
/// <see cref="fallback"/> text while the term has no text (before the table is loaded).
/// </summary>
public sealed class TermText : Behaviour, ILocalizeTarget
{
    public string key = "";
    public string fallback = "";

    private Text? text;
    private Action? onLanguageChange;

    protected override void Awake()
    {
        text = GetComponent<Text>();
        onLanguageChange = Refresh;
        EventManager.AddListener(EventConstant.EVENT_LANGUAGE_CHANGE, onLanguageChange);
        LocalizationPackage.Register(this);
    }

    protected override void OnEnable() => Refresh();

    protected override void OnDestroy()
    {
        if (onLanguageChange != null) EventManager.RemoveListener(EventConstant.EVENT_LANGUAGE_CHANGE, onLanguageChange);
        LocalizationPackage.Unregister(this);
    }

    void ILocalizeTarget.OnLocalize() => Refresh();

    /// <summary>The shown text: the term's text, else the fallback.</summary>
    public string Current
    {
        get
        {
            var translated = key.Length == 0 ? "" : LocalizationUtils.GetTranslation(key);
            return translated.Length > 0 ? translated : fallback;
        }
    }

    public void Refresh()
    {
        if (text.IsAlive()) text!.Value = Current;
    }
}
