using Switchback.Game.Rider;
using Switchback.Game.Tests.Support;

namespace Switchback.Game.Tests.Rider;

public class FallAllocationTests
{
    // Opponents fall all race long; each fall and respawn, with the crash heard and the dust raised, must leave
    // nothing for the collector once the field has fallen a couple of times.
    [Fact]
    public void FallsAndRespawnsInARealRace_AllocateNothing_AfterTheFirstFalls()
    {
        using LevelRaceFixture f = LevelRaceFixture.AtLevel(2, seed: 3);
        f.StepUntilRacing();
        f.Step(120); // past the start's respawn protection
        List<PlayerController> field = [.. PlayerController.otherPlayers];
        Assert.NotEmpty(field);

        // The warm-up: over the field's first falls the physics world's spare bodies, passed between movers, bikes and
        // limp bodies, grow to what a limp body needs.
        for (int round = 0; round < 3; round++) FallAndRespawnAll(f, field);
        f.Log.ClearCaptured(); // the headless log's own list has grown; what is logged from here is not counted
        (long fall, long respawn) = FallAndRespawnAll(f, field);

        Assert.True(f.Log.Contains("audio: play crash"), "a crash was heard");
        Assert.Equal(0, fall);
        Assert.Equal(0, respawn);
    }

    // The whole field at once, each rider measured on its own.
    private static (long Fall, long Respawn) FallAndRespawnAll(LevelRaceFixture f, List<PlayerController> field)
    {
        Assert.True(f.Racing, "the race is on");
        long fall = 0, respawn = 0;
        var down = new List<PlayerController>();
        foreach (PlayerController rider in field)
        {
            if (!rider.IsAlive || !rider.SceneObject.ActiveInHierarchy || rider.IsDead) continue;
            long before = GC.GetAllocatedBytesForCurrentThread();
            rider.Die();
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            if (!rider.IsDead) continue; // fell on its own a moment ago, still protected
            fall += used;
            down.Add(rider);
        }
        Assert.True(down.Count > field.Count / 2, $"{down.Count} of {field.Count} riders fell");
        f.Step(10);
        foreach (PlayerController rider in down)
        {
            rider.CancelInvoke(nameof(PlayerController.Respawn));
            long before = GC.GetAllocatedBytesForCurrentThread();
            rider.Respawn();
            respawn += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        f.Step(100); // past the protection after a respawn
        return (fall, respawn);
    }
}
