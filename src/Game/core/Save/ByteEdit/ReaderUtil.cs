/*
 * Chooses, once per type, how a value is read from a ByteReader, and keeps the choice as typed
 * delegates so that reflection runs only at set-up. The non-generic class looks up the open
 * generic methods of ByteReaderExtensions; the static constructor of the generic class closes the
 * matching one over T or its type arguments. Read then returns a value through the chosen
 * delegate, and ReadTo fills an existing one. A type that matches no case is remembered by its
 * error message, which is thrown on use.
 */
using System.Reflection;

namespace Service.Save;

/// <summary>The generic read operations from which <see cref="ReaderUtil{T}"/> picks the ones for a type.</summary>
internal static class ReaderUtil
{
    /// <summary>
    /// Looks the method up by name alone, so each name must belong to a single public static
    /// method: GetMethod throws AmbiguousMatchException when it finds overloads. The null check
    /// makes a missing method fail here and not later at MakeGenericMethod.
    /// </summary>
    private static MethodInfo Method(string name)
        => typeof(ByteReaderExtensions).GetMethod(name, BindingFlags.Public | BindingFlags.Static)
           ?? throw new MissingMethodException(nameof(ByteReaderExtensions), name);

    internal static readonly MethodInfo ReadEnumFunc = Method(nameof(ByteReaderExtensions.ReadEnum));
    internal static readonly MethodInfo ReadRWTypeFunc = Method(nameof(ByteReaderExtensions.ReadRWType));
    internal static readonly MethodInfo ReadToRWTypeFunc = Method(nameof(ByteReaderExtensions.ReadToRWType));
    internal static readonly MethodInfo ReadArrayFunc = Method(nameof(ByteReaderExtensions.ReadArray));
    internal static readonly MethodInfo ReadToArrayFunc = Method(nameof(ByteReaderExtensions.ReadToArray));
    internal static readonly MethodInfo ReadListFunc = Method(nameof(ByteReaderExtensions.ReadList));
    internal static readonly MethodInfo ReadToListFunc = Method(nameof(ByteReaderExtensions.ReadToList));
    internal static readonly MethodInfo ReadStackFunc = Method(nameof(ByteReaderExtensions.ReadStack));
    internal static readonly MethodInfo ReadToStackFunc = Method(nameof(ByteReaderExtensions.ReadToStack));
    internal static readonly MethodInfo ReadHashSetFunc = Method(nameof(ByteReaderExtensions.ReadHashSet));
    internal static readonly MethodInfo ReadToHashSetFunc = Method(nameof(ByteReaderExtensions.ReadToHashSet));
    internal static readonly MethodInfo ReadDictionaryFunc = Method(nameof(ByteReaderExtensions.ReadDictionary));
    internal static readonly MethodInfo ReadToDictionaryFunc = Method(nameof(ByteReaderExtensions.ReadToDictionary));
}

/// <summary>
/// How values of <typeparamref name="T"/> are read, decided once on first use, like <see cref="WriterUtil{T}"/>.
/// </summary>
internal static class ReaderUtil<T>
{
    /// <summary>The read of a base kind, an enumeration or a container.</summary>
    internal static readonly Func<ByteReader, int, T>? baseReadFunc;

    /// <summary>The read of a record, with its initialisation callback.</summary>
    internal static readonly Func<ByteReader, int, Action<T>?, T>? readFunc;

    /// <summary>The fill read of a container or record.</summary>
    internal static readonly Action<ByteReader, int, T>? readToFunc;

    /// <summary>The generic operation chosen for an enumeration, record or container.</summary>
    internal static readonly MethodInfo? method;

    /// <summary>
    /// Set only when no case matched T. It is kept and not thrown in the static constructor, where
    /// callers would get a TypeInitializationException in place of the plain message.
    /// </summary>
    private static readonly string? unsupported;

    /// <summary>
    /// The first match wins, so the order matters: an entry in the base table overrides the
    /// enumeration, record and container cases, and a type that implements IRWType is read as a
    /// record even if it is also an array-like or generic type.
    /// </summary>
    static ReaderUtil()
    {
        var type = typeof(T);
        if (ByteReaderExtensions.BaseTypeReadFuncs.TryGetValue(type, out var baseFunc))
        {
            // The table holds untyped delegates, so an entry must really have this signature for
            // its key type, or the cast fails and T stays unusable.
            baseReadFunc = (Func<ByteReader, int, T>)baseFunc;
            return;
        }
        if (type.IsEnum)
        {
            method = ReaderUtil.ReadEnumFunc.MakeGenericMethod(type);
            baseReadFunc = method.CreateDelegate<Func<ByteReader, int, T>>();
            return;
        }
        if (typeof(IRWType).IsAssignableFrom(type))
        {
            method = ReaderUtil.ReadRWTypeFunc.MakeGenericMethod(type);
            readFunc = method.CreateDelegate<Func<ByteReader, int, Action<T>?, T>>();
            // Records get both a creating and a filling read, but no baseReadFunc; that absence is
            // what sends Read on to the delegate that takes the callback.
            readToFunc = ReaderUtil.ReadToRWTypeFunc.MakeGenericMethod(type).CreateDelegate<Action<ByteReader, int, T>>();
            return;
        }
        MethodInfo? read = null, readTo = null;
        // True only for one-dimensional, zero-based arrays. An int[,] is neither this nor generic,
        // so it ends up unsupported.
        if (type.IsSZArray)
        {
            var element = type.GetElementType()!;
            read = ReaderUtil.ReadArrayFunc.MakeGenericMethod(element);
            readTo = ReaderUtil.ReadToArrayFunc.MakeGenericMethod(element);
        }
        else if (type.IsGenericType)
        {
            // Definitions are compared exactly: List<int> matches, but IList<int> or a non-generic
            // class derived from List<int> does not. The arguments keep their declared order, so a
            // Dictionary<string, int> closes its method over string, then int.
            var definition = type.GetGenericTypeDefinition();
            var args = type.GetGenericArguments();
            if (definition == typeof(List<>))
            {
                read = ReaderUtil.ReadListFunc.MakeGenericMethod(args);
                readTo = ReaderUtil.ReadToListFunc.MakeGenericMethod(args);
            }
            else if (definition == typeof(Stack<>))
            {
                read = ReaderUtil.ReadStackFunc.MakeGenericMethod(args);
                readTo = ReaderUtil.ReadToStackFunc.MakeGenericMethod(args);
            }
            else if (definition == typeof(HashSet<>))
            {
                read = ReaderUtil.ReadHashSetFunc.MakeGenericMethod(args);
                readTo = ReaderUtil.ReadToHashSetFunc.MakeGenericMethod(args);
            }
            else if (definition == typeof(Dictionary<,>))
            {
                read = ReaderUtil.ReadDictionaryFunc.MakeGenericMethod(args);
                readTo = ReaderUtil.ReadToDictionaryFunc.MakeGenericMethod(args);
            }
        }
        if (read != null && readTo != null)
        {
            method = read;
            baseReadFunc = read.CreateDelegate<Func<ByteReader, int, T>>();
            readToFunc = readTo.CreateDelegate<Action<ByteReader, int, T>>();
            return;
        }
        unsupported = WriterUtil.Unsupported(type);
    }

    /// <summary>
    /// The callback reaches records only; for base kinds, enumerations and containers it is ignored
    /// without an error.
    /// </summary>
    internal static T Read(ByteReader reader, int version, Action<T>? initCallback)
    {
        if (baseReadFunc != null) return baseReadFunc(reader, version);
        if (readFunc != null) return readFunc(reader, version, initCallback);
        throw new NotSupportedException(unsupported);
    }

    internal static void ReadTo(ByteReader reader, int version, T value)
    {
        if (readToFunc != null)
        {
            readToFunc(reader, version, value);
            return;
        }
        // Base kinds and enumerations are supported but have no fill read, so they reach the
        // second exception; a type with no read at all gets the first.
        if (unsupported != null) throw new NotSupportedException(unsupported);
        throw new InvalidOperationException($"type [{typeof(T).FullName}] has no fill read; only containers and records can be read into.");
    }
}

/// <summary>The scratch list that stack reads of one element type reuse.</summary>
internal static class TempList<T>
{
    /// <summary>
    /// A static field of a generic class exists once per type argument, so stacks of int and stacks
    /// of string use different lists.
    /// </summary>
    internal static List<T>? tempList = new();
}
