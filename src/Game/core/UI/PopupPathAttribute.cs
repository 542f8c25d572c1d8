namespace Service.UI;

/// <summary>The resource path of a popup type's template ("Prefabs/Popups/Settings").</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false, AllowMultiple = false)]
public sealed class PopupPathAttribute : Attribute
{
    public PopupPathAttribute(string path) => Path = path;

    public string Path { get; }
}
