using System.Text.Json;
using Switchback.Engine;
using Switchback.Game.Services;

namespace Switchback.Game.Levels;

/// <summary>
/// The game's scenes by build index, read from <c>content/build.json</c>: 0 the consent scene, 1 the start-up
/// scene, 2 and up the levels. An entry with a <c>level</c> file is built from that level when it loads; an entry
/// without one is built by the builder registered under its name (<see cref="SetBuilder"/>), or, until one is,
/// by a stand-in that goes straight on to the next scene.
/// </summary>
public sealed class GameBuildList
{
    public const string FileName = "build.json";

    private readonly List<Entry> entries = new();
    private int failedLevelsInARow;

    private sealed record Entry(string Name, string? LevelFile, LevelData? Level = null)
    {
        public Action<Scene>? Builder { get; set; }

        /// <summary>A level already read from the file, used by the next load instead of reading it again.</summary>
        public LevelData? Pending { get; set; }
    }

    public int Count => entries.Count;
    public string NameOf(int index) => entries[index].Name;

    /// <summary>The level file of a level scene (an absolute path), or null for a scene with its own builder.</summary>
    public string? LevelFileOf(int index) => entries[index].LevelFile;

    /// <summary>True for a level scene, from a file or from level data.</summary>
    public bool IsLevel(int index) => entries[index].LevelFile != null || entries[index].Level != null;

    /// <summary>Reads the build list. Throws <see cref="InvalidDataException"/> with one line naming the file and the problem.</summary>
    public static GameBuildList Load(string file)
    {
        return Parse(ContentJson.ReadFile(file), file, Path.GetDirectoryName(Path.GetFullPath(file)) ?? ".");
    }

    /// <summary>Reads a build list from text; level paths are relative to <paramref name="contentFolder"/>.</summary>
    public static GameBuildList Parse(string json, string file, string contentFolder)
    {
        var list = new GameBuildList();
        using JsonDocument doc = ContentJson.Open(json, file);
        JsonElement scenes = ContentJson.Array(doc.RootElement, "scenes", file);
        int i = 0;
        foreach (JsonElement scene in scenes.EnumerateArray())
        {
            string where = $"{file}: scenes[{i}]";
            if (scene.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{where} must be an object.");
            string name = ContentJson.Text(scene, "name", where);
            if (name.Length == 0) throw new InvalidDataException($"{where}.name must not be empty.");
            string? level = null;
            if (scene.TryGetProperty("level", out JsonElement l))
            {
                if (l.ValueKind != JsonValueKind.String || l.GetString()!.Length == 0) throw new InvalidDataException($"{where}.level must be a file name.");
                level = Path.GetFullPath(Path.Combine(contentFolder, l.GetString()!));
            }
            if (i < 2 && level != null) throw new InvalidDataException($"{where}: scenes 0 and 1 are the consent and start-up scenes, not levels.");
            list.entries.Add(new Entry(name, level));
            i++;
        }
        if (list.entries.Count < 3) throw new InvalidDataException($"{file}: scenes must list the consent scene, the start-up scene and at least one level.");
        return list;
    }

    /// <summary>Registers the builder of a scene that is not a level (the consent and start-up scenes).</summary>
    public void SetBuilder(string sceneName, Action<Scene> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        Entry entry = entries.Find(e => e.Name == sceneName) ?? throw new ArgumentException($"No scene named '{sceneName}' in the build list.", nameof(sceneName));
        if (entry.LevelFile != null) throw new ArgumentException($"'{sceneName}' is a level scene; it is built from its level file.", nameof(sceneName));
        entry.Builder = build;
    }

    /// <summary>Adds a level scene for <paramref name="levelFile"/> at the end (a level author's <c>--level</c> run); returns its index.</summary>
    public int AddLevel(string levelFile)
    {
        entries.Add(new Entry(Path.GetFileNameWithoutExtension(levelFile), Path.GetFullPath(levelFile)));
        return entries.Count - 1;
    }

    /// <summary>Adds a level scene built from <paramref name="level"/> at the end (a benchmark's made-up level); returns its index.</summary>
    public int AddLevel(LevelData level, string name)
    {
        ArgumentNullException.ThrowIfNull(level);
        entries.Add(new Entry(name, null, level));
        return entries.Count - 1;
    }

    /// <summary>Has the next load of level scene <paramref name="index"/> build <paramref name="level"/> (read from its
    /// file just now) instead of reading the file again, which may have changed since.</summary>
    public void UseLevelOnce(int index, LevelData level)
    {
        ArgumentNullException.ThrowIfNull(level);
        if (entries[index].LevelFile == null) throw new ArgumentException($"Scene {index} is not a level scene.", nameof(index));
        entries[index].Pending = level;
    }

    /// <summary>The scene definitions, in build order, to hand to <see cref="SceneManager.SetBuildList"/>.</summary>
    public List<SceneDefinition> ToSceneDefinitions()
    {
        var result = new List<SceneDefinition>(entries.Count);
        for (int i = 0; i < entries.Count; i++)
        {
            Entry e = entries[i];
            int index = i;
            result.Add(IsLevel(i)
                ? SceneDefinition.InSteps(e.Name, _ => LevelSteps(index))
                : new SceneDefinition(e.Name, scene => (e.Builder ?? StandIn(index))(scene)));
        }
        return result;
    }

    private Action<Scene> StandIn(int index) => scene =>
    {
        // The start-up scene brings up the progress record's owner; the stand-in does too, so progress is kept.
        if (index == 1) _ = SaveDataManager.Instance;
        if (index + 1 < entries.Count) new SceneObject("Next Scene").AddComponent<LoadNextScene>();
    };

    /// <summary>
    /// Builds a level scene, in steps (see <see cref="LevelSceneBuilder.BuildInSteps"/>). A level that cannot be read is logged and skipped: the game goes on to the next level
    /// scene (after the last, the first), so one broken file never strands the player. When every level has failed
    /// in a row the scene stays empty rather than loading round in circles.
    /// </summary>
    private IEnumerable<float> LevelSteps(int index)
    {
        if (entries[index].Level is { } made)
        {
            foreach (float share in LevelSceneBuilder.BuildInSteps(made)) yield return share;
            yield break;
        }
        string file = entries[index].LevelFile!;
        LevelData? level = entries[index].Pending;
        entries[index].Pending = null;
        string? error = null;
        if (level != null || LevelLoader.TryLoad(file, out level, out error))
        {
            failedLevelsInARow = 0;
            yield return 0.05f;
            foreach (float share in LevelSceneBuilder.BuildInSteps(level!)) yield return Math.Max(0.05f, share);
            yield break;
        }
        Log.Error($"Level scene {index} ({entries[index].Name}) cannot be built: {error}");
        new SceneObject("Main Camera") { Tag = Engine.Rendering.Camera.MainCameraTag }.AddComponent<Engine.Rendering.Camera>();
        failedLevelsInARow++;
        int levels = 0;
        for (int i = 0; i < entries.Count; i++) if (IsLevel(i)) levels++;
        if (failedLevelsInARow >= levels) yield break;
        int next = index;
        do next = next + 1 < entries.Count ? next + 1 : 0;
        while (!IsLevel(next));
        Scenes.Load(next);
    }
}
