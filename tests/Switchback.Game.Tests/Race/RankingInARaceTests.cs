/*
 * Checks the places that PathController hands out through its static PlaceGiven hook against a
 * second, independent count. FieldCount works out the expected place inside the hook, at the same
 * moment and from the same live racer list, so neither side sees a later state. One test rides
 * whole races on two levels. The other shuffles twelve racers around a finish line, so that
 * stamped and unstamped racers mix. Mismatches are gathered, five at most, and asserted after the
 * run, together with checks that the run really exercised the ranking.
 */
using System.Numerics;
using Switchback.Engine;
using Switchback.Game.Race;
using Switchback.Game.Rider;
using Switchback.Game.Tests.Support;

namespace Switchback.Game.Tests.Race;

public class RankingInARaceTests
{
    /// <summary>
    /// The ranking counted out over the whole field at every question: each racer whose transform version changed
    /// since it was last read is read again, and once any key changed so is every racer after it in the list (a
    /// finish stamp changes a key without moving anyone); the place is the number of racers ahead.
    /// </summary>
    private sealed class FieldCount
    {
        /// <summary>
        /// Holds the last key read for each racer and the transform version it was read at. PlaceOf
        /// ranks from these held keys, so a key that has not been read again counts with its old
        /// value.
        /// </summary>
        private readonly Dictionary<PathController, (int Version, float Key)> held = new();
        private List<PathController>? list;
        private PathController[] seen = [];

        /// <summary>Keys read that were finish stamps rather than positions.</summary>
        public int FinishKeysRead { get; private set; }

        /// <summary>
        /// Returns a zero-based place, 0 for the leader. The racer must be in
        /// PathController.racers, or the lookup of its own key throws.
        /// </summary>
        public int PlaceOf(PathController racer)
        {
            List<PathController> racers = PathController.racers;
            // The contents are compared as well as the reference, because the same list object can
            // gain, lose or reorder racers. Any difference drops the held keys and reads the whole
            // field again.
            bool readAll = !ReferenceEquals(racers, list) || !racers.SequenceEqual(seen);
            if (readAll)
            {
                list = racers;
                seen = racers.ToArray();
                held.Clear();
            }
            bool changed = readAll;
            foreach (PathController r in racers)
            {
                // A dead entry ends the count with the last place, whoever asked. Clearing the
                // list reference makes the next question start from a full read, since this pass
                // may have stopped halfway.
                if (r == null || !r.IsAlive)
                {
                    list = null;
                    return racers.Count - 1;
                }
                int version = r.Transform.Version;
                // A racer is skipped only while no earlier racer in the list has changed its key
                // and its own version is the one held.
                if (!changed && held.TryGetValue(r, out var h) && h.Version == version) continue;
                float key = Key(r);
                // The keys are compared bit by bit, so 0 and -0 count as a change and an identical
                // NaN does not.
                if (!held.TryGetValue(r, out h) || BitConverter.SingleToInt32Bits(h.Key) != BitConverter.SingleToInt32Bits(key)) changed = true;
                held[r] = (version, key);
            }
            int index = racers.IndexOf(racer), ahead = 0;
            float mine = held[racer].Key;
            for (int j = 0; j < racers.Count; j++)
            {
                int byKey = held[racers[j]].Key.CompareTo(mine);
                // Equal keys are settled by list order. With keys 5, 7, 5 the third racer has the
                // 7 ahead of it and also the first 5, so its place is 2, while the first racer's
                // is 1.
                if (byKey > 0 || (byKey == 0 && j < index)) ahead++;
            }
            return ahead;
        }

        private float Key(PathController r)
        {
            float finished = RaceClock.Instance is { } clock && clock.IsAlive ? clock.FinishTimeOf(r) : -1f;
            if (finished < 0f) return r.Transform.Position.X;
            FinishKeysRead++;
            // An earlier finish gives a larger key: 60 s gives 9,940,000 and 61 s gives 9,939,000,
            // both far above any X position on a track. Floats of this size are 1 apart, so
            // finishes within about a millisecond can tie and fall back on list order.
            return 1e7f - finished * 1000f;
        }
    }

    [Theory]
    [InlineData(2)]
    [InlineData(9)]
    public void EveryPlaceGivenInARace_EqualsACountOverTheWholeField(int level)
    {
        using var f = LevelRaceFixture.AtLevel(level, seed: 3);
        var count = new FieldCount();
        int answers = 0, moves = 0;
        var last = new Dictionary<PathController, int>();
        var wrong = new List<string>();
        PathController.PlaceGiven = (racer, place) =>
        {
            answers++;
            int expected = count.PlaceOf(racer);
            if (expected != place && wrong.Count < 5) wrong.Add($"frame {f.Host.Time.FrameCount}: {racer.Name} placed {place}, the count says {expected}");
            // The first place a racer is given is no move; later ones count when they differ from
            // the one before.
            if (last.TryGetValue(racer, out int before) && before != place) moves++;
            last[racer] = place;
        };
        f.StepUntilRacing();
        f.StepUntilRaceEnds();
        // The field rides on past the win: the winner's finish stamp changes its key, not its pose.
        f.Step(60 * 3);

        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
        Assert.True(count.FinishKeysRead > 0, "no racer was ranked by its finish");
        Assert.True(answers > 60 * 30 * 5 && moves > 20, $"{answers} places given, {moves} changes of place: the race did not test the ranking");
    }

    [ExecutionOrder(-10)]
    private sealed class Shuffle : Behaviour
    {
        public Random random = null!;
        public List<PathController> racers = null!;

        // A few racers step on each frame, the others stand still: a racer stamped at the line keeps its pose.
        protected override void OnFrame()
        {
            foreach (PathController r in racers)
            {
                if (random.Next(4) != 0) continue;
                Vector3 p = r.Transform.Position;
                // Next(-2, 5) gives -2 to 4, so a step runs from -1 to +2 and averages +0.5. The
                // field drifts over the line while single racers still drop back.
                r.Transform.Position = p with { X = p.X + random.Next(-2, 5) * 0.5f };
            }
        }
    }

    [Fact]
    public void PlacesAroundTheFinishLine_EqualACountOverTheWholeField_WhileStampsReorderRacersThatStandStill()
    {
        using var h = Hosts.Headless();
        var racers = new List<PathController>();
        h.WithScene(_ =>
        {
            NodeChainFixture.StraightChain(8);
            var random = new Random(4);
            // Starts lie between X 20 and 35, on both sides of the finish at 30. Z is the racer's
            // index, which the failure message uses to tell racers apart.
            for (int i = 0; i < 12; i++) racers.Add(NodeChainFixture.MakeRacer(new Vector3(20f + random.Next(0, 16), 0, i)));
            new SceneObject("Finish") { Transform = { Position = new Vector3(30f, 0, 0) } }.AddComponent<Finish>();
            new SceneObject("Clock").AddComponent<RaceClock>();
            var shuffle = new SceneObject("Shuffle").AddComponent<Shuffle>();
            // The generator that placed the racers goes on to drive their steps, so the one seed
            // fixes the whole run.
            shuffle.random = random;
            shuffle.racers = racers;
        });
        var count = new FieldCount();
        var wrong = new List<string>();
        PathController.PlaceGiven = (racer, place) =>
        {
            int expected = count.PlaceOf(racer);
            if (expected != place && wrong.Count < 5) wrong.Add($"frame {h.Host.Time.FrameCount}: {racer.Transform.Position.Z} placed {place}, the count says {expected}");
        };
        h.Step();
        GameEvents.CallStart();
        h.Step(240);

        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
        Assert.True(count.FinishKeysRead > 0 && racers.Count(r => RaceClock.Instance!.FinishTimeOf(r) >= 0f) > 4, "too few racers crossed the line");
    }
}
