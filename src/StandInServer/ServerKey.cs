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

    /// <summary>Loads the key of the data folder, or makes and stores one when the folder has none.</summary>
    public static RSA LoadOrCreate(string dataDirectory, Action<string>? log = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDirectory);
        EnsureDirectory(dataDirectory);
        string path = Path.Combine(dataDirectory, FileName);

        if (File.Exists(path))
        {
            TightenMode(path, log);
            var existing = RSA.Create();
            try
            {
                existing.ImportFromPem(File.ReadAllText(path));
            }
            catch (Exception e) when (e is ArgumentException or CryptographicException)
            {
                existing.Dispose();
                // Never overwrite a key file we cannot read: a client may be configured with its public key.
                throw new InvalidOperationException($"The key file {path} is not a readable RSA private key ({e.Message}). Move it away to make a new key.", e);
            }
            if (existing.KeySize != KeySize)
            {
                int size = existing.KeySize;
                existing.Dispose();
                throw new InvalidOperationException($"The key file {path} holds a {size}-bit key; the client expects {KeySize} bits.");
            }
            return existing;
        }

        var key = RSA.Create(KeySize);
        WriteOwnerOnly(path, key.ExportPkcs8PrivateKeyPem());
        log?.Invoke($"made a new server key in {path}");
        return key;
    }

    private static void EnsureDirectory(string dir)
    {
        if (Directory.Exists(dir)) return;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(dir);
        else Directory.CreateDirectory(dir, OwnerOnlyFolder);
    }

    /// <summary>Writes through a temporary file that is owner-only from its creation, then renames it.</summary>
    internal static void WriteOwnerOnly(string path, string text)
    {
        string temp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnlyFile;
        using (var stream = new FileStream(temp, options))
        using (var writer = new StreamWriter(stream))
        {
            writer.Write(text);
            writer.Flush();
            stream.Flush(true);
        }
        // FileMode.Create keeps the mode of a stale temp file left by an earlier crash, so set it again.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(temp, OwnerOnlyFile);
        File.Move(temp, path, true);
    }

    private static void TightenMode(string path, Action<string>? log)
    {
        if (OperatingSystem.IsWindows()) return;
        var mode = File.GetUnixFileMode(path);
        if ((mode & ~OwnerOnlyFile) != 0)
        {
            File.SetUnixFileMode(path, OwnerOnlyFile);
            log?.Invoke($"the key file {path} was readable by others; its mode is now 0600");
        }
    }
}
