/*
 * Wraps the bounded reader and JSON parser of OutsideData for the content loaders, turning
 * refusals into InvalidDataException. A loader reads the text, opens it as a document, then takes
 * members out by name, passing a location string that ends up in the message.
 */
using System.Text.Json;
using Switchback.Engine.Content;

namespace Switchback.Game.Services;

// Small readers shared by the services' content files; every failure names the file and the member.
internal static class ContentJson
{
    /// <summary>Reads a content file through the bounded reader; a refusal is an <see cref="InvalidDataException"/>.</summary>
    public static string ReadFile(string path)
    {
        try
        {
            return OutsideData.ReadFile(path);
        }
        catch (OutsideDataException e)
        {
            throw new InvalidDataException(e.Message);
        }
    }

    public static JsonDocument Open(string json, string source)
    {
        JsonDocument doc;
        try
        {
            doc = OutsideData.ParseJson(json, source);
        }
        catch (OutsideDataException e)
        {
            throw new InvalidDataException(e.Message);
        }
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            // The caller never receives this document, so it has to be disposed here.
            doc.Dispose();
            throw new InvalidDataException($"{source} must hold a JSON object.");
        }
        // The caller disposes it, and elements taken from it can be read only until then.
        return doc;
    }

    public static JsonElement Array(JsonElement obj, string name, string where)
    {
        // A missing member and one of another kind, null included, get the same message.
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
        // Enum.TryParse also accepts digits: "1" would give Canyon, which IsDefined lets through,
        // so the int check refuses it. Case counts: "control" fails.
        if (e.ValueKind == JsonValueKind.String && Enum.TryParse(e.GetString(), ignoreCase: false, out ABTestType t) && Enum.IsDefined(t) && !int.TryParse(e.GetString(), out _))
            return t;
        throw new InvalidDataException($"{where} must be one of Control, Canyon, TestAB, not {OutsideData.Quote(e)}.");
    }
}
