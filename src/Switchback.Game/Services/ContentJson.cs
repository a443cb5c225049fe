using System.Text.Json;

namespace Switchback.Game.Services;

// Small readers shared by the services' content files; every failure names the file and the member.
internal static class ContentJson
{
    public static JsonDocument Open(string json, string source)
    {
        try
        {
            JsonDocument doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                doc.Dispose();
                throw new InvalidDataException($"{source} must hold a JSON object.");
            }
            return doc;
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{source} is not valid JSON: {e.Message}");
        }
    }

    public static JsonElement Array(JsonElement obj, string name, string where)
    {
        if (!obj.TryGetProperty(name, out JsonElement e) || e.ValueKind != JsonValueKind.Array)
            throw new InvalidDataException($"{where}: {name} must be an array.");
        return e;
    }

    public static string Text(JsonElement obj, string name, string where)
    {
        if (!obj.TryGetProperty(name, out JsonElement e) || e.ValueKind != JsonValueKind.String)
            throw new InvalidDataException($"{where}.{name} must be a text.");
        return e.GetString()!;
    }

    public static ABTestType TestType(JsonElement e, string where)
    {
        if (e.ValueKind == JsonValueKind.String && Enum.TryParse(e.GetString(), ignoreCase: false, out ABTestType t) && Enum.IsDefined(t) && !int.TryParse(e.GetString(), out _))
            return t;
        throw new InvalidDataException($"{where} must be one of Control, Canyon, TestAB, not {e.GetRawText()}.");
    }
}
