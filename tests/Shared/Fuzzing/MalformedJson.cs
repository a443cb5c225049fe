/*
 * Picks one kind of damage per case from a single random draw: a cut, a byte-order mark or stray
 * characters act on the text itself, while the rest parse it and edit the node tree. Tree edits
 * leave a marked placeholder wherever a raw value belongs, and Mutate swaps in the raw texts after
 * writing the tree out. Every choice comes from the caller's Random, so adding a draw, reordering
 * draws or resizing a table changes which case a given seed yields. A result can still be valid
 * JSON, for example when a stray space lands between two members.
 */
using System.Text;
using System.Text.Json.Nodes;

namespace Switchback.Testing.Fuzzing;

/// <summary>
/// Makes malformed variants of a valid JSON file, reproducibly from a seed: values of the wrong kind, null,
/// huge and non-finite numbers, huge counts and strings, deep nesting, missing and unknown members, swapped
/// values, truncated text, a byte-order mark and stray characters.
/// </summary>
public static class MalformedJson
{
    /// <summary>
    /// Control characters keep a placeholder distinct from ordinary file text. None of the raw
    /// texts contains the mark, so replacing one placeholder cannot create or damage another.
    /// </summary>
    private const string Mark = "\u0001fuzz\u0001";

    // Raw JSON texts put in place of a value. The big ones are built lazily and kept: they are the same every time.
    private static readonly string[] Values =
    [
        "\"text\"", "\"\"", "\"   \"", "\"NaN\"", "\"Infinity\"", "\"-1\"", "\"Control\"", "[]", "{}", "null", "true", "false",
        "0", "-1", "1", "0.5", "-0", "7", "1e400", "-1e400", "1e39", "-3.5e38", "3.4028236e38", "2147483648", "-2147483649",
        "9223372036854775808", "1e-400", "99999999999999999999999999999999999999", "[1,2,3]", "[[1,2,3]]", "{\"a\":1}",
        "[\"a\"]", "[null]", "[1e400,0,0]", "[0,0,0,0]", "[1,2]",
    ];

    /// <summary>
    /// Inserted as text because the tree could not take them all by parsing: 200 nested arrays
    /// exceed the JSON parser's default depth of 64. Lazy puts off building the
    /// 10,485,760-character string and its neighbours until a case first picks a big value.
    /// </summary>
    private static readonly Lazy<string[]> BigValues = new(() =>
    [
        new string('[', 200) + new string(']', 200),
        "[" + string.Join(",", Enumerable.Repeat("0", 200_000)) + "]",
        "[" + string.Join(",", Enumerable.Repeat("[0,0,0]", 20_000)) + "]",
        "\"" + new string('x', 10 * 1024 * 1024) + "\"",
        new string('9', 5000),
        "\"" + string.Concat(Enumerable.Repeat("line\\nbreak ", 2000)) + "\"",
    ]);

    /// <summary>One malformed variant of <paramref name="valid"/>; <paramref name="big"/> allows the few-megabyte cases.</summary>
    public static string Mutate(string valid, Random rng, bool big = true)
    {
        // Out of 100: 0-7 cut, 8-10 byte-order mark, 11-21 stray characters, 22-27 two to four
        // tree edits, 28-99 one tree edit.
        int op = rng.Next(100);
        // The upper bound is exclusive, so at least the last character is lost and the result may
        // be empty.
        if (op < 8) return valid[..rng.Next(valid.Length)];
        if (op < 11) return "\uFEFF" + (rng.Next(2) == 0 ? valid : Mutate(valid, rng, big));
        if (op < 22) return StrayCharacters(valid, rng);
        JsonNode root = JsonNode.Parse(valid)!;
        int edits = op < 28 ? rng.Next(2, 5) : 1;
        var raws = new List<string>();
        for (int i = 0; i < edits; i++) EditTree(ref root, rng, raws, big);
        // Serializing the placeholder below gives it the same quotes and escapes as here, so the
        // search matches the whole string value and the raw text replaces its quotes too. A
        // placeholder that a later edit removed is simply not found.
        string text = root.ToJsonString();
        // Each replaced value left a marked string where its raw text goes (a copied or moved one too).
        for (int k = 0; k < raws.Count; k++) text = text.Replace(System.Text.Json.JsonSerializer.Serialize(Marked(k)), raws[k], StringComparison.Ordinal);
        return text;
    }

    private static string Marked(int k) => $"{Mark}{k}{Mark}";

    /// <summary>
    /// Slots are collected afresh for each edit, because an earlier one may have removed members or
    /// shifted array indexes. The root is passed by ref since it is not a slot itself: a scalar or
    /// an empty container has none and is replaced whole.
    /// </summary>
    private static void EditTree(ref JsonNode root, Random rng, List<string> raws, bool big)
    {
        var slots = new List<(JsonNode Parent, string? Key, int Index)>();
        Collect(root, slots);
        if (slots.Count == 0)
        {
            root = JsonValue.Create(Marked(raws.Count));
            raws.Add(Pick(rng, big));
            return;
        }
        var (parent, key, index) = slots[rng.Next(slots.Count)];
        int op = rng.Next(100);
        if (op < 70)
        {
            Set(parent, key, index, JsonValue.Create(Marked(raws.Count)));
            raws.Add(Pick(rng, big));
        }
        else if (op < 82)
        {
            if (parent is JsonObject o) o.Remove(key!);
            else ((JsonArray)parent).RemoveAt(index);
        }
        else if (op < 90)
        {
            // An object gains a member, or has it overwritten if an earlier edit drew the same
            // digit; an array gets a copy of the chosen element at its end.
            if (parent is JsonObject o) o["unknown" + rng.Next(10)] = 1;
            else ((JsonArray)parent).Add(((JsonArray)parent)[index]?.DeepClone());
        }
        else
        {
            var (p2, k2, i2) = slots[rng.Next(slots.Count)];
            // Copies are needed because a node can have only one parent. They also keep nested
            // picks free of cycles: swapping "a" in {"a":{"b":1}} with its own "b" leaves {"a":1}.
            JsonNode? a = Get(parent, key, index)?.DeepClone(), c = Get(p2, k2, i2)?.DeepClone();
            Set(parent, key, index, c);
            if (Get(p2, k2, i2) != null || c == null) Set(p2, k2, i2, a);
        }
    }

    /// <summary>
    /// With big set, one pick in 40 is a big value. Without it that draw is skipped, so the same
    /// seed goes on to different choices.
    /// </summary>
    private static string Pick(Random rng, bool big) =>
        big && rng.Next(40) == 0 ? BigValues.Value[rng.Next(BigValues.Value.Length)] : Values[rng.Next(Values.Length)];

    private static string StrayCharacters(string text, Random rng)
    {
        // Edits work on UTF-16 units, so a removal can leave half of a surrogate pair. Removing
        // and then inserting at the same index is valid even for the last character, as Insert
        // accepts the end position.
        var b = new StringBuilder(text);
        string[] stray = ["{", "}", "[", "]", ",", ":", "\"", "\\", "0", "1", "9", "-", ".", "e", " ", "\n", "\t", "t", "n", "\u00e9", "\u20ac", "\ud83d\ude00", "\u0000"];
        for (int n = rng.Next(1, 6); n > 0 && b.Length > 0; n--)
        {
            int at = rng.Next(b.Length);
            switch (rng.Next(3))
            {
                case 0: b.Remove(at, 1); break;
                case 1: b.Insert(at, stray[rng.Next(stray.Length)]); break;
                default: b.Remove(at, 1).Insert(at, stray[rng.Next(stray.Length)]); break;
            }
        }
        return b.ToString();
    }

    /// <summary>
    /// Lists a container's slot before those inside it. Object slots carry a key and index -1,
    /// array slots a null key; a null value still gets its slot but has nothing below it.
    /// </summary>
    private static void Collect(JsonNode? node, List<(JsonNode, string?, int)> slots)
    {
        if (node is JsonObject o)
        {
            foreach (var (k, v) in o)
            {
                slots.Add((o, k, -1));
                Collect(v, slots);
            }
        }
        else if (node is JsonArray a)
        {
            for (int i = 0; i < a.Count; i++)
            {
                slots.Add((a, null, i));
                Collect(a[i], slots);
            }
        }
    }

    private static JsonNode? Get(JsonNode parent, string? key, int index)
    {
        if (parent is JsonObject o) return o.TryGetPropertyValue(key!, out JsonNode? v) ? v : null;
        var a = (JsonArray)parent;
        return index < a.Count ? a[index] : null;
    }

    private static void Set(JsonNode parent, string? key, int index, JsonNode? value)
    {
        if (value?.Parent != null) value = value.DeepClone();
        if (parent is JsonObject o)
        {
            // Only an existing member is overwritten, so a swap never adds one.
            if (o.ContainsKey(key!)) o[key!] = value;
        }
        else if (index < ((JsonArray)parent).Count) ((JsonArray)parent)[index] = value;
    }
}
