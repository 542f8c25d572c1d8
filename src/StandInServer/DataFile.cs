namespace StandInServer;

/// <summary>
/// Reads of the server's own files in its data folder: bounded in size, and every failure told as an
/// <see cref="InvalidOperationException"/> whose message names the file and the reason.
/// </summary>
internal static class DataFile
{
    /// <summary>Whether anything stands at <paramref name="path"/>: a file, a folder or a link (a broken one too).</summary>
    public static bool Exists(string path)
    {
        if (File.Exists(path) || Directory.Exists(path)) return true;
        try
        {
            return new FileInfo(path).LinkTarget != null;
        }
        catch (IOException)
        {
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return true;
        }
    }

    /// <summary>Where the link at <paramref name="path"/> points; null when no link stands there.</summary>
    public static string? LinkTarget(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// Refuses a symbolic link where one of the server's own files should be: its mode would be changed
    /// and its content written through the link, on a file that is not the server's.
    /// </summary>
    public static void RefuseLink(string path, string what, string advice)
    {
        if (LinkTarget(path) is { } target)
            throw Unusable(what, path, $"it is a symbolic link (to {target}); the server does not follow links for its own files", advice);
    }

    /// <summary>The bytes of the file, at most <paramref name="maxBytes"/> of them (a longer file is refused, not cut).</summary>
    public static byte[] ReadBounded(string path, long maxBytes, string what, string advice)
    {
        if (Directory.Exists(path)) throw Unusable(what, path, "it is a folder, not a file", advice);
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            if (stream.CanSeek && stream.Length > maxBytes)
                throw Unusable(what, path, $"it is {stream.Length} bytes, more than the {maxBytes} it may be", advice);
            // A file that is not seekable (or grows while read) is still read no further than the limit.
            var result = new MemoryStream();
            var buffer = new byte[64 * 1024];
            int read;
            while ((read = stream.Read(buffer, 0, (int)Math.Min(buffer.Length, maxBytes + 1 - result.Length))) > 0)
            {
                result.Write(buffer, 0, read);
                if (result.Length > maxBytes) throw Unusable(what, path, $"it is more than the {maxBytes} bytes it may be", advice);
            }
            return result.ToArray();
        }
        catch (UnauthorizedAccessException e)
        {
            throw Unusable(what, path, "it cannot be read (permission denied)", advice, e);
        }
        catch (IOException e)
        {
            throw Unusable(what, path, $"it cannot be read ({e.Message})", advice, e);
        }
    }

    public static InvalidOperationException Unusable(string what, string path, string reason, string advice, Exception? inner = null) =>
        new($"The {what} {path} is unusable: {reason}. It was left as it is; {advice}.", inner);
}
