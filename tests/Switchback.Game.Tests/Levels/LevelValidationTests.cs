/*
 * Feeds level JSON to LevelLoader and checks what it accepts and the single message it gives when
 * it refuses. Nearly all tests start from Valid, change one part of its tree, and pass the text to
 * Parse with a display name and the folder the level is taken to lie in. Messages are expected as
 * display name, field path and reason, and many expected numbers follow from Valid's own, so
 * changing Valid means working through the cases again. Set and Step turn a dotted field path into
 * a place in the tree. The rider name tests build a separate folder tree to show which name files
 * may be read.
 */
using System.Text.Json.Nodes;
using Switchback.Game.Levels;

namespace Switchback.Game.Tests.Levels;

public class LevelValidationTests
{
    // A small valid level: 200 m straight down +X with a shortcut between nodes 2 and 6.
    private const string Valid = """
    {
      "name": "Test Hill",
      "track": { "anchors": [[0, 40, 0], [100, 30, 0], [200, 20, 0]], "roadWidth": 10 },
      "terrain": { "sideWidth": 20 },
      "bounds": { "gap": 3 },
      "nodes": {
        "spacing": 25,
        "shortcuts": [
          { "leaveAt": 2, "rejoinAt": 6, "width": 5, "shortcutLength": 2, "normalLength": 3,
            "nodes": [ { "position": [80, 32, -3], "ID": 3, "altID": 0 }, { "position": [120, 28, -3], "ID": 3, "altID": 1 } ] }
        ]
      },
      "finish": { "depth": 4, "height": 5 },
      "obstacles": [ { "kind": "rock", "at": 50, "offset": 2, "size": [1, 1, 1] } ],
      "riders": { "player": { "inputType": "SlideAndTap" }, "opponents": { "count": 4, "inputType": "AI" } },
      "riderNames": "names.txt"
    }
    """;

    /// <summary>
    /// Valid refers to names.txt, so the file must exist before Parse runs. Calling this repeatedly
    /// is fine: an existing folder is accepted and the file is rewritten with the same content.
    /// </summary>
    private static string Folder()
    {
        string folder = Path.Combine(AppContext.BaseDirectory, "level-fixtures");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "names.txt"), "Ada\nBram\n");
        return folder;
    }

    [Fact]
    public void ValidLevel_Loads_WithTheShortcutChained()
    {
        LevelData level = LevelLoader.Parse(Valid, "test.json", Folder(), contentFolder: Folder());
        // The path falls 20 m over 200 m and is about 201 m long, so a spacing of 25 gives nodes
        // at 0, 25 and so on to 200, nine in all. The two shortcut nodes bring the full list to
        // 11.
        Assert.Equal(9, level.Nodes.MainLineCount);
        Assert.Equal(11, level.Nodes.Nodes.Count);
        Assert.Equal(new[] { "Ada", "Bram" }, level.RiderNames);
        // Valid has no settings of its own, so this is the value a level gets when it gives none.
        Assert.Equal(-20f, level.Settings.maxExtraGravity);
    }

    /// <summary>
    /// The json argument is raw JSON text, so string values carry their own quotes, and null
    /// removes the field. Several expectations come from Valid's numbers. A shortcut from node 2 to
    /// node 6 stands for nodes 3, 4 and 5, hence a normalLength of 3. The road reaches 5 m to each
    /// side, so an offset of 9 or a node 10 m from the path is off it. The barrier stands 3 m
    /// beyond the road's edge, which is too far for 2 m of side ground and behind a wall 1 m away.
    /// </summary>
    [Theory]
    [InlineData("name", null, "name: missing field")]
    [InlineData("track.roadWidth", "\"wide\"", "track.roadWidth: must be a number, is a string")]
    [InlineData("track.anchors", "[[5, 10, 0], [5, 10, 0]]", "track.anchors[1]: tracks run toward +X")]
    [InlineData("track.anchors", "[[0, 10, 0], [0.0001, 9.9, 0], [0.0002, 9.8, 0]]", "track.anchors: the path is 0.2 m long")]
    [InlineData("track.anchors", "[[0, 10, 0], [50, 20, 0]]", "track.anchors[1]: tracks run downhill")]
    [InlineData("nodes.shortcuts[0].shortcutLength", "0", "nodes.shortcuts[0].shortcutLength: must be from 1 to 200, is 0")]
    [InlineData("nodes.shortcuts[0].shortcutLength", "3", "nodes.shortcuts[0].shortcutLength: is 3 but the shortcut has 2 nodes")]
    [InlineData("nodes.shortcuts[0].nodes[1].altID", "2", "nodes.shortcuts[0].nodes[1].altID: is 2; the chain has a gap")]
    [InlineData("nodes.shortcuts[0].normalLength", "5", "nodes.shortcuts[0].normalLength: is 5 but the shortcut stands for 3")]
    [InlineData("nodes.shortcuts[0].nodes[0].ID", "7", "nodes.shortcuts[0].nodes[0].ID: is 7")]
    [InlineData("nodes.shortcuts[0].rejoinAt", "40", "nodes.shortcuts[0].rejoinAt: must be from 4 to 8, is 40")]
    [InlineData("nodes.shortcuts[0].shortcutLenght", "2", "nodes.shortcuts[0].shortcutLenght: unknown field")]
    [InlineData("riders.opponents.count", "101", "riders.opponents.count: must be from 0 to 100, is 101")]
    [InlineData("riders.opponents.count", "2.5", "riders.opponents.count: must be a whole number")]
    [InlineData("riders.opponents.inputType", "\"Slide\"", "riders.opponents.inputType: must be one of AI, AICanyonInput")]
    [InlineData("obstacles[0].at", "250", "obstacles[0].at: must be from 0 to")]
    [InlineData("obstacles[0].offset", "9", "obstacles[0].offset: 9 m puts it off the road")]
    [InlineData("drops", "[{ \"at\": 100, \"length\": 30 }]", "drops[0]: the far edge lies only")]
    [InlineData("finish.depth", "1e39", "finish.depth: is not a finite number")]
    [InlineData("riderNames", "\"missing.txt\"", "riderNames: cannot read missing.txt")]
    [InlineData("bounds", null, "bounds: missing field")]
    [InlineData("bounds.gap", "0.2", "bounds.gap: must be from 0.5 to 8, is 0.2")]
    [InlineData("terrain.sideWidth", "2", "bounds.gap: 3 m puts the barrier beyond the ground beside the road")]
    [InlineData("terrain.walls", "{ \"height\": 10, \"gap\": 1 }", "bounds.gap: 3 m puts the barrier inside the canyon wall")]
    [InlineData("track.anchors", "[[0, 40, 0], [4, 39, 14], [8, 38, 0], [200, 20, 0]]", "bounds.gap: the barrier")]
    [InlineData("nodes.shortcuts[0].nodes[0].position", "[80, 32, -10]", "nodes.shortcuts[0].nodes[0].position: lies 10.0 m from the path, off the road")]
    [InlineData("look", "{ \"sun\": [0, 1, 0] }", "look.sun: the sunlight must point down")]
    [InlineData("look", "{ \"fogEnd\": 600 }", "look.fogEnd: must be from 100 to 450, is 600")]
    [InlineData("look", "{ \"sky\": [0.5, 1.5, 0] }", "look.sky: channels are from 0 to 1")]
    [InlineData("look", "{ \"skye\": [0.5, 0.5, 0] }", "look.skye: unknown field")]
    [InlineData("track.roadWidth", "1e400", "track.roadWidth: is not a finite number: 1e400")]
    [InlineData("track.anchors", "[[0, 10, 0], [1e30, 9, 0]]", "track.anchors: the path (with its handles) spans more than 100000 m")]
    public void BrokenLevel_IsRefusedWithOneMessageNamingFileFieldAndReason(string field, string? json, string expected)
    {
        // Parsed afresh for each case, so one case's change cannot reach the next.
        JsonNode root = JsonNode.Parse(Valid)!;
        Set(root, field, json);
        // The two oversized numbers fail at different sizes: 1e39 fits a double but not a float,
        // while 1e400 is too large for both.
        var e = Assert.Throws<InvalidLevelException>(() => LevelLoader.Parse(root.ToJsonString(), "levels/broken.json", Folder()));
        // Only the start is compared, because a message may go on with details after the expected
        // reason.
        Assert.StartsWith("levels/broken.json: " + expected, e.Message);
        // A message has to stay on one line, since --check-levels prints one line for each file.
        Assert.DoesNotContain("\n", e.Message);
    }

    /// <summary>
    /// Traffic meeting the test hill's road (10 m wide, falling 0.1 m a metre, so 30 m high at x 100): a lane on the
    /// road, a road beside the course, a crossing on the surface and one deep enough under it are raced; a car that
    /// would float over the road, show its roof through it, drive against the riders or leave no room to pass is refused.
    /// </summary>
    [Theory]
    [InlineData("[20, 38, 3]", "[80, 32, 3]", 10, true, null)]
    [InlineData("[20, 38, 20]", "[80, 32, 20]", 10, false, null)]
    [InlineData("[100, 30, -30]", "[100, 30, 30]", 10, false, null)]
    [InlineData("[100, 25.5, -30]", "[100, 25.5, 30]", 10, false, null)]
    [InlineData("[20, 38.5, 3]", "[80, 32.5, 3]", 10, false, "traffic.roads[0].start: 20 m along the path a car would float 0.50 m above the course's road")]
    [InlineData("[100, 27, -30]", "[100, 27, 30]", 10, false, "traffic.roads[0].start: 101 m along the path a car's roof would show through the course's road")]
    [InlineData("[80, 32, 3]", "[20, 38, 3]", 10, false, "traffic.roads[0].end: 80 m along the path the cars would drive against the riders")]
    [InlineData("[20, 38, 0]", "[80, 32, 0]", 7, false, "traffic.roads[0].start: 20 m along the path a car would leave 2.3 m of the road beside it")]
    public void TrafficMeetingTheCourse_DrivesOnItsSurfaceTheRidersWay_WithRoomToPass_OrPassesUnderIt(string start, string end, float roadWidth, bool lane, string? refused)
    {
        // The heights in the cases are judged against a road at 40 - x / 10. At x 20 it is 38 m
        // high, so a lane at 38 lies on it and one at 38.5 floats by 0.5 m. At x 100 it is 30 m
        // high: a crossing at 25.5 is 4.5 m down and passes, while one at 27 is only 3 m down and
        // the roof shows.
        JsonNode root = JsonNode.Parse(Valid)!;
        root["track"]!["roadWidth"] = roadWidth;
        // Without the shortcut, a refusal can only come from the changed road width or the
        // traffic, not from branch nodes.
        root["nodes"]!.AsObject().Remove("shortcuts");
        // In this raw string a single brace is JSON and a double brace inserts a value, so start
        // and end go in as JSON arrays.
        root["traffic"] = JsonNode.Parse($$"""{ "roads": [{ "start": {{start}}, "end": {{end}}, "weight": 1 }], "cars": ["sedan", "truck"] }""");
        if (refused != null)
        {
            var e = Assert.Throws<InvalidLevelException>(() => LevelLoader.Parse(root.ToJsonString(), "levels/traffic.json", Folder()));
            // In the last case the car drives in the middle of a 7 m road, with 3.5 m to each
            // side; the 2.3 m left over means it takes up 1.2 m of each half.
            Assert.StartsWith("levels/traffic.json: " + refused, e.Message);
            return;
        }
        LevelData level = LevelLoader.Parse(root.ToJsonString(), "levels/traffic.json", Folder());
        // Of the accepted roads only the first, along the course at z 3, counts as on it. The road
        // at z 20 lies outside the 5 m half width, and crossings do not count, even at surface
        // height.
        Assert.Equal(lane, level.Traffic!.Roads[0].OnCourse);
    }

    /// <summary>
    /// An empty levelFolder puts the level in the root, beside secret.txt and outside the content
    /// folder. Each path given here leads to that secret file from where its level lies.
    /// </summary>
    [Theory]
    [InlineData("../secret.txt", "levels")]         // climbs out of the content folder
    [InlineData("../../secret.txt", "levels")]      // the same from beside the level
    [InlineData("{root}/secret.txt", "levels")]     // an absolute path
    [InlineData("secret.txt", "")]                 // found beside a level that lies outside the content folder
    [InlineData("names/../../secret.txt", "levels")]
    public void RiderNamesOutsideTheContentFolder_AreNotRead_AndTheLevelRacesWithTheDefaultNames(string riderNames, string levelFolder)
    {
        string root = Directory.CreateTempSubdirectory("names-confined-").FullName;
        try
        {
            string content = Path.Combine(root, "content");
            Directory.CreateDirectory(Path.Combine(content, "names"));
            Directory.CreateDirectory(Path.Combine(content, "levels"));
            // The line starting with # is a comment in the names file, so only Cleo and Dana are
            // expected from it.
            File.WriteAllText(Path.Combine(content, LevelLoader.DefaultNamesFile), "# shipped\nCleo\nDana\n");
            File.WriteAllText(Path.Combine(content, "names", "crew.txt"), "Eli\n");
            File.WriteAllText(Path.Combine(root, "secret.txt"), "hunter2\n");
            JsonNode level = JsonNode.Parse(Valid)!;
            // Attribute arguments must be constants, so the temporary root is filled in here to
            // form the absolute path.
            level["riderNames"] = riderNames.Replace("{root}", root);
            string beside = levelFolder.Length == 0 ? root : Path.Combine(content, levelFolder);

            LevelData read = LevelLoader.Parse(level.ToJsonString(), "own.json", beside, content);

            // A path leading outside is no error: the level loads with the default names. A names
            // file that cannot be read, in contrast, gets the level refused, as the missing.txt
            // case shows.
            Assert.Equal(["Cleo", "Dana"], read.RiderNames);
            // Going up with .. is allowed in itself; what counts is where the path ends. From
            // content/levels this one ends in content/names.
            level["riderNames"] = "../names/crew.txt";      // inside the content folder, by way of the level's own
            Assert.Equal(["Eli"], LevelLoader.Parse(level.ToJsonString(), "own.json", Path.Combine(content, "levels"), content).RiderNames);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void HugeListsAndValues_AreRefusedBeforeTheSceneIsBuilt_InAShortLine()
    {
        JsonNode root = JsonNode.Parse(Valid)!;
        // One entry over the limit of 2000. The entries are empty objects, yet the message is
        // about their count.
        root["decoration"] = new JsonArray(Enumerable.Range(0, 2001).Select(_ => (JsonNode?)new JsonObject()).ToArray());
        var many = Assert.Throws<InvalidLevelException>(() => LevelLoader.Parse(root.ToJsonString(), "big.json", Folder()));
        Assert.Equal("big.json: decoration: needs 0 to 2000 entries, has 2001", many.Message);

        root = JsonNode.Parse(Valid)!;
        root["obstacles"]![0]!["kind"] = new string('x', 1_000_000);
        var longValue = Assert.Throws<InvalidLevelException>(() => LevelLoader.Parse(root.ToJsonString(), "big.json", Folder()));
        // A quoted value is cut to its first 80 characters and an ellipsis, so a million
        // characters in the file cannot flood the message.
        Assert.EndsWith($"is \"{new string('x', 80)}…\"", longValue.Message);
        Assert.InRange(longValue.Message.Length, 1, 200);
    }

    [Fact]
    public void NotJson_AndAMissingFile_AreRefusedToo()
    {
        var bad = Assert.Throws<InvalidLevelException>(() => LevelLoader.Parse("{ \"name\": ", "x.json", Folder()));
        // When the document as a whole is at fault there is no field to name, and (root) takes its
        // place.
        Assert.StartsWith("x.json: (root): is not valid JSON", bad.Message);
        // TryLoad reports the failure through its result and the error text, where Parse throws.
        Assert.False(LevelLoader.TryLoad("/nonexistent/level.json", out _, out string? error));
        Assert.Equal("/nonexistent/level.json: (root): does not exist", error);
    }

    /// <summary>Sets (or with null removes) the member at a dotted path with [i] indices.</summary>
    private static void Set(JsonNode root, string path, string? json)
    {
        // Walks to the parent of the last part and changes the member there. For
        // nodes.shortcuts[0].nodes[1].altID it steps through nodes, shortcuts[0] and nodes[1],
        // then sets altID.
        string[] parts = path.Split('.');
        JsonNode node = root;
        for (int i = 0; i < parts.Length - 1; i++) node = Step(node, parts[i]);
        string last = parts[^1];
        int bracket = last.IndexOf('[');
        // A path ending in an index replaces that array entry. The entry must exist and json must
        // not be null, because this branch cannot remove.
        if (bracket >= 0)
        {
            JsonArray array = node[last[..bracket]]!.AsArray();
            array[int.Parse(last[(bracket + 1)..^1])] = JsonNode.Parse(json!);
            return;
        }
        // Assigning to a name the object lacks adds it, which is how the unknown-field cases and
        // the optional look and drops parts get in.
        if (json == null) node.AsObject().Remove(last);
        else node[last] = JsonNode.Parse(json);
    }

    /// <summary>
    /// Goes down one level: shortcuts[0] is split at the bracket into the member name and the
    /// index. The member must already be there, so a path can add only its last part.
    /// </summary>
    private static JsonNode Step(JsonNode node, string part)
    {
        int bracket = part.IndexOf('[');
        if (bracket < 0) return node[part]!;
        return node[part[..bracket]]![int.Parse(part[(bracket + 1)..^1])]!;
    }
}
