using System.Collections;
using System.Reflection;
using Engine;
using Engine.Drawing;
using Game.Tests.Board;

namespace Game.Tests.Shell;

/// <summary>
/// Popups, rows and effects are built from their templates each time they appear. A picture a builder
/// makes for each copy is never destroyed with it: in the window every opening would leave one more
/// texture behind.
/// </summary>
public sealed class TemplatePictureTests
{
    [Fact]
    public void Every_copy_of_a_registered_template_shows_the_pictures_of_the_first()
    {
        using var board = new BoardFixture();
        var parent = new Node("Copies");
        var made = new List<string>();
        foreach (var path in Templates.Paths.Order(StringComparer.Ordinal))
        {
            var template = Templates.Get(path)!;
            var first = template.Instantiate(parent, active: false);
            var second = template.Instantiate(parent, active: false);
            var known = PicturesOf(first).ToHashSet(ReferenceEqualityComparer.Instance);
            made.AddRange(PicturesOf(second).Where(t => !known.Contains(t)).Select(t => $"{path}: {t.Name} {t.Width}x{t.Height}"));
            EngineObject.DestroyImmediate(first);
            EngineObject.DestroyImmediate(second);
        }
        EngineObject.DestroyImmediate(parent);
        Assert.True(made.Count == 0, "pictures made anew for a second copy:\n" + string.Join("\n", made));
    }

    /// <summary>The textures the components of a tree hold, directly or through sprites.</summary>
    private static IEnumerable<Texture> PicturesOf(Node root)
    {
        foreach (var component in root.GetComponentsInChildren<Component>(includeInactive: true))
        {
            for (var type = component.GetType(); type != null && type != typeof(object); type = type.BaseType)
            {
                foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    var value = field.GetValue(component);
                    var items = value is IEnumerable many and not string ? many.Cast<object?>() : [value];
                    foreach (var item in items)
                    {
                        if (item is Texture texture) yield return texture;
                        else if (item is Sprite sprite) yield return sprite.Texture;
                    }
                }
            }
        }
    }
}
