using System.Reflection;
using System.Runtime.CompilerServices;

namespace Tests.Conventions;

/// <summary>
/// Finds the statics of an assembly that can change: a static field that is not read-only (an
/// auto-property with a setter has one behind it), a static event, or a read-only static that holds a
/// collection, unless it is named as filled once from code. The run-state convention tests of the game
/// and of the engine compile this file in.
/// </summary>
internal static class ChangeableStatics
{
    private static readonly Type[] CollectionTypes =
    {
        typeof(List<>), typeof(Dictionary<,>), typeof(HashSet<>), typeof(Queue<>), typeof(Stack<>),
        typeof(System.Collections.Concurrent.ConcurrentDictionary<,>), typeof(System.Collections.Concurrent.ConcurrentQueue<>),
    };

    /// <summary>
    /// Every static of <paramref name="assembly"/> that can change, as "Namespace.Type.member". Fields of a
    /// type <paramref name="skip"/> answers true for are left out, and so are the read-only collections
    /// named in <paramref name="fixedCollections"/>.
    /// </summary>
    public static IEnumerable<string> In(Assembly assembly, IReadOnlyDictionary<string, string> fixedCollections, Func<Type, bool>? skip = null)
    {
        const BindingFlags all = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var type in assembly.GetTypes())
        {
            if (type.IsDefined(typeof(CompilerGeneratedAttribute), false) || type.Name.StartsWith('<')) continue;
            foreach (var field in type.GetFields(all))
            {
                if (field.IsLiteral) continue;
                var name = MemberName(field);
                if (name == null || skip?.Invoke(field.FieldType) == true) continue;
                if (!field.IsInitOnly || IsCollection(field.FieldType) && !fixedCollections.ContainsKey(type.FullName + "." + name))
                    yield return type.FullName + "." + name;
            }
        }
    }

    /// <summary>True when <paramref name="name"/> ("Namespace.Type.member") is a static member of <paramref name="assembly"/>.</summary>
    public static bool Exists(Assembly assembly, string name)
    {
        var dot = name.LastIndexOf('.');
        var type = assembly.GetType(name[..dot]);
        return type?.GetMember(name[(dot + 1)..], BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic).Length > 0;
    }

    /// <summary>True for the collection types the scan knows.</summary>
    public static bool IsCollection(Type type)
        => type.IsGenericType && CollectionTypes.Contains(type.GetGenericTypeDefinition());

    /// <summary>The member a field stands for: itself, or the property behind an auto-property; null for other compiler-made fields.</summary>
    private static string? MemberName(FieldInfo field)
    {
        const string backing = ">k__BackingField";
        if (!field.Name.StartsWith('<')) return field.Name;
        return field.Name.EndsWith(backing, StringComparison.Ordinal) ? field.Name[1..^backing.Length] : null;
    }
}
