using System.Text.Json;
using Switchback.Engine;
using Switchback.Engine.Content;
using Switchback.Game;

namespace Switchback.Testing.Fuzzing;

/// <summary>
/// Checks a progress record read from damaged text against the text itself: every member the text holds either
/// loaded with its stored value or was named as unread; nothing changed silently.
/// </summary>
public static class ProgressRecordCheck
{
    /// <summary>Whether <c>levelsCompleted</c> in <paramref name="text"/> reads as a whole number, and its value.</summary>
    public static bool StoredLevels(string text, out int levels)
    {
        levels = 0;
        using JsonDocument? doc = TryParse(text);
        return doc != null && doc.RootElement.ValueKind == JsonValueKind.Object
            && Last(doc.RootElement).TryGetValue("levelsCompleted", out JsonElement v)
            && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out levels);
    }

    /// <summary>Each member that loaded as something other than its stored value without being named, as a line.</summary>
    public static List<string> SilentChanges(string text, SaveData record, IReadOnlyCollection<string> unread)
    {
        var found = new List<string>();
        using JsonDocument? doc = TryParse(text);
        if (doc == null || doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            if (!string.IsNullOrWhiteSpace(text) && !unread.Contains("SaveData")) found.Add("a text that is not a record loaded without a warning");
            return found;
        }
        using JsonDocument written = JsonDocument.Parse(JsonRecord.ToJson(record));
        foreach (var (name, stored) in Last(doc.RootElement))
        {
            if (!written.RootElement.TryGetProperty(name, out JsonElement loaded) || Named(unread, name)) continue;
            // A null member reads as a missing one: the default, by design.
            if (stored.ValueKind == JsonValueKind.Null) continue;
            if (!Same(stored, loaded)) found.Add($"{name}: stored {OutsideData.Quote(stored)}, loaded {OutsideData.Quote(loaded)} without a warning");
        }
        return found;
    }

    /// <summary>Whether <paramref name="unread"/> names <paramref name="member"/>, alone or with the value it held ("points (-1 is below 0)").</summary>
    public static bool Named(IReadOnlyCollection<string> unread, string member) =>
        unread.Any(u => u == member || u.StartsWith(member + " (", StringComparison.Ordinal));

    private static JsonDocument? TryParse(string text)
    {
        try
        {
            return OutsideData.ParseJson(text, "record");
        }
        catch (OutsideDataException)
        {
            return null;
        }
    }

    // The serializer lets the last of two members of one name win; so does the check.
    private static Dictionary<string, JsonElement> Last(JsonElement obj)
    {
        var members = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (JsonProperty p in obj.EnumerateObject()) members[p.Name] = p.Value;
        return members;
    }

    private static bool Same(JsonElement a, JsonElement b)
    {
        if (a.ValueKind == JsonValueKind.Number && b.ValueKind == JsonValueKind.Number)
            return a.TryGetDecimal(out decimal x) && b.TryGetDecimal(out decimal y) && x == y;
        if (a.ValueKind != b.ValueKind) return false;
        if (a.ValueKind == JsonValueKind.Array)
        {
            if (a.GetArrayLength() != b.GetArrayLength()) return false;
            using var ea = a.EnumerateArray().GetEnumerator();
            using var eb = b.EnumerateArray().GetEnumerator();
            while (ea.MoveNext() && eb.MoveNext()) if (!Same(ea.Current, eb.Current)) return false;
            return true;
        }
        return a.ValueKind == JsonValueKind.String ? a.GetString() == b.GetString() : a.GetRawText() == b.GetRawText();
    }
}
