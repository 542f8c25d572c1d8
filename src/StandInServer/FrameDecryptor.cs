using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace StandInServer;

/// <summary>What came out of one request frame.</summary>
public sealed record DecryptedFrame(string Json, string AesKey);

/// <summary>A request frame that could not be opened; the message says why.</summary>
public sealed class FrameException(string message) : Exception(message);

/// <summary>
/// Opens the client's request frame: Base64 of the version byte 3, the RSA block length as a 4-byte
/// little-endian integer, the RSA block (PKCS#1 v1.5) holding the 16-letter AES key, then the
/// AES-128-CBC ciphertext (PKCS7, IV equal to the key) of the UTF-8 JSON text.
/// </summary>
public static class FrameDecryptor
{
    public const byte Version = 3;
    public const int KeyLength = 16;

    public static DecryptedFrame Decrypt(string frameText, RSA privateKey)
    {
        ArgumentNullException.ThrowIfNull(privateKey);
        if (string.IsNullOrEmpty(frameText)) throw new FrameException("empty frame");

        byte[] frame;
        try
        {
            frame = Convert.FromBase64String(frameText);
        }
        catch (FormatException)
        {
            throw new FrameException("frame is not Base64");
        }

        if (frame.Length < 5) throw new FrameException("frame too short");
        if (frame[0] != Version) throw new FrameException($"unknown frame version {frame[0]}");
        int rsaLength = BinaryPrimitives.ReadInt32LittleEndian(frame.AsSpan(1, 4));
        if (rsaLength <= 0 || rsaLength > frame.Length - 5)
            throw new FrameException($"bad RSA block length {rsaLength}");
        int modulusBytes = privateKey.KeySize / 8;
        if (rsaLength != modulusBytes)
            throw new FrameException($"RSA block of {rsaLength} bytes does not fit a {privateKey.KeySize}-bit key");

        byte[] key;
        try
        {
            key = privateKey.Decrypt(frame.AsSpan(5, rsaLength).ToArray(), RSAEncryptionPadding.Pkcs1);
        }
        catch (CryptographicException)
        {
            throw new FrameException("RSA block does not decrypt with this server's key");
        }

        // A wrong key can also decrypt to random bytes instead of failing, so the key is checked too.
        if (key.Length != KeyLength) throw new FrameException($"AES key of {key.Length} bytes, expected {KeyLength}");
        foreach (byte b in key)
        {
            if (!IsAsciiLetter(b)) throw new FrameException("AES key is not made of ASCII letters");
        }

        int cipherOffset = 5 + rsaLength;
        int cipherLength = frame.Length - cipherOffset;
        if (cipherLength < 16 || cipherLength % 16 != 0)
            throw new FrameException($"ciphertext of {cipherLength} bytes is not a whole number of AES blocks");

        byte[] plain;
        try
        {
            using var aes = Aes.Create();
            aes.Key = key;
            plain = aes.DecryptCbc(frame.AsSpan(cipherOffset, cipherLength), key, PaddingMode.PKCS7);
        }
        catch (CryptographicException)
        {
            throw new FrameException("ciphertext does not decrypt (bad padding)");
        }

        string json;
        try
        {
            json = new UTF8Encoding(false, true).GetString(plain);
        }
        catch (DecoderFallbackException)
        {
            throw new FrameException("plain text is not UTF-8");
        }

        return new DecryptedFrame(json, Encoding.ASCII.GetString(key));
    }

    private static bool IsAsciiLetter(byte b) => b is >= (byte)'a' and <= (byte)'z' or >= (byte)'A' and <= (byte)'Z';
}
