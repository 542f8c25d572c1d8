using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace DevelopTools;

/// <summary>Request signatures and random request strings.</summary>
public static class HttpEx
{
    /// <summary>
    /// The request signature: MD5(MD5(rv + rt + pk + ti + pJson + sJson) + MD5(the form's values in
    /// ordinal key order) + uniqueString16). Values are written in the invariant culture, so the
    /// signature is the same on every device; a null value adds nothing.
    /// </summary>
    public static string GetSK(string uniqueString16, string rv, string rt, string pk, string ti, string pJson,
        IReadOnlyDictionary<string, IComparable?>? form, string sJson)
    {
        var a = MD5Helper.MD5Str(rv + rt + pk + ti + pJson + sJson);
        var values = new StringBuilder();
        if (form != null)
        {
            var keys = form.Keys.ToList();
            keys.Sort(StringComparer.Ordinal);
            foreach (var key in keys)
                if (form[key] is { } value) values.Append(Convert.ToString(value, CultureInfo.InvariantCulture));
        }
        var b = MD5Helper.MD5Str(values.ToString());
        return MD5Helper.MD5Str(a + b + uniqueString16);
    }

    /// <summary>A new GUID's 16 bytes (in the GUID's own byte order) as 32 upper-case hex digits.</summary>
    public static string GenerateUniqueString32() => Convert.ToHexString(Guid.NewGuid().ToByteArray());

    /// <summary>8 secure random bytes read as two little-endian int32, as 16 upper-case hex digits.</summary>
    public static string GenerateUniqueString16()
    {
        Span<byte> bytes = stackalloc byte[8];
        RandomNumberGenerator.Fill(bytes);
        var first = BitConverter.ToInt32(bytes[..4]);
        var second = BitConverter.ToInt32(bytes[4..]);
        if (!BitConverter.IsLittleEndian)
        {
            first = System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(first);
            second = System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(second);
        }
        return string.Format(CultureInfo.InvariantCulture, "{0:X8}{1:X8}", first, second);
    }
}

/// <summary>MD5 texts.</summary>
public class MD5Helper
{
    /// <summary>The MD5 of the text's bytes in the platform's default encoding, as 32 lower-case hex digits.</summary>
    public static string MD5Str(string str)
        => Convert.ToHexStringLower(MD5.HashData(Encoding.Default.GetBytes(str ?? "")));
}
