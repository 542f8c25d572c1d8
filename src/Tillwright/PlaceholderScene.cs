using Engine;

namespace Tillwright;

/// <summary>The scene shown until the game's own start-up takes over.</summary>
public static class PlaceholderScene
{
    public const string Name = "Placeholder";

    public static void Register() => SceneManager.Register(Name, _ => new Node("Placeholder"));
}
