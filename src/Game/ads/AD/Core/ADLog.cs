using System.Runtime.CompilerServices;
namespace AD.Runtime;

/// <summary>
/// The ad module's own log. It writes to the engine's log with a fixed prefix while its switch is on;
/// the switch is on from process start until <see cref="ADManager.Init"/> copies the init request's switch.
/// </summary>
public static class ADLog
{
    public const string Prefix = "广告日志: ";

    private sealed class State
    {
        public volatile bool EnableLog = true;
    }

    public static bool EnableLog
    {
        get => Service.Tools.GameRun.Current.Get<State>().EnableLog;
        set => Service.Tools.GameRun.Current.Get<State>().EnableLog = value;
    }

    public static void Log(string msg)
    {
        if (EnableLog) Engine.Log.Info(Prefix + msg);
    }

    /// <summary>A line written as an interpolated string: its parts are put together only while the log is on.</summary>
    public static void Log(ref Line msg)
    {
        if (msg.Enabled) Engine.Log.Info(Prefix + msg.ToStringAndClear());
    }

    /// <summary>The parts of an interpolated log line, formatted only while the log is on (the load answers and
    /// retries of every ad write lines that nobody reads while it is off).</summary>
    [InterpolatedStringHandler]
    public ref struct Line
    {
        private DefaultInterpolatedStringHandler inner;

        public Line(int literalLength, int formattedCount, out bool enabled)
        {
            Enabled = enabled = EnableLog;
            inner = enabled ? new DefaultInterpolatedStringHandler(literalLength, formattedCount) : default;
        }

        internal bool Enabled { get; }

        public void AppendLiteral(string value) => inner.AppendLiteral(value);

        public void AppendFormatted<T>(T value) => inner.AppendFormatted(value);

        public void AppendFormatted<T>(T value, string? format) => inner.AppendFormatted(value, format);

        internal string ToStringAndClear() => inner.ToStringAndClear();
    }

    public static void LogWarning(string msg)
    {
        if (EnableLog) Engine.Log.Warning(Prefix + msg);
    }

    public static void LogError(string msg)
    {
        if (EnableLog) Engine.Log.Error(Prefix + msg);
    }
}
