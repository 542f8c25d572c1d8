using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace GameMain.Platform;

/// <summary>
/// Reading the stand-ins' JSON files. A file that is missing is reported as such; one that is too large,
/// unreadable or not a JSON object is reported in the log and answered as unusable, and is never
/// overwritten, so the person who wrote it can mend it.
/// </summary>
internal static class StandInFiles
{
    /// <summary>Stand-in files are small hand-edited settings; anything larger is not one.</summary>
    public const long MaxFileBytes = 1 << 20;

    public enum State { Missing, Read, Unusable }

    public static (State State, JObject? Value) ReadObject(string path, string tag)
    {
        try
        {
            if (!File.Exists(path) && !Directory.Exists(path)) return (State.Missing, null);
            using var reader = new JsonTextReader(new StringReader(Engine.BoundedFile.ReadAllText(path, MaxFileBytes)))
            {
                DateParseHandling = DateParseHandling.None,
                FloatParseHandling = FloatParseHandling.Double,
                MaxDepth = 64,
            };
            var value = JObject.Load(reader);
            return (State.Read, value);
        }
        catch (Engine.FileTooLargeException)
        {
            Engine.Log.Warning($"{Path.GetFileName(path)} is larger than {MaxFileBytes} bytes; its defaults are used and the file is left as it is.", tag);
            return (State.Unusable, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Engine.Log.Warning($"{Path.GetFileName(path)} is unusable ({e.Message}); its defaults are used and the file is left as it is.", tag);
            return (State.Unusable, null);
        }
    }

    /// <summary>
    /// Writes the object as indented JSON through a temporary file, on the run's background writer (the
    /// stand-ins write their files as the platform is wired, on the main thread); a failure is logged.
    /// Flush <see cref="Engine.BackgroundFileWriter.Shared"/> to read the file back at once.
    /// </summary>
    public static void WriteObject(string path, JObject value, string tag)
    {
        var name = Path.GetFileName(path);
        WriteBehind(path, value.ToString(Formatting.Indented), e => Engine.Log.Warning($"{name} could not be written: {e.Message}", tag));
    }

    /// <summary>Queues the text (UTF-8) for the run's background writer; <paramref name="failed"/> hears of a failure.</summary>
    public static void WriteBehind(string path, string text, Action<Exception> failed)
        => Engine.BackgroundFileWriter.Shared.Write(path, System.Text.Encoding.UTF8.GetBytes(text), failed: failed);
}
