using Engine;
using Service.Event;

namespace Service.Localization;

/// <summary>
/// Keeps the text of its node translated: at its start and at every language change the node's UI
/// text (a component implementing <see cref="ILocalizableText"/>) becomes the translation of
/// <see cref="key"/>. An empty key leaves the text as it is.
/// </summary>
public class Localize : Behaviour, ILocalizeTarget
{
    public const string TAG = "Localize";

    /// <summary>The term key, a slash path such as "Common/ExitToast".</summary>
    public string key = "";

    protected override void Awake()
    {
        EventManager.AddListener(EventConstant.EVENT_LANGUAGE_CHANGE, UpdateLanguage);
        LocalizationPackage.Register(this);
    }

    protected override void Start() => UpdateLanguage();

    protected override void OnDestroy()
    {
        EventManager.RemoveListener(EventConstant.EVENT_LANGUAGE_CHANGE, UpdateLanguage);
        LocalizationPackage.Unregister(this);
    }

    void ILocalizeTarget.OnLocalize() => UpdateLanguage();

    public void UpdateLanguage()
    {
        key = (key ?? "").Trim();
        if (key.Length == 0) return;
        var text = GetComponent<ILocalizableText>();
        if (text != null) text.Text = LocalizationUtils.GetTranslation(key);
    }
}
