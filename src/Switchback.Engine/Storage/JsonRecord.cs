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
    private static readonly JsonSerializerOptions Options = OptionsWith(new DefaultJsonTypeInfoResolver());

    private static JsonSerializerOptions OptionsWith(IJsonTypeInfoResolver resolver) => new()
    {
        IncludeFields = true,
        WriteIndented = false,
        PropertyNamingPolicy = null,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
        NumberHandling = JsonNumberHandling.Strict,
        Converters = { new NullAsEmptyStringConverter() },
        // Only quotes, backslashes and control characters are escaped, so stored text stays readable.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        TypeInfoResolver = resolver.WithAddedModifier(SkipNonSerializedFields),
    };

    /// <summary>
    /// The metadata of records of type <typeparamref name="T"/> from a source-generated
    /// <paramref name="resolver"/> (a <see cref="JsonSerializerContext"/> over the record, with fields included),
    /// with the same options as the reflection path: the same text, but no reflection over the record's members,
    /// which costs tens of milliseconds the first time a record type is read or written.
    /// </summary>
    public static JsonTypeInfo<T> Generated<T>(IJsonTypeInfoResolver resolver)
    {
        ArgumentNullException.ThrowIfNull(resolver);
        return (JsonTypeInfo<T>)OptionsWith(resolver).GetTypeInfo(typeof(T));
    }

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

    public static string ToJson<T>(T record, JsonTypeInfo<T> info) => JsonSerializer.Serialize(record, info);

    /// <summary>The names of the members a record of type <typeparamref name="T"/> is written with, in their order.</summary>
    public static string[] MemberNames<T>() => MemberNames(Options.GetTypeInfo(typeof(T)));

    public static string[] MemberNames(JsonTypeInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        return info.Properties.Select(static p => p.Name).ToArray();
    }

    /// <summary>Parses a record; throws <see cref="JsonException"/> on malformed text or wrong member types.</summary>
    public static T FromJson<T>(string json) where T : new() => FromJson(json, (JsonTypeInfo<T>)Options.GetTypeInfo(typeof(T)));

    public static T FromJson<T>(string json, JsonTypeInfo<T> info)
    {
        T? value = JsonSerializer.Deserialize(json, info);
        return value ?? throw new JsonException("The text holds no record (null).");
    }

    /// <summary>
    /// Parses a record member by member: a member that reads takes its value, and one that does not (wrong
    /// kind, out of range, malformed) keeps the record's default and is added to <paramref name="unread"/>.
    /// Missing members keep their defaults; unknown members are ignored.
    /// </summary>
    /// <exception cref="Content.OutsideDataException">The text is not JSON or does not hold an object.</exception>
    public static T FromJsonByMember<T>(string json, List<string> unread, string source = "record") where T : class, new() =>
        FromJsonByMember(json, unread, (JsonTypeInfo<T>)Options.GetTypeInfo(typeof(T)), source);

    /// <summary>The same with the record's metadata given (<see cref="Generated{T}"/>).</summary>
    public static T FromJsonByMember<T>(string json, List<string> unread, JsonTypeInfo<T> info, string source = "record") where T : class, new()
    {
        ArgumentNullException.ThrowIfNull(unread);
        ArgumentNullException.ThrowIfNull(info);
        using JsonDocument doc = Content.OutsideData.ParseJson(json, source);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new Content.OutsideDataException(source, $"must hold a JSON object, not {Content.OutsideData.Quote(doc.RootElement)}");
        var record = new T();
        foreach (JsonPropertyInfo member in info.Properties)
        {
            if (member.Set == null || !doc.RootElement.TryGetProperty(member.Name, out JsonElement value)) continue;
            try
            {
                object? read = value.Deserialize(info.Options.GetTypeInfo(member.PropertyType));
                // A null list or record reads as a missing member: the record's own default stays.
                if (read != null || !member.PropertyType.IsClass) member.Set(record, read);
            }
            catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException or FormatException or OverflowException)
            {
                unread.Add(member.Name);
            }
        }
        return record;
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
