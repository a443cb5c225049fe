using System.Text.Json;

namespace Switchback.Game.Services;

/// <summary>
/// Reads the level lists per A/B test type from content (content/level-lists.json, see docs/settings.md):
/// <code>{ "lists": [ { "targetABTest": "Control", "levels": [2, 3, 4] } ] }</code>
/// Every list holds at least one level, every level is the build index of a level scene (2 and up, within
/// the build list), and a Control list exists for every other type to fall back to. Anything else is refused
/// with <see cref="InvalidDataException"/> naming the file, the list and the reason.
/// </summary>
public static class LevelListCatalog
{
    /// <summary>Build index of the first level scene (0 is the consent scene, 1 the start-up scene).</summary>
    public const int FirstLevelBuildIndex = 2;

    public static LevelsABTest[] Load(string path, int scenesInBuild) => Parse(ContentJson.ReadFile(path), Path.GetFileName(path), scenesInBuild);

    public static LevelsABTest[] Parse(string json, string source, int scenesInBuild)
    {
        using JsonDocument doc = ContentJson.Open(json, source);
        var lists = new List<LevelsABTest>();
        bool hasControl = false;
        int i = 0;
        foreach (JsonElement e in ContentJson.Array(doc.RootElement, "lists", source).EnumerateArray())
        {
            string where = $"{source}: lists[{i}]";
            if (e.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{where} is not an object.");
            if (!e.TryGetProperty("targetABTest", out JsonElement t)) throw new InvalidDataException($"{where}.targetABTest is missing.");
            var list = new LevelsABTest { targetABTest = ContentJson.TestType(t, where + ".targetABTest") };
            var levels = new List<int>();
            foreach (JsonElement l in ContentJson.Array(e, "levels", where).EnumerateArray())
            {
                if (l.ValueKind != JsonValueKind.Number || !l.TryGetInt32(out int index))
                    throw new InvalidDataException($"{where}.levels[{levels.Count}] is not a whole number.");
                if (index < FirstLevelBuildIndex || index >= scenesInBuild)
                    throw new InvalidDataException($"{where}.levels[{levels.Count}] is {index}, which is not a level scene (build indices {FirstLevelBuildIndex} to {scenesInBuild - 1}).");
                levels.Add(index);
            }
            if (levels.Count == 0) throw new InvalidDataException($"{where} ({list.targetABTest}) holds no level; every list needs at least one.");
            list.levels = levels.ToArray();
            hasControl |= list.targetABTest == ABTestType.Control;
            lists.Add(list);
            i++;
        }
        if (lists.Count == 0) throw new InvalidDataException($"{source} holds no level list.");
        if (!hasControl) throw new InvalidDataException($"{source} has no Control list, which every other type falls back to.");
        return lists.ToArray();
    }
}
