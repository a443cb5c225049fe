/*
 * Checks that a whole race gives the same result when it is run again with the same seed. Race
 * builds a fresh host, runs the player and four opponents down a slope and samples their poses
 * through Hash. FirstDifference then compares two such sample lists and names the frame at which
 * they part.
 */
using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Backends.Headless;
using Switchback.Engine.Input;
using Switchback.Game;
using static Switchback.Game.Tests.Rider.RiderFixture;
using Switchback.Game.Input;
using Switchback.Game.Race;
using Switchback.Game.Rider;

namespace Switchback.Game.Tests.Race;

public class RaceReproducibilityTests
{
    /// <summary>
    /// 900 frames sampled every 60 give 15 hashes per race.
    /// </summary>
    private const int Frames = 900;
    private const int Every = 60;

    /// <summary>A downhill race of the player and four opponents on a node chain, from "play" on; returns a hash of
    /// every rider's pose every <see cref="Every"/> frames.</summary>
    private static List<ulong> Race(int seed)
    {
        var riders = new List<PlayerController>();
        GameManager manager = null!;
        using HeadlessHost h = Host(() =>
        {
            Settings();
            Ground(new Vector3(-20f, 0f, 0f), length: 1000f, width: 60f, slopeDegrees: 6f);
            // Fall per metre of a 6° slope, about 0.105, so that nodes 20 m apart each lie about
            // 2.1 m lower and stay on the ground.
            float drop = MathF.Tan(6f * Mathx.Deg2Rad);
            var chain = new List<Node>();
            for (int i = 0; i < 40; i++) chain.Add(NodeChainFixture.MakeNode(new Vector3(i * 20f, -i * 20f * drop, 0f), i));
            for (int i = 0; i + 1 < chain.Count; i++) NodeChainFixture.Link(chain[i], chain[i + 1]);
            // Node 0 is activated last, because it collects the others when it registers.
            for (int i = chain.Count - 1; i >= 0; i--) chain[i].SceneObject.SetActive(true);
            Box("Finish Line", new Vector3(780f, -80f, 0f), new Vector3(1f, 40f, 60f), trigger: true).SceneObject.AddComponent<Finish>();
            manager = new SceneObject("Game").AddComponent<GameManager>();
            riders.Add(MakeRider(new Vector3(0f, 0.05f, 0f), InputType.SlideAndTap, new Options { Progress = true }, "Player"));
            // The opponents line up uphill behind the player, 3 m apart in X. Each is 0.3 m higher
            // than the one before, close to the slope's 0.315 m.
            for (int i = 0; i < 4; i++)
                riders.Add(MakeRider(new Vector3(-4f - 3f * i, 0.4f + 0.3f * i, 6f - 4f * i), InputType.AI, new Options { Progress = true }, $"Opponent {i}"));
        }, out ScriptedInput pointer, seed);
        h.Step(100);
        manager.BUTTON_Play();
        Hold(pointer);
        var hashes = new List<ulong>();
        for (int frame = 1; frame <= Frames; frame++)
        {
            h.Step();
            if (frame % Every == 0) hashes.Add(Hash(riders));
        }
        // Riders that never moved would also give equal hashes, so the first opponent must have
        // covered real ground before the comparison means anything.
        Assert.True(riders[1].Transform.Position.X > 50f, "the opponents did not race");
        return hashes;
    }

    /// <summary>
    /// Folds the riders into one running value in list order, so both races have to add their
    /// riders in the same order.
    /// </summary>
    private static ulong Hash(List<PlayerController> riders)
    {
        ulong hash = RaceHash.Empty;
        foreach (PlayerController r in riders) hash = RaceHash.Add(hash, r.Transform);
        return hash;
    }

    /// <summary>
    /// Sample i was taken at frame (i + 1) * 60, so a difference at index 2 is reported as frame
    /// 180. If one list is a prefix of the other, the first sample it lacks is named.
    /// </summary>
    private static string FirstDifference(List<ulong> a, List<ulong> b)
    {
        for (int i = 0; i < Math.Min(a.Count, b.Count); i++)
        {
            if (a[i] != b[i]) return $"frame {(i + 1) * Every}";
        }
        return a.Count == b.Count ? "none" : $"frame {(Math.Min(a.Count, b.Count) + 1) * Every}";
    }

    [Fact]
    public void ARaceRunTwiceWithTheSameSeed_PutsEveryRiderInTheSamePlace()
    {
        List<ulong> first = Race(seed: 7);
        List<ulong> second = Race(seed: 7);
        string difference = FirstDifference(first, second);
        Assert.True(difference == "none", $"the runs part at {difference}");

        // The seed matters: the opponents' wandering offsets come from it.
        Assert.NotEqual("none", FirstDifference(first, Race(seed: 8)));
    }
}
