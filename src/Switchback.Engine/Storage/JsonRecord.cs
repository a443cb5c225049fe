using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Switchback.Engine;

/// <summary>
/// JSON for plain records: public fields in declaration order, compact; on reading, missing members keep
/// their defaults and unknown members are ignored; a null text is written as "". Fields marked
/// [NonSerialized] (run-time state) are neither written nor read.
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
        // Only quotes, backslashes and control characters are escaped, so stored text stays readable.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { SkipNonSerializedFields } },
    };

    // [NonSerialized] marks run-time state, as it does for template copies; no formatter is involved.
#pragma warning disable SYSLIB0050
    private static void SkipNonSerializedFields(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        for (int i = info.Properties.Count - 1; i >= 0; i--)
        {
            if (info.Properties[i].AttributeProvider is FieldInfo f && (f.Attributes & FieldAttributes.NotSerialized) != 0) info.Properties.RemoveAt(i);
        }
    }
#pragma warning restore SYSLIB0050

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
