using System.Security.Cryptography;
using System.Text;

namespace Service.Tools;

/// <summary>Hashes as lowercase hex, and AES helpers over UTF-8 text and Base64. Holds no key and no state.</summary>
public static class EncryptUtil
{
    /// <summary>The digest of <paramref name="data"/> as lowercase hex; the algorithm object is disposed afterwards.</summary>
    public static string ComputeHash(byte[] data, HashAlgorithm algorithm)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(algorithm);
        using (algorithm)
        {
            return Convert.ToHexStringLower(algorithm.ComputeHash(data));
        }
    }

    /// <summary>MD5 of the UTF-8 bytes of <paramref name="data"/>, 32 lowercase hex digits.</summary>
    public static string ComputeMD5(string data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(data)));
    }

    public static string ComputeMD5(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return Convert.ToHexStringLower(MD5.HashData(data));
    }

    public static string ComputeSHA256(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return Convert.ToHexStringLower(SHA256.HashData(data));
    }

    /// <summary>AES-ECB with PKCS7 padding; key = UTF-8 bytes of <paramref name="key"/> (16, 24 or 32); Base64 result.</summary>
    public static string EncryptAES(string data, string key)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(key);
        return Convert.ToBase64String(EncryptAES(Encoding.UTF8.GetBytes(data), Encoding.UTF8.GetBytes(key)));
    }

    public static byte[] EncryptAES(byte[] data, byte[] key)
    {
        ArgumentNullException.ThrowIfNull(data);
        using var aes = CreateAes(key);
        return aes.EncryptEcb(data, PaddingMode.PKCS7);
    }

    /// <summary>Null for null or empty text; else the reverse of <see cref="EncryptAES(string, string)"/>.</summary>
    public static string? DecryptAES(string? text, string key)
    {
        if (string.IsNullOrEmpty(text)) return null;
        ArgumentNullException.ThrowIfNull(key);
        return DecryptAES(Convert.FromBase64String(text), Encoding.UTF8.GetBytes(key));
    }

    public static string DecryptAES(byte[] data, byte[] key)
    {
        ArgumentNullException.ThrowIfNull(data);
        using var aes = CreateAes(key);
        return Encoding.UTF8.GetString(aes.DecryptEcb(data, PaddingMode.PKCS7));
    }

    /// <summary>AES-128-CBC with PKCS7 padding; key and IV are the UTF-8 bytes of the texts, 16 bytes each; Base64 result.</summary>
    public static string EncryptAES(string text, string key, string iv)
    {
        ArgumentNullException.ThrowIfNull(text);
        var (keyBytes, ivBytes) = Cbc128Parameters(key, iv);
        using var aes = CreateAes(keyBytes);
        return Convert.ToBase64String(aes.EncryptCbc(Encoding.UTF8.GetBytes(text), ivBytes, PaddingMode.PKCS7));
    }

    /// <summary>The text itself when null or empty; else the reverse of <see cref="EncryptAES(string, string, string)"/>.</summary>
    public static string? DecryptAES(string? text, string key, string iv)
    {
        if (string.IsNullOrEmpty(text)) return text;
        var (keyBytes, ivBytes) = Cbc128Parameters(key, iv);
        using var aes = CreateAes(keyBytes);
        return Encoding.UTF8.GetString(aes.DecryptCbc(Convert.FromBase64String(text), ivBytes, PaddingMode.PKCS7));
    }

    private static (byte[] Key, byte[] Iv) Cbc128Parameters(string key, string iv)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(iv);
        var keyBytes = Encoding.UTF8.GetBytes(key);
        var ivBytes = Encoding.UTF8.GetBytes(iv);
        if (keyBytes.Length != 16) throw new CryptographicException($"AES-128 needs a 16-byte key, got {keyBytes.Length} bytes.");
        if (ivBytes.Length != 16) throw new CryptographicException($"AES-128-CBC needs a 16-byte IV, got {ivBytes.Length} bytes.");
        return (keyBytes, ivBytes);
    }

    private static Aes CreateAes(byte[] key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var aes = Aes.Create();
        try
        {
            aes.Key = key;
        }
        catch
        {
            aes.Dispose();
            throw;
        }
        return aes;
    }
}
