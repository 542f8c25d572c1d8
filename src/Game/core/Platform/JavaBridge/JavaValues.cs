using System.Globalization;

namespace GameMain.Platform;

/// <summary>
/// Reads the plain results of Java calls: a Java null (or a void call) gives the neutral value, a number of
/// another width is converted, anything else that cannot be converted raises as a failed Java call would.
/// </summary>
public static class JavaValues
{
    public static string AsString(object? value) => value switch
    {
        null => "",
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    public static int AsInt(object? value) => value == null ? 0 : Convert.ToInt32(value, CultureInfo.InvariantCulture);

    public static long AsLong(object? value) => value == null ? 0 : Convert.ToInt64(value, CultureInfo.InvariantCulture);

    public static bool AsBool(object? value) => value != null && Convert.ToBoolean(value, CultureInfo.InvariantCulture);
}
