using System.Diagnostics;
using Switchback.Engine;
using Switchback.Engine.Content;
using Switchback.Game;
using Switchback.Game.Levels;
using Switchback.Game.Services;
using Switchback.Sdk;

namespace Switchback.Testing.Fuzzing;

/// <summary>What a loader made of one malformed input.</summary>
public enum FuzzOutcome
{
    Ok,
    ClearError,
    Unhandled,
}

/// <summary>One case's outcome: the refusal's line, or the exception that escaped.</summary>
public readonly record struct FuzzResult(FuzzOutcome Outcome, string Detail, double Milliseconds);

/// <summary>A loader of outside data, the valid files its malformed cases start from, and how it refuses.</summary>
public sealed class FuzzTarget(string name, string[] bases, Action<string> load, Func<Exception, bool> isRefusal)
{
    /// <summary>Longest line a refusal may be.</summary>
    public const int MaxMessageLength = 400;

    public string Name { get; } = name;
    public string[] Bases { get; } = bases;

    /// <summary>The text of case <paramref name="index"/> of the run seeded with <paramref name="seed"/>.</summary>
    public string Case(int seed, int index, bool big = true)
    {
        // Not HashCode.Combine: its hashes change from one process to the next, and a case must be the same in every run.
        var rng = new Random(unchecked(seed * 1_000_003 + index * 7919 + Name.Length));
        return MalformedJson.Mutate(Bases[rng.Next(Bases.Length)], rng, big);
    }

    public FuzzResult Run(string text)
    {
        long start = Stopwatch.GetTimestamp();
        try
        {
            load(text);
            return new FuzzResult(FuzzOutcome.Ok, "", Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        catch (Exception e) when (isRefusal(e) && IsOneClearLine(e.Message))
        {
            return new FuzzResult(FuzzOutcome.ClearError, e.Message, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        catch (Exception e)
        {
            string at = e.StackTrace?.Split('\n').FirstOrDefault(l => l.Contains("Switchback", StringComparison.Ordinal))?.Trim() ?? "";
            string message = OutsideData.Quote(e.Message, 200);
            return new FuzzResult(FuzzOutcome.Unhandled, $"{e.GetType().Name}: {message} {at}", Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
    }

    private static bool IsOneClearLine(string message) =>
        message.Length is > 0 and <= MaxMessageLength && !message.Contains('\n') && !message.Contains('\r');

    /// <summary>Every loader of outside data, over the shipped files in <paramref name="content"/>.</summary>
    public static IReadOnlyList<FuzzTarget> All(string content)
    {
        string Read(string relative) => File.ReadAllText(Path.Combine(content, relative));
        string levels = Path.Combine(content, "levels");
        int scenes = GameBuildList.Load(Path.Combine(content, GameBuildList.FileName)).Count;
        string[] levelFiles = Directory.GetFiles(levels, "*.json").Order(StringComparer.Ordinal).Select(File.ReadAllText).ToArray();
        return
        [
            new("levels", levelFiles, t => LevelLoader.Parse(t, "fuzzed.json", levels), e => e is InvalidLevelException),
            new("settings", [Read("settings.json")], t => DeploymentSettings.Parse(t), e => e is SettingsException),
            new("remote configuration", [Read("remote-config.json")], t => RemoteConfiguration.Parse(t), e => e is FormatException),
            new("A/B tests", [Read("ab-tests.json")], t => ABTestCatalog.Parse(t, "ab-tests.json"), e => e is InvalidDataException),
            new("level lists", [Read("level-lists.json")], t => LevelListCatalog.Parse(t, "level-lists.json", scenes), e => e is InvalidDataException),
            new("build list", [Read(GameBuildList.FileName)], t => GameBuildList.Parse(t, GameBuildList.FileName, content), e => e is InvalidDataException),
            new("progress record", [FullRecord], t => SaveDataManager.Read(t, out _), _ => false),
            new("preference store", [StoreWith(FullRecord)], LoadStore, _ => false),
        ];
    }

    /// <summary>A stored progress record with every member away from its default.</summary>
    public const string FullRecord = "{\"adsPlayed\":3,\"levelsCompleted\":7,\"points\":1234,\"coins\":55,\"selectedSkin\":2,\"tutorialTypesPlayed\":[0,1],\"skinsUnlocked\":[0,2],\"activeABTestKey\":\"levels-1\",\"activeABTestVariant\":1,\"activeABTestValue\":\"canyon\"}";

    /// <summary>The text of a prefs.json holding <paramref name="record"/> under "SaveData" and the consent keys.</summary>
    public static string StoreWith(string record) =>
        new System.Text.Json.Nodes.JsonObject { ["GDPR_Consent"] = 1, ["DoShare"] = 0, ["SaveData"] = record }.ToJsonString();

    // The store reads from its file and sets a bad one aside; each case gets a folder of its own.
    private static void LoadStore(string text)
    {
        string dir = Directory.CreateTempSubdirectory("fuzz-store-").FullName;
        try
        {
            string path = Path.Combine(dir, "prefs.json");
            // Written as a file would hold it: a half character pair (cut by a mutation) becomes U+FFFD.
            File.WriteAllBytes(path, new System.Text.UTF8Encoding(false, false).GetBytes(text));
            PreferenceStore store = PreferenceStore.Open(path);
            SaveDataManager.Read(store.GetString("SaveData"), out _);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
