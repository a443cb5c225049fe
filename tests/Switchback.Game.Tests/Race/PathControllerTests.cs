/*
 * Checks how racers follow the node chain, finish, rank against each other, turn back toward the
 * track and measure their distance. The tests place nodes and racers through NodeChainFixture,
 * move the racers by setting their transforms, and step the headless host so that the controllers
 * update. Ranking works on the static list PathController.racers and progress on the static
 * Node.nodes, and some tests change those lists directly to reach states that are hard to get by
 * racing.
 */
using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Backends.Headless;
using Switchback.Engine.Physics;
using Switchback.Game;
using static Switchback.Game.Tests.Race.NodeChainFixture;
using Switchback.Game.Race;

namespace Switchback.Game.Tests.Race;

public class PathControllerTests
{
    /// <summary>
    /// SetNodeToClosestPosition logs this text when the node list is empty. The last test searches
    /// the log for it, so the two strings have to stay the same.
    /// </summary>
    private const string NullMessage = "################## null value was incoming! ####################";


    /// <summary>
    /// The nodes lie at X = 0, 10 ... 50, so X = 45 is halfway between nodes 4 and 5. The racer
    /// still needs four frames to get to node 4, one hand-over per frame, and the fifth frame shows
    /// that it stays there.
    /// </summary>
    [Fact]
    public void Progress_TakesTheFirstNode_AndAdvancesAtMostOneNodePerFrame()
    {
        using var h = Hosts.Headless();
        List<Node> chain = null!;
        PathController racer = null!;
        h.WithScene(_ =>
        {
            chain = StraightChain(6);
            racer = MakeRacer(new Vector3(1, 0, 0));
        });
        // The racer was made without a preset node, so this first frame is what gives it one.
        h.Step();
        Assert.Same(chain[0], racer.CurrentNode);
        racer.Transform.Position = new Vector3(45, 0, 0); // a teleport past four nodes
        var seen = new List<int>();
        for (int i = 0; i < 5; i++)
        {
            h.Step();
            seen.Add(racer.CurrentNode!.ID);
        }
        Assert.Equal(new[] { 1, 2, 3, 4, 4 }, seen);
    }

    [Fact]
    public void FinishedEvent_FiresOnceOnTheLastNode_AndThePlacingFreezes()
    {
        using var h = Hosts.Headless();
        PathController leader = null!, chaser = null!;
        h.WithScene(_ =>
        {
            StraightChain(2);
            leader = MakeRacer(new Vector3(5, 0, 0));
            chaser = MakeRacer(new Vector3(0, 0, 1));
        });
        int fired = 0;
        leader.OnFinishedRace += () => fired++;
        h.Step();
        leader.Transform.Position = new Vector3(15, 0, 0);
        // Three frames leave room for the hand-over to node 1, the finish on it, and a further
        // frame in which a second event would show.
        h.Step(3);
        Assert.Equal(1, fired);
        Assert.Equal(0, leader.position);
        // The chaser overtakes: it ranks the finished racer by its X, whose own placing stays frozen.
        chaser.Transform.Position = new Vector3(30, 0, 0);
        h.Step();
        // Both places read 0. With X = 30 against 15 the chaser leads, and the leader would drop
        // to 1 if its placing were still updated.
        Assert.Equal(0, chaser.position);
        Assert.Equal(0, leader.position);
    }

    /// <summary>
    /// Place 0 is the front. X values of 5, 5 and 9 give places 1, 2 and 0: the third racer leads,
    /// and the tie at 5 goes to the racer made first, whatever their Z.
    /// </summary>
    [Fact]
    public void Ranking_IsByWorldX_WithTiesInCreationOrder()
    {
        using var h = Hosts.Headless();
        PathController[] r = null!;
        h.WithScene(_ =>
        {
            StraightChain(3);
            r = new[] { MakeRacer(new Vector3(5, 0, 0)), MakeRacer(new Vector3(5, 0, 3)), MakeRacer(new Vector3(9, 0, -2)) };
        });
        h.Step();
        Assert.Equal(new[] { 1, 2, 0 }, r.Select(x => x.position));
    }

    [Fact]
    public void Ranking_EqualsAFreshStableSortEveryFrame_AsRacersMove()
    {
        using var h = Hosts.Headless();
        var racers = new List<PathController>();
        h.WithScene(_ =>
        {
            // The chain ends at X = 380, while a racer starts at 3 at most and gains no more than
            // 2 m in each of 40 frames. Nobody reaches the last node, where a placing would freeze
            // and part from the fresh sort.
            StraightChain(20, 20f);
            for (int i = 0; i < 12; i++) racers.Add(MakeRacer(new Vector3(i % 4, 0, i)));
        });
        // A fixed seed repeats the same moves in each run, so a failing frame can be reproduced.
        var random = new Random(3);
        for (int frame = 0; frame < 40; frame++)
        {
            // Whole-metre steps so ties come and go.
            foreach (PathController r in racers)
            {
                if (random.Next(3) == 0) r.Transform.Position += new Vector3(random.Next(-1, 3), 0, 0);
            }
            h.Step();
            // OrderByDescending is a stable sort, so racers with equal X keep their order in
            // PathController.racers. An unstable sort here would give wrong expectations on ties.
            List<PathController> expected = PathController.racers.OrderByDescending(x => x.Transform.Position.X).ToList();
            foreach (PathController r in racers) Assert.Equal(expected.IndexOf(r), r.position);
        }
    }

    [Fact]
    public void Ranking_WithADeadRacerInTheList_GivesLastPlace()
    {
        using var h = Hosts.Headless();
        PathController a = null!, b = null!;
        h.WithScene(_ =>
        {
            StraightChain(3);
            a = MakeRacer(new Vector3(9, 0, 0));
            b = MakeRacer(new Vector3(1, 0, 0));
        });
        h.Step();
        Assert.Equal(0, a.position);
        var ghost = MakeRacer(new Vector3(50, 0, 0));
        Objects.DestroyImmediate(ghost.SceneObject);
        PathController.racers.Add(ghost); // a stale entry, as a racer lost without its destruction hook would leave
        h.Step();
        // The list has three entries, so last place is 2. Both live racers get it, although a is 8
        // m ahead of b.
        Assert.Equal(2, a.position);
        Assert.Equal(2, b.position);
    }

    [Theory]
    [InlineData(0f, 0f, 1f, false, true)]       // dot 0 < 0.1: turn
    [InlineData(0.2f, 0f, 0.98f, false, false)] // dot 0.2: no turn
    [InlineData(-1f, 0f, 0f, true, false)]      // facing back but falling at 3 m/s: no turn
    public void TurnBack_StartsOnlyBelowTheThreshold_AndNotWhileFalling(float dx, float dy, float dz, bool falling, bool turns)
    {
        using var h = Hosts.Headless();
        PathController racer = null!;
        Node node = null!;
        h.WithScene(_ =>
        {
            List<Node> chain = StraightChain(3);
            node = chain[0];
            // Built by hand instead of with MakeRacer, because the falling case needs its
            // RigidBody in place before the racer becomes active.
            var obj = new SceneObject("Racer");
            obj.SetActive(false);
            obj.Transform.Rotation = Quat.LookRotation(Vector3.UnitX, Vector3.UnitY);
            if (falling) obj.AddComponent<RigidBody>().Velocity = new Vector3(0, -3, 0);
            racer = obj.AddComponent<PathController>();
            obj.SetActive(true);
        });
        // Replaces the +X direction that linking the chain gave the node. The racer faces +X, so
        // the X part of the normalized vector is the dot product that decides the turn.
        node.direction = Vector3.Normalize(new Vector3(dx, dy, dz));
        h.Step(3);
        Vector3 forward = racer.Transform.Forward;
        Assert.Equal(turns, Vector3.Distance(forward, Vector3.UnitX) > 1e-4f);
        if (!turns) return;
        h.Step(60);
        // After the one-second turn the racer faces the node's direction.
        Assert.True(Vector3.Dot(racer.Transform.Forward, node.direction) > 0.99f);
    }

    [Fact]
    public void Distance_CountsMainLineAndShortcutProgressInNodeUnits()
    {
        using var h = Hosts.Headless();
        PathController racer = null!;
        Node main7 = null!, short7 = null!;
        h.WithScene(_ =>
        {
            main7 = MakeNode(new Vector3(70, 0, 0), 7);
            short7 = MakeNode(new Vector3(70, 0, 0), 7, shortcut: true);
            Node after = MakeNode(new Vector3(80, 0, 0), 8);
            Link(main7, after);
            Link(short7, after);
            short7.altID = 1;
            short7.shortcutLength = 4;
            short7.normalLength = 2;
            foreach (Node n in new[] { main7, short7, after }) n.SceneObject.SetActive(true);
            racer = MakeRacer(new Vector3(75, 0, 0), preset: main7);
        });
        // No node here has ID 0, the one that fills the list, so the test fills it. Forty
        // references to the same node are enough to give the count.
        Node.nodes = Enumerable.Range(0, 40).Select(_ => main7).ToList();
        h.Step();
        Assert.Equal(47.5f, racer.distance, 4);
        racer.CurrentNode = short7;
        h.Step();
        Assert.Equal(47.75f, racer.distance, 4);
    }

    [Fact]
    public void SetNodeToClosestPosition_PrefersTheLowerIdOnATie_AndRefusesAnEmptyList()
    {
        using var h = Hosts.Headless();
        PathController racer = null!;
        List<Node> chain = null!;
        h.WithScene(_ =>
        {
            chain = StraightChain(4);
            racer = MakeRacer(new Vector3(15, 3, 0));
        });
        // X = 15 is equally far from node 1 at 10 and node 2 at 20, and the height of 3 m adds the
        // same to both, so the tie rule decides.
        racer.SetNodeToClosestPosition();
        Assert.Same(chain[1], racer.CurrentNode);

        // With nothing to choose from, the racer has to keep the node it already had and log the
        // message.
        Node.nodes = new List<Node>();
        racer.SetNodeToClosestPosition();
        Assert.Same(chain[1], racer.CurrentNode);
        Assert.True(h.Log.Contains(NullMessage));
    }
}
