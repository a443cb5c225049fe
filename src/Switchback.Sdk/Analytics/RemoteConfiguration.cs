using System.Text.Json;
using Switchback.Engine.Content;

namespace Switchback.Sdk;

/// <summary>
/// A remote configuration document: the A/B assignment and the configuration values.
/// <code>{ "testIdentifier": "levels-1", "variantIdentifier": "1", "values": { "levels_test": "canyon" } }</code>
/// Every member is optional; the variant may be a number or a text; values may be texts, numbers or booleans
/// (kept as their JSON text).
/// </summary>
public sealed class RemoteConfiguration
{
    /// <summary>Largest document read, from a file or over the network: 1 MiB.</summary>
    public const int MaxBytes = OutsideData.DefaultMaxBytes;

    public string TestIdentifier { get; init; } = "";
    public string VariantIdentifier { get; init; } = "";
    public IReadOnlyDictionary<string, string> Values { get; init; } = new Dictionary<string, string>();

    /// <summary>Reads a document; throws <see cref="FormatException"/> naming what is wrong.</summary>
    public static RemoteConfiguration Parse(string text)
    {
        JsonDocument doc;
        try
        {
            doc = OutsideData.ParseJson(text, "the document");
        }
        catch (OutsideDataException e)
        {
            throw new FormatException(e.Reason);
        }
        using (doc)
        {
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the document is not a JSON object");
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            if (root.TryGetProperty("values", out JsonElement v))
            {
                if (v.ValueKind != JsonValueKind.Object) throw new FormatException("\"values\" is not an object");
                foreach (JsonProperty p in v.EnumerateObject()) values[p.Name] = Scalar(p.Value, "values." + p.Name);
            }
            return new RemoteConfiguration
            {
                TestIdentifier = root.TryGetProperty("testIdentifier", out JsonElement t) ? Scalar(t, "testIdentifier") : "",
                VariantIdentifier = root.TryGetProperty("variantIdentifier", out JsonElement vi) ? Scalar(vi, "variantIdentifier") : "",
                Values = values,
            };
        }
    }

    private static string Scalar(JsonElement e, string name) => e.ValueKind switch
    {
        JsonValueKind.String => e.GetString()!,
        JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => e.GetRawText(),
        _ => throw new FormatException($"\"{OutsideData.Quote(name)}\" is not a text, number or boolean"),
    };
}
