using Switchback.Engine;
using Switchback.Engine.Backends.Headless;
using Switchback.Game.Levels;

namespace Switchback.Benchmarks;

/// <summary>
/// Loading the largest shipped level as the game does: the scene load destroys the previous level's objects, reads
/// and validates the level file, builds the ground, props, triggers, nodes and riders and runs every creation hook.
/// Target: at most 300 ms. One line per shipped level, the largest file first; extra figures: the level, its riders
/// and its collider triangles.
/// </summary>
public sealed class LevelLoadBenchmark : IBenchmark
{
    public string Name => "level.load";

    public void Run(TextWriter output)
    {
        string content = Path.Combine(AppContext.BaseDirectory, "content");
        GameBuildList list = GameBuildList.Load(Path.Combine(content, GameBuildList.FileName));
        var levels = new List<int>();
        for (int i = 0; i < list.Count; i++) if (list.LevelFileOf(i) != null) levels.Add(i);
        levels.Sort((a, b) => new FileInfo(list.LevelFileOf(b)!).Length.CompareTo(new FileInfo(list.LevelFileOf(a)!).Length));
        foreach (int index in levels)
        {
            using var h = new HeadlessHost(seed: 1);
            h.Host.Scenes.SetBuildList(list.ToSceneDefinitions());
            Measurement.Result result = Measurement.Measure(() => h.Host.Scenes.LoadImmediately(index), warmup: 5, iterations: 40, unit: "ms");
            LevelData level = LevelLoader.Load(list.LevelFileOf(index)!);
            int triangles = 0;
            foreach (var c in Objects.FindAll<Switchback.Engine.Physics.MeshCollider>()) triangles += c.TriangleCount;
            output.WriteLine(result
                .With("level", Path.GetFileName(list.LevelFileOf(index)!))
                .With("riders", level.Riders.OpponentCount + 1)
                .With("colliderTriangles", triangles)
                .ToJson(Name));
        }
    }
}
