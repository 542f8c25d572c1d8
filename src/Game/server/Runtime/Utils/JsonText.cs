using Newtonsoft.Json;

namespace Network;

/// <summary>
/// The JSON settings of the request layer. Writing uses the serializer's defaults (compact, nulls
/// written, doubles with a decimal point). Reading ignores JSON null members, so a null where a number
/// is expected leaves the field's default instead of failing the whole answer. Global default settings
/// of the process are not picked up.
/// </summary>
internal static class JsonText
{
    private static readonly JsonSerializerSettings WriteSettings = new();
    private static readonly JsonSerializerSettings ReadSettings = new() { NullValueHandling = NullValueHandling.Ignore };

    public static string Serialize(object? value) => JsonConvert.SerializeObject(value, Formatting.None, WriteSettings);

    public static T? Deserialize<T>(string text) => JsonConvert.DeserializeObject<T>(text, ReadSettings);

    public static JsonSerializer Reader { get; } = JsonSerializer.Create(ReadSettings);
}
