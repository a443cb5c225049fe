/*
 * Wraps one JSON value together with its path from the document root, so that a failed read raises
 * a LevelFieldException naming the field. Callers walk down with Get, Object, Array or Items,
 * which return wrappers carrying longer paths, and end with a typed read such as Number or
 * AsString. Required reads treat a null member as missing, while the optional ones ask Has first
 * and return a fallback. The values are views into the JsonDocument they came from, so they must
 * be read before it is disposed.
 */
using System.Numerics;
using System.Text.Json;
using Switchback.Engine.Content;

namespace Switchback.Game.Levels;

/// <summary>A JSON value with its path from the document root, and typed reads that fail naming that path.</summary>
internal readonly struct LevelJson
{
    private readonly JsonElement element;

    public LevelJson(JsonElement element, string path)
    {
        this.element = element;
        Path = path;
    }

    public string Path { get; }

    /// <summary>
    /// The root has an empty path, so its members get no leading dot: "track", then
    /// "track.roadWidth".
    /// </summary>
    private string Child(string name) => Path.Length == 0 ? name : $"{Path}.{name}";

    public LevelFieldException Error(string reason) => new(Path, reason);

    public static LevelFieldException Error(string path, string reason) => new(path, reason);

    /// <summary>Refuses members other than <paramref name="allowed"/> (a misspelt optional field would otherwise be
    /// silently ignored).</summary>
    public LevelJson Only(params string[] allowed)
    {
        ExpectKind(JsonValueKind.Object, "an object");
        foreach (JsonProperty p in element.EnumerateObject())
        {
            // Names are compared with exact case, so "Name" is refused where "name" is allowed.
            if (System.Array.IndexOf(allowed, p.Name) < 0) throw Error(Child(OutsideData.Quote(p.Name)), "unknown field");
        }
        return this;
    }

    public bool IsArray => element.ValueKind == JsonValueKind.Array;

    /// <summary>
    /// A member set to null counts as absent, so optional reads fall back as if it had been left
    /// out. On a value that is not an object the answer is false, not an error.
    /// </summary>
    public bool Has(string name) =>
        element.ValueKind == JsonValueKind.Object && element.TryGetProperty(name, out JsonElement v) && v.ValueKind != JsonValueKind.Null;

    public LevelJson Get(string name)
    {
        ExpectKind(JsonValueKind.Object, "an object");
        if (!element.TryGetProperty(name, out JsonElement v) || v.ValueKind == JsonValueKind.Null) throw Error(Child(name), "missing field");
        return new LevelJson(v, Child(name));
    }

    public LevelJson Object(string name) => Get(name).ExpectKind(JsonValueKind.Object, "an object");

    public List<LevelJson> Array(string name, int min = 0, int max = int.MaxValue) => Get(name).Items(min, max);

    /// <summary>Most entries of a list that gives no bound of its own: every entry becomes scene objects.</summary>
    public const int MaxEntries = 2000;

    public List<LevelJson> OptionalArray(string name, int max = MaxEntries) => Has(name) ? Array(name, 0, max) : new List<LevelJson>();

    public List<LevelJson> Items(int min = 0, int max = int.MaxValue)
    {
        ExpectKind(JsonValueKind.Array, "an array");
        int n = element.GetArrayLength();
        // The count is checked before a wrapper is built, so an oversized array is refused
        // cheaply.
        if (n < min || n > max)
            throw Error(max == int.MaxValue ? $"needs at least {min} entries, has {n}" : $"needs {min} to {max} entries, has {n}");
        var list = new List<LevelJson>(n);
        int i = 0;
        foreach (JsonElement e in element.EnumerateArray()) list.Add(new LevelJson(e, $"{Path}[{i++}]"));
        return list;
    }

    public float AsNumber()
    {
        ExpectKind(JsonValueKind.Number, "a number");
        // A number beyond the double range does not read at all; one beyond the float range reads as infinite.
        if (!element.TryGetDouble(out double d) || !float.IsFinite((float)d)) throw Error($"is not a finite number: {OutsideData.Quote(element)}");
        float f = (float)d;
        return f;
    }

    public float Number(string name) => Get(name).AsNumber();

    public float Number(string name, float min, float max)
    {
        LevelJson v = Get(name);
        float f = v.AsNumber();
        // Both ends are allowed. AsNumber has already refused NaN and infinity, so these two
        // comparisons cover the rest.
        if (f < min || f > max) throw v.Error($"must be from {min} to {max}, is {f}");
        return f;
    }

    /// <summary>
    /// The range applies to a value in the file; the fallback is returned unchecked.
    /// </summary>
    public float OptionalNumber(string name, float fallback, float min = float.MinValue, float max = float.MaxValue) =>
        Has(name) ? Number(name, min, max) : fallback;

    public int Int(string name, int min, int max)
    {
        LevelJson v = Get(name);
        v.ExpectKind(JsonValueKind.Number, "a whole number");
        // Besides 2.5 this refuses 2.0 and numbers outside the int range, because the text itself
        // must be a plain integer.
        if (!v.element.TryGetInt32(out int i)) throw v.Error("must be a whole number");
        if (i < min || i > max) throw v.Error($"must be from {min} to {max}, is {i}");
        return i;
    }

    public string String(string name) => Get(name).AsString();

    public string AsString()
    {
        ExpectKind(JsonValueKind.String, "a string");
        string s = element.GetString()!;
        // Text made of blanks is refused, but accepted text is returned untrimmed.
        if (s.Trim().Length == 0) throw Error("must not be empty");
        return s;
    }

    public string OneOf(string name, string fallback, params string[] choices)
    {
        // The fallback need not be one of the choices: a caller can pass "" and recognise an
        // absent field by it.
        if (!Has(name)) return fallback;
        string s = String(name);
        if (System.Array.IndexOf(choices, s) < 0) throw Get(name).Error($"must be one of {string.Join(", ", choices)}, is \"{OutsideData.Quote(s)}\"");
        return s;
    }

    public bool OptionalBool(string name, bool fallback)
    {
        if (!Has(name)) return fallback;
        LevelJson v = Get(name);
        if (v.element.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw v.Error("must be true or false");
        return v.element.GetBoolean();
    }

    public Vector3 AsVector()
    {
        // Exactly three entries, in the order x, y, z. A bad component is named by its index, as
        // in "track.anchors[2][1]" for a y.
        List<LevelJson> xyz = Items(3, 3);
        return new Vector3(xyz[0].AsNumber(), xyz[1].AsNumber(), xyz[2].AsNumber());
    }

    public Vector3 Vector(string name) => Get(name).AsVector();

    private LevelJson ExpectKind(JsonValueKind kind, string what)
    {
        if (element.ValueKind != kind) throw Error($"must be {what}, is {Describe(element.ValueKind)}");
        return this;
    }

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        _ => "null",
    };
}
