using System.Reflection;

namespace Service.Save;

/// <summary>The generic write operations from which <see cref="WriterUtil{T}"/> picks the one for a type.</summary>
internal static class WriterUtil
{
    private static MethodInfo Method(string name)
        => typeof(ByteWriterExtensions).GetMethod(name, BindingFlags.Public | BindingFlags.Static)
           ?? throw new MissingMethodException(nameof(ByteWriterExtensions), name);

    internal static readonly MethodInfo WriteEnumAction = Method(nameof(ByteWriterExtensions.WriteEnum));
    internal static readonly MethodInfo WriteRWTypeAction = Method(nameof(ByteWriterExtensions.WriteRWTypeData));
    internal static readonly MethodInfo WriteArrayAction = Method(nameof(ByteWriterExtensions.WriteArray));
    internal static readonly MethodInfo WriteListAction = Method(nameof(ByteWriterExtensions.WriteList));
    internal static readonly MethodInfo WriteStackAction = Method(nameof(ByteWriterExtensions.WriteStack));
    internal static readonly MethodInfo WriteHashSetAction = Method(nameof(ByteWriterExtensions.WriteHashSet));
    internal static readonly MethodInfo WriteDictionaryAction = Method(nameof(ByteWriterExtensions.WriteDictionary));

    internal static string Unsupported(Type type) => $"type [{type.FullName ?? type.Name}] is not supported for serialization.";
}

/// <summary>
/// How values of <typeparamref name="T"/> are written, decided once on first use (the runtime runs the
/// static constructor exactly once, also when several threads meet the type together). A type that is
/// not supported keeps failing with the same message on every use that needs its encoding.
/// </summary>
internal static class WriterUtil<T>
{
    /// <summary>The write of a base kind, an enumeration or a record.</summary>
    internal static readonly Action<ByteWriter, T>? writeAction;

    /// <summary>The write of a container, with a count.</summary>
    internal static readonly Action<ByteWriter, T, int>? writeActionWithCount;

    /// <summary>The generic operation chosen for an enumeration, record or container.</summary>
    internal static readonly MethodInfo? method;

    private static readonly string? unsupported;

    static WriterUtil()
    {
        var type = typeof(T);
        if (ByteWriterExtensions.BaseTypeWriteActions.TryGetValue(type, out var baseAction))
        {
            writeAction = (Action<ByteWriter, T>)baseAction;
            return;
        }
        if (type.IsEnum)
        {
            method = WriterUtil.WriteEnumAction.MakeGenericMethod(type);
            writeAction = method.CreateDelegate<Action<ByteWriter, T>>();
            return;
        }
        if (typeof(IRWType).IsAssignableFrom(type))
        {
            method = WriterUtil.WriteRWTypeAction.MakeGenericMethod(type);
            writeAction = method.CreateDelegate<Action<ByteWriter, T>>();
            return;
        }
        MethodInfo? container = null;
        if (type.IsSZArray)
        {
            container = WriterUtil.WriteArrayAction.MakeGenericMethod(type.GetElementType()!);
        }
        else if (type.IsGenericType)
        {
            var definition = type.GetGenericTypeDefinition();
            var args = type.GetGenericArguments();
            if (definition == typeof(List<>)) container = WriterUtil.WriteListAction.MakeGenericMethod(args);
            else if (definition == typeof(Stack<>)) container = WriterUtil.WriteStackAction.MakeGenericMethod(args);
            else if (definition == typeof(HashSet<>)) container = WriterUtil.WriteHashSetAction.MakeGenericMethod(args);
            else if (definition == typeof(Dictionary<,>)) container = WriterUtil.WriteDictionaryAction.MakeGenericMethod(args);
        }
        if (container != null)
        {
            method = container;
            writeActionWithCount = container.CreateDelegate<Action<ByteWriter, T, int>>();
            return;
        }
        unsupported = WriterUtil.Unsupported(type);
    }

    internal static void Write(ByteWriter writer, T value)
    {
        if (value is null)
        {
            writer.Write(ByteWriter.OBJECT_NULL_CODE);
            return;
        }
        if (writeAction != null) writeAction(writer, value);
        else if (writeActionWithCount != null) writeActionWithCount(writer, value, 0);
        else throw new NotSupportedException(unsupported);
    }

    internal static void Write(ByteWriter writer, T value, int count)
    {
        if (value is null)
        {
            writer.Write(ByteWriter.OBJECT_NULL_CODE);
            return;
        }
        if (writeActionWithCount != null) writeActionWithCount(writer, value, count);
        else if (unsupported != null) throw new NotSupportedException(unsupported);
        else throw new InvalidOperationException($"type [{typeof(T).FullName}] is not a container; a count applies to arrays, lists, stacks, hash sets and dictionaries only.");
    }
}
