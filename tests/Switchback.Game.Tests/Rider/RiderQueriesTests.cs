using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Physics;
using Switchback.Game.Race;
using Switchback.Game.Rider;
using Switchback.Game.Tests.Support;

namespace Switchback.Game.Tests.Rider;

/// <summary>The field's looks (the ground under each rider, the opponents' probes), asked at once over the helper threads, and the queries they rest on.</summary>
public class RiderQueriesTests
{
    private const int QuarryDrops = 3; // traffic, drops and ramps

    private static readonly Workers Helpers = new(helpers: 3, adaptive: false);

    /// <summary>Every rider's pose each second of a whole race on a level with traffic, drops and ramps, the field's
    /// looks cast by <paramref name="helpers"/> and the calling thread; and how many looks the gathered slots answered.</summary>
    private static (List<ulong> Hashes, int Answered, int CastAgain) Race(Workers helpers)
    {
        using LevelRaceFixture f = LevelRaceFixture.AtLevel(QuarryDrops, seed: 5);
        RiderQueries probes = RiderQueries.Of(f.Host);
        probes.Helpers = helpers;
        var hashes = new List<ulong>();
        bool started = false;
        f.StepUntil(() =>
        {
            started |= f.Racing;
            if (f.Host.Time.FrameCount % 60 == 0) hashes.Add(RaceHash.Of());
            return started && !f.Racing;
        }, LevelRaceFixture.RaceFrames, "the race to end");
        return (hashes, probes.Answered, probes.AskedAgain);
    }

    [Fact]
    public void AFieldWhoseLooksAreCastOverHelperThreads_RacesExactlyAsOneWhoseLooksAreCastInTurn()
    {
        // Without helpers each rider asks its own looks in turn; with them (always woken) the field's looks are asked at once.
        (List<ulong> inTurn, _, _) = Race(new Workers(helpers: 0));
        (List<ulong> gathered, int answered, int askedAgain) = Race(Helpers);
        Assert.True(inTurn.Count > 10, "the race ran for more than ten seconds");
        for (int i = 0; i < Math.Min(inTurn.Count, gathered.Count); i++)
            Assert.True(inTurn[i] == gathered[i], $"the riders first differ at second {i + 1}");
        Assert.Equal(inTurn.Count, gathered.Count);
        // The gathering pays only if the riders' own looks find their answers waiting.
        Assert.True(answered > 20 * askedAgain, $"{answered} looks answered from the gathered slots, {askedAgain} asked again");
    }

    private readonly record struct Answer(bool Found, Vector3 Point, Vector3 Normal, float Distance, Collider? Collider)
    {
        public static Answer Of(bool found, in RaycastHit h) => new(found, h.Point, h.Normal, h.Distance, h.Collider);
    }

    /// <summary>Every query a rider's frame asks, and the others that walk the same scratch, from every rider of a
    /// racing field: the ground ray, the opponents' fan of sphere casts, a ray and a sphere cast that take triggers,
    /// and every hit along a long ray.</summary>
    private static List<Answer> Ask(PhysicsWorld world, List<Transform> riders, int from)
    {
        var answers = new List<Answer>();
        var all = new RaycastHit[16];
        for (int k = 0; k < riders.Count; k++)
        {
            Transform r = riders[(from + k) % riders.Count];
            (Vector3 o, Vector3 d) = RiderQueries.GroundRayOf(r);
            answers.Add(Answer.Of(world.RaycastPast(r, o, d, out RaycastHit g, RiderQueries.GroundReach, Layers.DefaultRaycastLayers), g));
            for (int a = -44; a <= 44; a += 8)
            {
                Vector3 dir = r.TransformDirection(new Vector3(MathF.Sin(a * Mathx.Deg2Rad), 0f, MathF.Cos(a * Mathx.Deg2Rad)));
                answers.Add(Answer.Of(world.SphereCast(r.TransformPoint(new Vector3(0f, 1f, 0f)), 0.5f, dir, out RaycastHit s, 8f), s));
            }
            answers.Add(Answer.Of(world.Raycast(r.Position + Vector3.UnitY * 20f, -Vector3.UnitY, out RaycastHit t, 60f, Layers.DefaultRaycastLayers, TriggerQuery.Include), t));
            answers.Add(Answer.Of(world.SphereCast(r.Position, 1f, r.Forward, out RaycastHit u, 40f, Layers.DefaultRaycastLayers, TriggerQuery.Include), u));
            int n = world.RaycastAll(r.Position + r.Forward * -30f + Vector3.UnitY, r.Forward, all, 80f, Layers.DefaultRaycastLayers, TriggerQuery.Include);
            for (int i = 0; i < n; i++) answers.Add(Answer.Of(true, all[i]));
            answers.Add(default);
        }
        return answers;
    }

    [Fact]
    public void QueriesAskedFromManyThreadsAtOnce_AnswerAsOneThreadAskingInTurn()
    {
        using LevelRaceFixture f = LevelRaceFixture.AtLevel(QuarryDrops, seed: 5);
        f.StepUntilRacing();
        f.Step(60 * 8);
        PhysicsWorld world = PhysicsWorld.Of(f.Host);
        var riders = new List<Transform>();
        foreach (PlayerController p in PlayerController.otherPlayers) riders.Add(p.Transform);
        riders.Add(PlayerController.Instance!.Transform);
        // Poses read once here, as the gathering reads them before it hands the casts out.
        foreach (Transform r in riders) _ = r.LocalToWorld;
        world.PrepareConcurrentQueries();
        List<Answer> alone = Ask(world, riders, 0);
        Assert.Contains(alone, a => a.Found && a.Collider is { IsTrigger: true });

        const int Threads = 8;
        var answers = new List<Answer>[Threads];
        using var start = new Barrier(Threads);
        var failures = new Exception?[Threads];
        var threads = new Thread[Threads];
        for (int t = 0; t < Threads; t++)
        {
            int id = t;
            threads[t] = new Thread(() =>
            {
                try
                {
                    start.SignalAndWait();
                    // Each thread starts at another rider, so that different walks overlap.
                    for (int round = 0; round < 5; round++) Ask(world, riders, id * 7 + round);
                    answers[id] = Ask(world, riders, 0);
                }
                catch (Exception e)
                {
                    failures[id] = e;
                }
            });
            threads[t].Start();
        }
        foreach (Thread t in threads) t.Join();
        for (int t = 0; t < Threads; t++)
        {
            Assert.Null(failures[t]);
            Assert.Equal(alone, answers[t]);
        }
    }
}
