using GameMain.Platform;

namespace ConfigPlugin;

/// <summary>
/// Turns a Java map of configuration values into plain values: Integer to int, Boolean to bool, Float to
/// float, a Java null to null and every other class (Long, Double, nested maps and lists among them) to
/// its text. Conversion never raises.
/// </summary>
public static class AndroidDataConverter
{
    public const string TAG = "AndroidDataConverter";

    /// <summary>
    /// The map's entries in its key-set order; a key met again keeps its first value. A failure of the
    /// iteration ends it with an error line, and the entries read so far are answered.
    /// </summary>
    public static Dictionary<string, object?> ConvertToObjectDictionary(JavaObject? javaMap)
    {
        var result = new Dictionary<string, object?>(StringComparer.Ordinal);
        if (javaMap == null || JavaBridge.Current is not { } bridge) return result;
        try
        {
            var keySet = (JavaObject)bridge.Call(javaMap, "keySet")!;
            var iterator = (JavaObject)bridge.Call(keySet, "iterator")!;
            while (JavaValues.AsBool(bridge.Call(iterator, "hasNext")))
            {
                var key = KeyText(bridge, bridge.Call(iterator, "next"));
                if (result.ContainsKey(key)) continue;
                result[key] = ConvertJavaObjectToCSharpObject(bridge.Call(javaMap, "get", key));
            }
        }
        catch (Exception e)
        {
            Engine.Log.Error("转换失败：" + e.Message, TAG);
        }
        return result;
    }

    /// <summary>One value by its Java class; when a Java call fails, the bridge object's own text.</summary>
    public static object? ConvertJavaObjectToCSharpObject(object? value)
    {
        if (value == null) return null;
        if (value is not JavaObject javaObject) return value;
        if (JavaBridge.Current is not { } bridge) return javaObject.ToString();
        try
        {
            var type = (JavaObject)bridge.Call(javaObject, "getClass")!;
            var name = JavaValues.AsString(bridge.Call(type, "getName"));
            return name switch
            {
                "java.lang.Integer" => JavaValues.AsInt(bridge.Call(javaObject, "intValue")),
                "java.lang.Boolean" => JavaValues.AsBool(bridge.Call(javaObject, "booleanValue")),
                "java.lang.Float" => Convert.ToSingle(bridge.Call(javaObject, "floatValue") ?? 0f, System.Globalization.CultureInfo.InvariantCulture),
                _ => JavaValues.AsString(bridge.Call(javaObject, "toString")),
            };
        }
        catch (Exception)
        {
            return javaObject.ToString();
        }
    }

    private static string KeyText(IJavaBridge bridge, object? key) => key switch
    {
        string s => s,
        JavaObject o => JavaValues.AsString(bridge.Call(o, "toString")),
        _ => JavaValues.AsString(key),
    };
}
