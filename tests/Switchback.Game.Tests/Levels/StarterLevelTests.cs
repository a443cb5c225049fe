/*
 * Loads the levels that ship with the game and checks that they suit a race and can be told apart,
 * then follows one shortcut through its node links. LevelFolder also gives LevelToolsTests its
 * source files.
 */
using Switchback.Game.Levels;

namespace Switchback.Game.Tests.Levels;

public class StarterLevelTests
{
    public static string LevelFolder => Path.Combine(AppContext.BaseDirectory, "content", "levels");

    [Fact]
    public void ShippedLevels_AreRaceLength_EachWithItsOwnNameAndLook()
    {
        // Load throws on an invalid level, so this line also shows that each shipped file passes
        // validation.
        var levels = Directory.GetFiles(LevelFolder, "*.json").Select(f => LevelLoader.Load(f)).ToList();
        Assert.True(levels.Count >= 15, $"{levels.Count} levels ship");
        foreach (LevelData level in levels)
        {
            Assert.InRange(level.Track.Path.Length, 600f, 2000f);
            Assert.True(level.Nodes.MainLineCount > 20, level.Name);
            Assert.NotEmpty(level.Obstacles);
            Assert.NotEmpty(level.SpeedZones);
            Assert.NotEmpty(level.RiderNames);
        }
        Assert.Equal(levels.Count, levels.Select(l => l.Name).Distinct().Count());
        Assert.Equal(levels.Count, levels.Select(l => (l.Terrain.GroundColour, l.Look.Sky, l.Look.Fog)).Distinct().Count());
    }

    [Fact]
    public void ShortcutLevel_LinksItsBranchIntoTheMainLine()
    {
        LevelData level = LevelLoader.Load(Path.Combine(LevelFolder, "pine-switchbacks.json"));
        ShortcutData shortcut = Assert.Single(level.Nodes.Shortcuts);
        IReadOnlyList<NodeData> nodes = level.Nodes.Nodes;
        // The branch hangs on two links: the leaving node's NextShortcut enters it, and its last
        // node's Next returns to the main line.
        Assert.Equal(shortcut.Nodes[0], nodes[shortcut.LeaveAt].NextShortcut);
        Assert.False(nodes[shortcut.LeaveAt].Shortcut);
        Assert.Equal(shortcut.RejoinAt, nodes[shortcut.Nodes[^1]].Next);
        Assert.All(shortcut.Nodes, i => Assert.True(nodes[i].Shortcut));
    }
}
