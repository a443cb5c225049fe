/*
 * Checks how the game manager prepares the opponents before a race: their speed, how many take
 * part and where they start. SetUp builds the scene with a manager, a player and a number of
 * opponents, then steps one frame so that the manager's set-up has run when the tests read the
 * results. Each test adjusts the manager through the configure callback, which runs before that
 * frame.
 */
using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Backends.Headless;
using Switchback.Engine.Paths;
using Switchback.Game;
using static Switchback.Game.Tests.Rider.RiderFixture;
using Switchback.Game.Input;
using Switchback.Game.Rider;

namespace Switchback.Game.Tests.Race;

public class RaceSetupTests
{
    /// <summary>
    /// The opponents come back in creation order, and the tests rely on this when they use an index
    /// to work out a place or a limit.
    /// </summary>
    private static HeadlessHost SetUp(int opponents, Action<GameManager> configure, out List<PlayerController> field, int levelsCompleted = 0,
        bool withTrack = false)
    {
        var list = new List<PlayerController>();
        HeadlessHost h = Host(() =>
        {
            Settings();
            // A track that falls and bends sideways, so that "across the track" is not a world axis.
            BezierPathComponent? track = withTrack ? Track(Vector3.Zero, new Vector3(200f, -20f, 50f)) : null;
            SaveDataManager.SaveData.levelsCompleted = levelsCompleted;
            GameManager manager = new SceneObject("Game").AddComponent<GameManager>();
            PlayerController player = MakeRider(new Vector3(0f, 0f, -5f), InputType.SlideAndTap, new Options { Path = track }, "Player");
            // The manager gets the player's path follower only when there is a track; the old
            // layout runs without one.
            if (track != null) manager.path = player.GetComponent<PlayerPathCreatorController>();
            configure(manager);
            for (int i = 0; i < opponents; i++)
            {
                // The template's mover starts switched off: the set-up switches it on.
                list.Add(MakeRider(new Vector3(i * 2f, 0f, 3f), InputType.AI, new Options
                {
                    Path = track,
                    Extra = o => o.GetComponent<Engine.Physics.CharacterMover>()!.Enabled = false,
                }, $"Opponent {i}"));
            }
        }, out _);
        field = list;
        h.Step();
        return h;
    }

    /// <summary>
    /// The values fit (11 + 0.4 * (levels % 5)) * multiplier. Four levels give 12.6, the fifth
    /// falls back to 11, and 2 levels at 1.5 give 11.8 * 1.5 = 17.7.
    /// </summary>
    [Theory]
    [InlineData(0, 1f, 11f)]
    [InlineData(4, 1f, 12.6f)]
    [InlineData(5, 1f, 11f)]
    [InlineData(7, 1f, 11.8f)]
    [InlineData(2, 1.5f, 17.7f)]
    public void OpponentSpeed_StepsWithProgressEveryFiveLevels_TimesTheMultiplier(int levels, float multiplier, float expected)
    {
        using HeadlessHost h = SetUp(2, m => m.AISpeedMultiplier = multiplier, out List<PlayerController> field, levels);
        // The rider component has to be off while its mover is on. SetUp made the movers disabled,
        // so the second check shows that the manager enabled them.
        Assert.All(field, o =>
        {
            Assert.Equal(expected, o.speed, 4);
            Assert.False(o.Enabled);
            Assert.True(o.controller!.Enabled);
        });
        Assert.Equal(10f, PlayerController.Instance!.speed);
        // The old layout leaves the scene's places alone.
        Assert.Equal(new Vector3(2f, 0f, 3f), field[1].Transform.Position);
        Assert.Equal(0f, field[1].pathLeftRightOffset);
    }

    /// <summary>
    /// Indices 50 to 59 end up inactive, yet they too get the speed of 11, so the speed is set for
    /// the whole field and not just for the starters.
    /// </summary>
    [Fact]
    public void AFieldOf60_RacesItsFirst50_TheRestAreSwitchedOff()
    {
        using HeadlessHost h = SetUp(60, _ => { }, out List<PlayerController> field);
        for (int i = 0; i < field.Count; i++) Assert.Equal(i < 50, field[i].SceneObject.ActiveSelf);
        Assert.All(field, o => Assert.Equal(11f, o.speed));
    }

    [Fact]
    public void NewLayout_SpreadsTheFieldOverTheFirstHalfOfThePath_EachMovedSidewaysByItsOwnLaneOffset()
    {
        using HeadlessHost h = SetUp(4, m => m._GameMode = GameMode.New, out List<PlayerController> field, withTrack: true);
        VertexPath path = Objects.Find("Track")!.GetComponent<BezierPathComponent>()!.Path;
        // Half the path shared by four opponents: i * 0.5 / 4.
        float[] times = [0f, 0.125f, 0.25f, 0.375f];
        var offsets = new HashSet<float>();
        for (int i = 0; i < field.Count; i++)
        {
            PlayerController o = field[i];
            Assert.Equal(times[i], o.GetComponent<PlayerPathCreatorController>()!.t, 5);
            Vector3 point = path.GetPointAtTime(times[i], EndOfPathInstruction.Stop);
            Vector3 direction = path.GetDirection(times[i], EndOfPathInstruction.Stop);
            // Up crossed with the direction of travel gives the level sideways axis, −Z when
            // heading +X. The track falls, so the two are not perpendicular and the product is
            // shorter than 1; without normalizing, the offsets would measure wrong.
            Vector3 side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, direction));
            Vector3 moved = o.Transform.Position - point;
            Assert.Equal(o.pathLeftRightOffset, Vector3.Dot(moved, side), 3);
            // Taking the lane offset out must leave almost nothing; a remainder would mean a shift
            // along the track or in height.
            Assert.True((moved - side * o.pathLeftRightOffset).Length() < 1e-3f, $"opponent {i} was moved by {moved}, not sideways");
            Assert.InRange(o.pathLeftRightOffset, -6f, 6f);
            Assert.True(Vector3.Dot(o.Transform.Forward, direction) > 0.9999f, $"opponent {i} faces {o.Transform.Forward}");
            offsets.Add(o.pathLeftRightOffset);
        }
        // Four distinct values show that each opponent has its own offset and that no single one
        // is shared by the field.
        Assert.Equal(4, offsets.Count);
    }
}
