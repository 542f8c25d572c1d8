/*
 * Turns an enumeration value into an int32 and back by reinterpreting its bits as the underlying
 * integer type, without boxing. The type code is found once per T, and both directions switch on
 * it. ToInt32 throws when a value does not fit an int32, while FromInt32 narrows silently, so each
 * value that ToInt32 accepts comes back unchanged.
 */
using System.Runtime.CompilerServices;

namespace Service.Save;

/// <summary>Converts an enumeration value to and from the int32 that the save format stores for it.</summary>
internal static class EnumConvert<T> where T : struct, Enum
{
    /// <summary>
    /// For an enumeration GetTypeCode reports the underlying integer type. Each case below must
    /// reinterpret at exactly that width, because a wider one would read bytes beyond the value.
    /// </summary>
    private static readonly TypeCode Code = Type.GetTypeCode(typeof(T));

    public static int ToInt32(T value)
    {
        long number;
        switch (Code)
        {
            case TypeCode.SByte: number = Unsafe.As<T, sbyte>(ref value); break;
            case TypeCode.Byte: number = Unsafe.As<T, byte>(ref value); break;
            case TypeCode.Int16: number = Unsafe.As<T, short>(ref value); break;
            case TypeCode.UInt16: number = Unsafe.As<T, ushort>(ref value); break;
            case TypeCode.Int32: return Unsafe.As<T, int>(ref value);
            case TypeCode.UInt32: number = Unsafe.As<T, uint>(ref value); break;
            case TypeCode.Int64: number = Unsafe.As<T, long>(ref value); break;
            case TypeCode.UInt64:
                // A plain cast would turn ulong.MaxValue into -1, which passes the range check
                // below. Anything above int.MaxValue therefore becomes long.MaxValue, which fails
                // it.
                ulong big = Unsafe.As<T, ulong>(ref value);
                number = big > int.MaxValue ? long.MaxValue : (long)big;
                break;
            default: throw new NotSupportedException($"type [{typeof(T).FullName}] is not supported for serialization.");
        }
        // Only UInt32, Int64 and UInt64 values can fail here: a uint member of 3000000000 throws,
        // and is not wrapped to a negative number.
        if (number < int.MinValue || number > int.MaxValue)
            throw new OverflowException($"The value {value} of [{typeof(T).FullName}] is outside the int32 range and cannot be saved.");
        return (int)number;
    }

    /// <summary>Any int32 is accepted, also one that names no member; it is narrowed to the underlying type.</summary>
    public static T FromInt32(int number)
    {
        // The unchecked casts keep the low bits in any build setting: 300 read into a byte
        // enumeration gives 44 (300 - 256).
        switch (Code)
        {
            case TypeCode.SByte: { var v = unchecked((sbyte)number); return Unsafe.As<sbyte, T>(ref v); }
            case TypeCode.Byte: { var v = unchecked((byte)number); return Unsafe.As<byte, T>(ref v); }
            case TypeCode.Int16: { var v = unchecked((short)number); return Unsafe.As<short, T>(ref v); }
            case TypeCode.UInt16: { var v = unchecked((ushort)number); return Unsafe.As<ushort, T>(ref v); }
            case TypeCode.Int32: return Unsafe.As<int, T>(ref number);
            case TypeCode.UInt32: { var v = unchecked((uint)number); return Unsafe.As<uint, T>(ref v); }
            case TypeCode.Int64: { long v = number; return Unsafe.As<long, T>(ref v); }
            case TypeCode.UInt64: { var v = unchecked((ulong)(long)number); return Unsafe.As<ulong, T>(ref v); }
            default: throw new NotSupportedException($"type [{typeof(T).FullName}] is not supported for serialization.");
        }
    }
}
