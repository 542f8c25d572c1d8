namespace Service.Log;

/// <summary>
/// The game's logging facade. Every service logs through it with its class's <c>TAG</c>. One switch
/// governs the whole build and it is off: every level returns at once and writes nothing. When the
/// switch is on, lines go to the engine log as "[tag]: message".
/// </summary>
public static class LogUtils
{
    /// <summary>The build's logging switch (off in this build).</summary>
    internal static readonly bool LogEnabled = false;

    public static void Debug(string message) => Debug("", message);
    public static void Debug(string tag, string message) { if (LogEnabled) Engine.Log.Debug(FormatMessage(tag, message)); }

    public static void Info(string message) => Info("", message);
    public static void Info(string tag, string message) { if (LogEnabled) Engine.Log.Info(FormatMessage(tag, message)); }

    public static void Warning(string message) => Warning("", message);
    public static void Warning(string tag, string message) { if (LogEnabled) Engine.Log.Warning(FormatMessage(tag, message)); }

    public static void Error(string message) => Error("", message);
    public static void Error(string tag, string message) { if (LogEnabled) Engine.Log.Error(FormatMessage(tag, message)); }

    public static void Exception(Exception exception) => Exception("", exception);
    public static void Exception(string tag, Exception exception)
    {
        if (LogEnabled && exception != null) Engine.Log.Write(Engine.LogLevel.Exception, "", FormatMessage(tag, exception.ToString()));
    }

    /// <summary>The monetisation service's own log line.</summary>
    public static void IAALog(string message) { if (LogEnabled) Engine.Log.Info(FormatMessage("IAA", message)); }

    /// <summary>"[tag]: message", or the message alone when the tag is empty ("" when both are missing).</summary>
    public static string FormatMessage(string? tag, string? message)
    {
        if (string.IsNullOrEmpty(tag)) return message ?? "";
        return "[" + tag + "]: " + message;
    }
}
