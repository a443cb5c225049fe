using System.Text.Json;
using System.Text.Json.Serialization;

namespace Switchback.Engine;

/// <summary>
/// JSON for plain records: public fields in declaration order, compact; on reading, missing members keep
/// their defaults and unknown members are ignored; a null text is written as "".
/// </summary>
public static class JsonRecord
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        PropertyNamingPolicy = null,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
        NumberHandling = JsonNumberHandling.Strict,
        Converters = { new NullAsEmptyStringConverter() },
    };

    public static string ToJson<T>(T record) => JsonSerializer.Serialize(record, Options);

    /// <summary>Parses a record; throws <see cref="JsonException"/> on malformed text or wrong member types.</summary>
    public static T FromJson<T>(string json) where T : new()
    {
        T? value = JsonSerializer.Deserialize<T>(json, Options);
        return value ?? throw new JsonException("The text holds no record (null).");
    }

    /// <summary>Parses a record; false (and a default-constructed value) when the text does not hold one.</summary>
    public static bool TryFromJson<T>(string? json, out T record) where T : new()
    {
        try
        {
            if (!string.IsNullOrEmpty(json))
            {
                record = FromJson<T>(json);
                return true;
            }
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
        }
        record = new T();
        return false;
    }

    private sealed class NullAsEmptyStringConverter : JsonConverter<string>
    {
        public override bool HandleNull => true;

        public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            reader.TokenType switch
            {
                JsonTokenType.Null => "",
                JsonTokenType.String => reader.GetString(),
                _ => throw new JsonException($"Expected a string, found {reader.TokenType}."),
            };

        public override void Write(Utf8JsonWriter writer, string? value, JsonSerializerOptions options) => writer.WriteStringValue(value ?? "");
    }
}
