using System.Security.Cryptography;

namespace StandInServer;

/// <summary>
/// The server's RSA-1024 key pair. With a data folder the private key lives in
/// "server-private-key.pem" there (PKCS#8 PEM, readable by the owner only on Unix) and is made on
/// first start; without one a fresh key is made for this process and never written anywhere.
/// </summary>
public static class ServerKey
{
    public const string FileName = "server-private-key.pem";
    public const int KeySize = 1024;

    private const UnixFileMode OwnerOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode OwnerOnlyFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>Base64 of the DER SubjectPublicKeyInfo, the form the client is configured with.</summary>
    public static string PublicKeyBase64(RSA key) => Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());

    public static RSA CreateEphemeral() => RSA.Create(KeySize);

    /// <summary>A key file is well under 4 KB; anything past this is not one.</summary>
    public const int MaxFileBytes = 64 * 1024;

    private const string KeyFile = "key file";
    private const string KeyAdvice = "move it away to make a new key (clients configured with the old public key must then get the new one)";

    /// <summary>
    /// Loads the key of the data folder, or makes and stores one when the folder has none. A key file
    /// that cannot be used is never overwritten: a client may be configured with its public key.
    /// </summary>
    /// <exception cref="InvalidOperationException">The key file is unusable; the message names it and says why.</exception>
    public static RSA LoadOrCreate(string dataDirectory, Action<string>? log = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDirectory);
        EnsureDirectory(dataDirectory);
        string path = Path.Combine(dataDirectory, FileName);

        if (DataFile.Exists(path))
        {
            DataFile.RefuseLink(path, KeyFile, KeyAdvice);
            var existing = Read(path);
            TightenMode(path, KeyFile, log);
            return existing;
        }

        var key = RSA.Create(KeySize);
        WriteOwnerOnly(path, key.ExportPkcs8PrivateKeyPem());
        log?.Invoke($"made a new server key in {path}");
        return key;
    }

    private static RSA Read(string path)
    {
        byte[] bytes = DataFile.ReadBounded(path, MaxFileBytes, KeyFile, KeyAdvice);
        if (bytes.Length == 0) throw DataFile.Unusable(KeyFile, path, "it is empty", KeyAdvice);
        var key = RSA.Create();
        try
        {
            key.ImportFromPem(System.Text.Encoding.ASCII.GetString(bytes));
            if (key.KeySize != KeySize)
                throw DataFile.Unusable(KeyFile, path, $"it holds a {key.KeySize}-bit key; the client expects {KeySize} bits", KeyAdvice);
            // A public key alone, or halves that do not belong together, would start a server that can open no frame.
            byte[] probe = RandomNumberGenerator.GetBytes(FrameDecryptor.KeyLength);
            byte[] back = key.Decrypt(key.Encrypt(probe, RSAEncryptionPadding.Pkcs1), RSAEncryptionPadding.Pkcs1);
            if (!back.AsSpan().SequenceEqual(probe))
                throw DataFile.Unusable(KeyFile, path, "its private key does not open what its public key seals", KeyAdvice);
            return key;
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            key.Dispose();
            throw DataFile.Unusable(KeyFile, path, $"it is not a readable RSA private key ({e.Message})", KeyAdvice, e);
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    internal static void EnsureDirectory(string dir)
    {
        if (Directory.Exists(dir)) return;
        try
        {
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(dir);
            else Directory.CreateDirectory(dir, OwnerOnlyFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidOperationException($"The data folder {dir} cannot be made ({e.Message}).", e);
        }
    }

    /// <summary>Writes through a temporary file that is owner-only from its creation, then renames it.</summary>
    internal static void WriteOwnerOnly(string path, string text)
    {
        string temp = path + ".tmp";
        // A stale temporary file (or a link in its place) is removed, never written through: the new one
        // is made afresh, so it has the owner-only mode and is the server's own.
        if (DataFile.Exists(temp)) File.Delete(temp);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnlyFile;
        using (var stream = new FileStream(temp, options))
        using (var writer = new StreamWriter(stream))
        {
            writer.Write(text);
            writer.Flush();
            stream.Flush(true);
        }
        File.Move(temp, path, true);
    }

    /// <summary>Makes a file that others may read owner-only, and says so. A link is never followed: its target is left alone.</summary>
    internal static void TightenMode(string path, string what, Action<string>? log)
    {
        if (OperatingSystem.IsWindows()) return;
        if (DataFile.LinkTarget(path) is { } target)
        {
            log?.Invoke($"the {what} {path} is a link to {target}; its mode is left alone");
            return;
        }
        try
        {
            var mode = File.GetUnixFileMode(path);
            if ((mode & ~OwnerOnlyFile) != 0)
            {
                File.SetUnixFileMode(path, OwnerOnlyFile);
                log?.Invoke($"the {what} {path} was open to others; its mode is now 0600");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Invoke($"the mode of the {what} {path} could not be checked ({e.Message})");
        }
    }

    /// <summary>Makes an empty file that is owner-only from its creation, unless one is there.</summary>
    internal static void CreateOwnerOnly(string path)
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnlyFile;
        using var stream = new FileStream(path, options);
    }
}
