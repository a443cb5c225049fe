using System.Numerics;
using Switchback.Engine.Paths;
using Switchback.Game.Levels;
using Switchback.Game.Tests.Support;
using Switchback.Game.Rider;

namespace Switchback.Game.Tests.Levels;

public class DropCrossingTests
{
    /// <summary>The whole field of the level with drops races its first 25 s, the player at full speed and the
    /// opponents at their set-up speeds (the slowest at 11 m/s): nobody may fall in a gap, and the riders that started
    /// before the first ledge must be across it in numbers (some are thrown off by obstacles on the way).</summary>
    [Fact]
    public void TheWholeField_ClearsTheLedges_AtRaceSpeeds()
    {
        using LevelRaceFixture f = LevelRaceFixture.AtLevel(3);
        f.StepUntilRacing();
        VertexPath path = f.Player.GetComponent<PlayerPathCreatorController>()!.pathCreator!.Path;
        LevelData level = LevelLoader.Load(Path.Combine(f.Host.Options.ContentDirectory, f.Builds.LevelFileOf(3)!));
        Assert.NotEmpty(level.Drops);
        DropData first = level.Drops[0];

        var before = new List<PlayerController> { f.Player };
        before.AddRange(PlayerController.otherPlayers);
        before.RemoveAll(r => path.GetClosestDistanceAlongPath(r.Transform.Position) >= first.At);
        var inGaps = new List<string>();
        void OnDied(PlayerController rider)
        {
            float s = path.GetClosestDistanceAlongPath(rider.Transform.Position);
            foreach (DropData d in level.Drops)
            {
                if (s > d.At - 2f && s < d.At + d.Length + 2f) inGaps.Add($"{rider.Name} at {s:0.#} m (drop at {d.At} m)");
            }
        }
        RiderEvents.OnDied += OnDied;
        try
        {
            f.Step(60 * 25);
        }
        finally
        {
            RiderEvents.OnDied -= OnDied;
        }

        Assert.True(inGaps.Count == 0, "fell in a gap: " + string.Join("; ", inGaps));
        int across = before.Count(r => path.GetClosestDistanceAlongPath(r.Transform.Position) > first.At + first.Length);
        Assert.True(before.Count >= 10 && across >= before.Count / 2, $"only {across} of the {before.Count} riders that started before the first ledge are across it");
    }
}
