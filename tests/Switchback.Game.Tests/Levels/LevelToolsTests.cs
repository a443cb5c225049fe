/*
 * Exercises the level author's tools on real files: the game's --check-levels command, loading a
 * level from outside the content folder, and reloading a level when its file is saved. Each test
 * works in its own temporary folder, where broken levels are made by copying a shipped one and
 * changing its JSON tree with Edit. Command runs go through RunGame, which swaps the console
 * writers for the length of the call and returns exit status and printed text together. The watch
 * test instead steps a LevelRaceFixture frame by frame and compares the static game state before
 * and after each save.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Switchback.Engine;
using Switchback.Engine.Rendering;
using Switchback.Game.Levels;
using Switchback.Game.Rider;
using Switchback.Game.Tests.Support;

namespace Switchback.Game.Tests.Levels;

public sealed class LevelToolsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case starts with an
    /// empty folder and Dispose removes it afterwards.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("switchback-level-tools-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private static string Shipped(string name) => Path.Combine(StarterLevelTests.LevelFolder, name);

    private static (int Status, string Output, string Error) RunGame(params string[] args)
    {
        TextWriter oldOut = Console.Out, oldError = Console.Error;
        var output = new StringWriter();
        var error = new StringWriter();
        // The console writers belong to the whole process, so they go back in the finally block
        // even when Main throws; otherwise later tests would print into these two.
        Console.SetOut(output);
        Console.SetError(error);
        try
        {
            // Tuple elements are evaluated left to right, so Main has finished before either
            // writer is read.
            return (Program.Main(args), output.ToString(), error.ToString());
        }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldError);
        }
    }

    /// <summary>
    /// Returns the changed JSON as text and leaves the file as it is, so the caller decides where
    /// to write it. Comments in the source are skipped while parsing and are therefore absent from
    /// the result.
    /// </summary>
    private static string Edit(string file, Action<JsonNode> change)
    {
        JsonNode root = JsonNode.Parse(File.ReadAllText(file), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        change(root);
        return root.ToJsonString();
    }

    [Theory]
    [InlineData("not-json", "(root): is not valid JSON (line 1")]
    [InlineData("missing-field", "finish: missing field")]
    [InlineData("unknown-field", "riders.oponents: unknown field")]
    [InlineData("out-of-range", "track.roadWidth: must be from 3 to 60, is 100")]
    [InlineData("wrong-type", "nodes.spacing: must be a number, is a string")]
    [InlineData("bad-placement", "obstacles[0].offset: 40 m puts it off the road")]
    [InlineData("missing-names", "riderNames: cannot read names/nobody.txt")]
    public void CheckLevels_PrintsOkOrTheFirstProblemPerFile_AndExits2OnAnyInvalidOne(string kind, string problem)
    {
        // The assertions expect the good file's line first, and the a- and b- prefixes put the
        // files in that order by name.
        string good = Path.Combine(folder, "a-good.json");
        File.Copy(Shipped("red-canyon.json"), good);
        string broken = Path.Combine(folder, $"b-{kind}.json");
        // Each arm does one kind of damage, so only one problem can be reported; the last arm
        // serves the missing-names case.
        File.WriteAllText(broken, kind switch
        {
            "not-json" => "{ \"name\": ",
            "missing-field" => Edit(good, r => r.AsObject().Remove("finish")),
            "unknown-field" => Edit(good, r => r["riders"]!["oponents"] = 3),
            "out-of-range" => Edit(good, r => r["track"]!["roadWidth"] = 100),
            "wrong-type" => Edit(good, r => r["nodes"]!["spacing"] = "wide"),
            "bad-placement" => Edit(good, r => r["obstacles"]![0]!["offset"] = 40),
            _ => Edit(good, r => r["riderNames"] = "names/nobody.txt"),
        });

        (int status, string output, _) = RunGame("--check-levels", folder);

        Assert.Equal(2, status);
        string[] lines = output.TrimEnd().Split('\n');
        Assert.Equal(2, lines.Length);
        Assert.Equal($"{good}: ok", lines[0]);
        Assert.StartsWith($"{broken}: {problem}", lines[1]);
    }

    [Fact]
    public void CheckLevels_OfTheShippedLevels_IsOkLineForLine_AndAnEmptyOrMissingFolderIsAnError()
    {
        (int status, string output, _) = RunGame("--check-levels");
        // Without a folder argument the command checks the shipped levels, which the count of
        // lines against the files in LevelFolder confirms.
        Assert.Equal(0, status);
        string[] lines = output.TrimEnd().Split('\n');
        Assert.Equal(Directory.GetFiles(StarterLevelTests.LevelFolder, "*.json").Length, lines.Length);
        Assert.All(lines, l => Assert.EndsWith(".json: ok", l));

        (int emptyStatus, _, string emptyError) = RunGame("--check-levels", folder);
        // This test has put nothing in its folder, so it stands for the empty one. The complaint
        // goes to the error writer, not to the output that carries the per-file lines.
        Assert.Equal((2, $"switchback: {folder} holds no level files (*.json)"), (emptyStatus, emptyError.TrimEnd()));
        (int missingStatus, _, string missingError) = RunGame("--check-levels", Path.Combine(folder, "none"));
        Assert.Equal(2, missingStatus);
        Assert.Contains("cannot list the level files", missingError);
    }

    [Fact]
    public void ALevelCopiedOutOfTheContentFolder_StillLoads_AndCanCarryItsOwnNames()
    {
        foreach (string shipped in Directory.GetFiles(StarterLevelTests.LevelFolder, "*.json"))
        {
            string copy = Path.Combine(folder, Path.GetFileName(shipped));
            File.Copy(shipped, copy);
            Assert.True(LevelLoader.TryLoad(copy, out _, out string? error), error);
        }
        string own = Path.Combine(folder, "own-names.json");
        File.WriteAllText(own, Edit(Shipped("red-canyon.json"), r => r["riderNames"] = new JsonArray("Ada", "Bram")));
        Assert.Equal(["Ada", "Bram"], LevelLoader.Load(own).RiderNames);
        // Edit has read the file to its end before WriteAllText opens it, so the same path can be
        // source and target.
        File.WriteAllText(own, Edit(own, r => r["riderNames"] = new JsonArray()));
        Assert.False(LevelLoader.TryLoad(own, out _, out string? empty));
        Assert.Contains("riderNames: needs 1 to 10000 entries, has 0", empty);
    }

    [Fact]
    public void Watch_ReloadsTheSavedFile_AndOnABrokenSaveKeepsTheLastGoodLevelWithItsError()
    {
        string file = Path.Combine(folder, "canyon.json");
        File.Copy(Shipped("red-canyon.json"), file);
        using LevelRaceFixture f = LevelRaceFixture.AtLevelFile(file, watch: true);
        LevelWatcher watcher = f.Watcher!;
        // The view gets 30 frames here and again after the reload, so the two poses are compared
        // after the same wait.
        f.Step(30);
        Camera camera = Camera.Main!;
        (Vector3 position, Quaternion rotation) = (camera.Transform.Position, camera.Transform.Rotation);
        // Kept to tell a rebuilt scene from the old one: a reload must yield a different, living
        // GameManager.
        GameManager first = GameManager.Instance!;

        File.WriteAllText(file, Edit(file, r => r["riders"]!["opponents"]!["count"] = 3));
        f.StepUntil(() => watcher.Reloads == 1 && GameManager.Instance is { IsAlive: true } m && m != first, 60, "the saved level to be reloaded");
        f.Step(30);
        Assert.Equal(3, PlayerController.otherPlayers.Count);
        Assert.Equal(GameState.Paused, GameManager.gameState);
        // Nothing in the edit moved the start, so before the race the view is the one the author had.
        Assert.True(Vector3.Distance(position, Camera.Main!.Transform.Position) < 0.01f, $"the camera moved to {Camera.Main!.Transform.Position} from {position}");
        // For unit quaternions the dot product is 1 when they match; 0.9999 allows a turn of about
        // 1.6 degrees.
        Assert.True(Quaternion.Dot(rotation, Camera.Main!.Transform.Rotation) > 0.9999f);

        GameManager good = GameManager.Instance!;
        // The first 200 characters end in the middle of the document, much like a half-written
        // save.
        File.WriteAllText(file, File.ReadAllText(file)[..200]);
        f.Step(60);
        // The same instance, still alive, shows that the failed reload did not tear down the
        // running scene.
        Assert.Same(good, GameManager.Instance);
        Assert.True(good.IsAlive);
        Assert.StartsWith($"{file}: (root): is not valid JSON", watcher.Error);
        // Copied now because the watcher clears Error after a good reload, and the text is needed
        // then to show that the message has left the screen.
        string error = watcher.Error!;
        Assert.Contains(Objects.FindAll<Engine.UI.Text>(), t => t.IsActiveAndEnabled && t.Value == error);

        File.Copy(Shipped("red-canyon.json"), file, overwrite: true);
        f.StepUntil(() => watcher.Reloads == 2 && GameManager.Instance is { IsAlive: true } m && m != good, 60, "the mended level to be reloaded");
        f.Step();
        Assert.Null(watcher.Error);
        Assert.DoesNotContain(Objects.FindAll<Engine.UI.Text>(), t => t.IsActiveAndEnabled && t.Value == error);
        // The count of 3 came from the edit alone, so a different number shows that the restored
        // file is the one in play.
        Assert.NotEqual(3, PlayerController.otherPlayers.Count);
    }
}
