using Switchback.Game.Levels;

namespace Switchback.Game.Tests.Levels;

public class StarterLevelTests
{
    public static string LevelFolder => Path.Combine(AppContext.BaseDirectory, "content", "levels");

    [Theory]
    [InlineData("pine-switchbacks.json")]
    [InlineData("quarry-drops.json")]
    [InlineData("red-canyon.json")]
    public void StarterLevels_LoadAndAreRaceLength(string file)
    {
        LevelData level = LevelLoader.Load(Path.Combine(LevelFolder, file));
        Assert.InRange(level.Track.Path.Length, 600f, 1200f);
        Assert.True(level.Nodes.MainLineCount > 20);
        Assert.NotEmpty(level.Obstacles);
        Assert.NotEmpty(level.SpeedZones);
        Assert.NotEmpty(level.RiderNames);
    }

    [Fact]
    public void ShortcutLevel_LinksItsBranchIntoTheMainLine()
    {
        LevelData level = LevelLoader.Load(Path.Combine(LevelFolder, "pine-switchbacks.json"));
        ShortcutData shortcut = Assert.Single(level.Nodes.Shortcuts);
        IReadOnlyList<NodeData> nodes = level.Nodes.Nodes;
        Assert.Equal(shortcut.Nodes[0], nodes[shortcut.LeaveAt].NextShortcut);
        Assert.False(nodes[shortcut.LeaveAt].Shortcut);
        Assert.Equal(shortcut.RejoinAt, nodes[shortcut.Nodes[^1]].Next);
        Assert.All(shortcut.Nodes, i => Assert.True(nodes[i].Shortcut));
    }
}
