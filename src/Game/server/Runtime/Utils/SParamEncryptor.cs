using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Network;

/// <summary>
/// Builds the encrypted frame of a request: version byte 3, the little-endian length of the RSA block,
/// the RSA block (PKCS#1 v1.5 under the server's public key) holding a fresh 16-letter AES key, then
/// the AES-128-CBC ciphertext (PKCS7, IV equal to the key) of the UTF-8 JSON; answered as Base64.
/// </summary>
public static class SParamEncryptor
{
    public const string Alphabet = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ";

    private const byte FrameVersion = 0x03;
    // The largest multiple of the alphabet's size that fits in a byte: bytes at or above it are drawn again.
    private const int UnbiasedLimit = 256 / 52 * 52;

    private sealed class State
    {
        public volatile string? PublicKey;
    }

    /// <summary>
    /// The game server's RSA public key as the Base64 text of its DER SubjectPublicKeyInfo. Set from the
    /// server settings at start-up; without it every request fails to build its body.
    /// </summary>
    public static string? PublicKey
    {
        get => Service.Tools.GameRun.Current.Get<State>().PublicKey;
        set => Service.Tools.GameRun.Current.Get<State>().PublicKey = value;
    }

    public static string EncryptV3(string json) => Frame(Encoding.UTF8.GetBytes(json));

    /// <summary>As <see cref="EncryptV3"/> with the JSON gzip-compressed before encryption.</summary>
    public static string EncryptV2(string json) => Frame(GZipCompress(Encoding.UTF8.GetBytes(json)));

    private static string Frame(byte[] data)
    {
        var key = GenerateRandomKey(16);
        try
        {
            var cipher = AesEncrypt(data, key);
            var rsaBlock = RsaEncryptWithPublicKey(key);
            var frame = new byte[1 + 4 + rsaBlock.Length + cipher.Length];
            frame[0] = FrameVersion;
            BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(1, 4), rsaBlock.Length);
            rsaBlock.CopyTo(frame, 5);
            cipher.CopyTo(frame, 5 + rsaBlock.Length);
            return Convert.ToBase64String(frame);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(key);
        }
    }

    /// <summary>
    /// <paramref name="length"/> ASCII letters of <see cref="Alphabet"/> from the secure random source,
    /// each letter equally likely (random bytes that would favour some letters are drawn again).
    /// </summary>
    public static byte[] GenerateRandomKey(int length)
    {
        using var rng = RandomNumberGenerator.Create();
        return GenerateRandomKey(length, rng.GetBytes);
    }

    internal static byte[] GenerateRandomKey(int length, Action<byte[]> fillRandom)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        var key = new byte[length];
        var pool = new byte[Math.Max(length, 16)];
        var filled = 0;
        while (filled < length)
        {
            fillRandom(pool);
            foreach (var b in pool)
            {
                if (b >= UnbiasedLimit) continue;
                key[filled++] = (byte)Alphabet[b % Alphabet.Length];
                if (filled == length) break;
            }
        }
        CryptographicOperations.ZeroMemory(pool);
        return key;
    }

    public static byte[] AesEncrypt(byte[] data, byte[] key)
    {
        using var aes = Aes.Create();
        aes.Key = key;
        return aes.EncryptCbc(data, key, PaddingMode.PKCS7);
    }

    public static byte[] RsaEncryptWithPublicKey(byte[] data)
    {
        var text = PublicKey;
        if (string.IsNullOrWhiteSpace(text)) throw new InvalidOperationException("no game server public key is configured");
        using var rsa = RSA.Create();
        rsa.ImportSubjectPublicKeyInfo(Convert.FromBase64String(text), out _);
        return rsa.Encrypt(data, RSAEncryptionPadding.Pkcs1);
    }

    public static byte[] GZipCompress(byte[] data)
    {
        using var buffer = new MemoryStream();
        using (var gzip = new GZipStream(buffer, CompressionLevel.Optimal, leaveOpen: true))
        {
            gzip.Write(data, 0, data.Length);
        }
        return buffer.ToArray();
    }
}
