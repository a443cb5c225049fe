using System.Text.Json;

namespace Switchback.Game.Services;

/// <summary>
/// Reads the A/B tests listed on the manager from content (content/ab-tests.json, see docs/settings.md):
/// <code>{ "tests": [ { "testName": "levels_test", "testKeyANDROID": "…", "testKeyIOS": "…", "variants": ["Control", "Canyon"] } ] }</code>
/// A malformed file is refused with <see cref="InvalidDataException"/> naming the file, the entry and the field.
/// </summary>
public static class ABTestCatalog
{
    public static List<ABTest> Load(string path) => Parse(ContentJson.ReadFile(path), Path.GetFileName(path));

    public static List<ABTest> Parse(string json, string source)
    {
        var tests = new List<ABTest>();
        using JsonDocument doc = ContentJson.Open(json, source);
        JsonElement list = ContentJson.Array(doc.RootElement, "tests", source);
        int i = 0;
        foreach (JsonElement e in list.EnumerateArray())
        {
            string where = $"{source}: tests[{i}]";
            if (e.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{where} is not an object.");
            var test = new ABTest
            {
                testName = ContentJson.Text(e, "testName", where),
                testKeyANDROID = ContentJson.Text(e, "testKeyANDROID", where),
                testKeyIOS = ContentJson.Text(e, "testKeyIOS", where),
            };
            var variants = new List<ABTestType>();
            int j = 0;
            foreach (JsonElement v in ContentJson.Array(e, "variants", where).EnumerateArray())
            {
                variants.Add(ContentJson.TestType(v, $"{where}.variants[{j++}]"));
            }
            if (variants.Count == 0) throw new InvalidDataException($"{where}.variants is empty: a test needs at least variant 0.");
            test.variants = variants.ToArray();
            tests.Add(test);
            i++;
        }
        return tests;
    }
}
