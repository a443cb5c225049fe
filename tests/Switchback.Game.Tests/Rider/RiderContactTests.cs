/*
 * Rides real riders through small built scenes to test what contacts do to them: falls, respawns,
 * scoring, camera dips, lost extra speed and boosts. Each test builds its scene in the callback
 * given to Host, lets it settle for some frames, calls StartRace, then steps the host and reads
 * the riders' state. Tests whose player must ride hold the scripted pointer that Host hands back.
 * ContactLog is added to a rider where a test needs proof that a contact happened, or the frame it
 * happened in.
 */
using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Backends.Headless;
using Switchback.Engine.Input;
using Switchback.Engine.Physics;
using Switchback.Engine.Rendering;
using Switchback.Game;
using static Switchback.Game.Tests.Rider.RiderFixture;
using Switchback.Game.Input;
using Switchback.Game.Rider;

namespace Switchback.Game.Tests.Rider;

public class RiderContactTests
{
    /// <summary>Records the trigger volumes its object enters and the hard landings of its mover.</summary>
    private sealed class ContactLog : Behaviour
    {
        public readonly List<string> Entered = new();
        /// <summary>
        /// The frame number lets a test line up later camera heights with a landing.
        /// </summary>
        public readonly List<(int Frame, float Vy)> HardLandings = new();
        /// <summary>
        /// The last collider the mover hit, at any speed; the landing test switches its object off
        /// to drop the rider further.
        /// </summary>
        public Collider? Touched;

        protected override void OnTriggerEntered(Collider other) => Entered.Add(other.Name);

        protected override void OnMoverHit(MoverHit hit)
        {
            Touched = hit.Collider;
            // Velocity is negative on the way down, so only hits faster than 20 downwards are
            // logged as hard.
            float vy = hit.Mover.Velocity.Y;
            if (vy < -20f) HardLandings.Add((Time.FrameCount, vy));
        }
    }

    // A rider counts as freshly respawned for the first 1.5 s of the clock (its last respawn time starts at 0),
    // so the scenes settle past that before anyone can fall.
    private const int PastProtection = 100;

    /// <summary>
    /// Searched from the bike itself, since a fall detaches the bike from the rider, and with
    /// inactive objects included, so it is found in every state.
    /// </summary>
    private static Collider BikeCollider(PlayerController rider) => rider.bikeTransform!.SceneObject.GetComponentInChildren<Collider>(includeInactive: true)!;

    [Fact]
    public void Obstacle_ThrowsTheRiderOff_ButNotAgainWithin1Point5sOfItsRespawn()
    {
        PlayerController rider = null!;
        using HeadlessHost h = Host(() =>
        {
            Settings();
            Ground(new Vector3(-20f, 0f, 0f));
            // One unit thick around X 5, so it spans 4.5 to 5.5. The rider reaches it soon after
            // the start, once the settling frames have used up the initial protection.
            Box("Rocks", new Vector3(5f, 1f, 0f), new Vector3(1f, 2f, 10f), trigger: true, tag: "Obstacle");
            Box("Boulder", new Vector3(40f, 1f, 0f), new Vector3(1f, 2f, 10f), trigger: true, tag: "Obstacle");
            rider = MakeRider(new Vector3(0f, 0.05f, 0f), InputType.AI);
        }, out _);
        h.Step(PastProtection);
        StartRace();
        h.StepUntil(() => rider.IsDead, 120, "the rider to hit the rocks");
        // A fall hides the riding character, turns its controller off and sets the bike loose with
        // its collider off for the moment.
        Assert.False(rider.character!.SceneObject.ActiveSelf);
        Assert.False(rider.controller!.Enabled);
        Assert.Null(rider.bikeTransform!.Parent);
        Assert.False(BikeCollider(rider).Enabled);

        // A second fall while down changes nothing: no second body on the bike.
        rider.Die();
        Assert.Single(rider.bikeTransform.SceneObject.GetComponents<RigidBody>());

        // Thirteen frames are about 0.217 s, just past the 0.2 s delay.
        h.Step(13);
        Assert.True(BikeCollider(rider).Enabled, "the bike's collider comes back 0.2 s after the fall");

        h.StepUntil(() => !rider.IsDead, 60, "the opponent's own respawn");
        // Back where it fell, inside the rocks again: the protection keeps it riding.
        h.Step(30);
        Assert.False(rider.IsDead);
        // Beyond 6 the rider has cleared the far side of the rocks at 5.5, so it rode through them
        // under protection and was not merely left standing.
        Assert.True(rider.Transform.Position.X > 6f, $"rode on only to {rider.Transform.Position}");

        h.StepUntil(() => rider.IsDead, 300, "the rider to hit the boulder once its protection is over");
        // The boulder's near face is at 39.5, so the fall comes as the rider's front reaches it.
        Assert.InRange(rider.Transform.Position.X, 38f, 40f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PlayerTouchingAnOpponent_ThrowsItOff_AndScores100_EvenWhenItIsAlreadyDown(bool alreadyDown)
    {
        PlayerController player = null!, opponent = null!;
        using HeadlessHost h = Host(() =>
        {
            // A long respawn time keeps a downed opponent down while the player reaches it.
            Settings().Set(respawnTime: 5f);
            Ground(new Vector3(-20f, 0f, 0f));
            new SceneObject("Game").AddComponent<GameManager>();
            player = MakeRider(new Vector3(0f, 0.05f, 0f), InputType.SlideAndTap, name: "Player");
            opponent = MakeRider(new Vector3(8f, 0.05f, 0f), InputType.AI, new Options { Hitbox = true }, "Opponent");
        }, out ScriptedInput pointer);
        h.Step(PastProtection);
        Assert.False(opponent.Enabled); // the set-up keeps it standing until "play"
        // Downed before the start, the opponent still lies there at the contact: its 5 s respawn
        // time outlasts the 90 frames, 1.5 s, that follow.
        if (alreadyDown) opponent.Die();
        StartRace();
        Hold(pointer);
        h.Step(90);

        Assert.True(opponent.IsDead);
        Assert.False(player.IsDead);
        // Exactly 100 also shows that a lasting contact is not scored twice.
        Assert.Equal(100, SaveDataManager.SaveData.pointsCollectedInLevel);
    }

    [Fact]
    public void OpponentTouchingThePlayer_ChangesNothing()
    {
        PlayerController player = null!, opponent = null!;
        ContactLog log = null!;
        using HeadlessHost h = Host(() =>
        {
            Settings();
            Ground(new Vector3(-20f, 0f, 0f));
            player = MakeRider(new Vector3(0f, 0.05f, 0f), InputType.SlideAndTap, new Options { Hitbox = true }, "Player");
            // Starts six units behind the player, whose pointer is never held, so the opponent is
            // the one that runs into the other.
            opponent = MakeRider(new Vector3(-6f, 0.05f, 0f), InputType.AI, new Options { Extra = o => log = o.AddComponent<ContactLog>() },
                "Opponent");
        }, out _);
        h.Step(10);
        StartRace();
        h.Step(120);

        // Proves that the opponent did enter the player's hitbox; without it the checks below
        // would also pass if the two had never met.
        Assert.Contains("Hitbox", log.Entered);
        Assert.False(player.IsDead);
        Assert.False(opponent.IsDead);
        Assert.Equal(0, SaveDataManager.SaveData.pointsCollectedInLevel);
    }

    [Fact]
    public void HardLanding_DipsTheCameraHolderHalfAMetre_NoOtherDipWithinHalfASecond_AndItRisesBack()
    {
        PlayerController rider = null!;
        ContactLog log = null!;
        using HeadlessHost h = Host(() =>
        {
            Settings();
            // A stack of trapdoors a metre apart: each opens as soon as the rider lands on it, so every landing
            // comes at full falling speed.
            for (int i = 0; i < 40; i++)
                Ground(new Vector3(-5f, -i, 0f), length: 10f, width: 10f, name: $"Floor {i}");
            // The drop of about 31 units to the top floor brings the rider to some 25 m/s, well
            // over the 20 that ContactLog calls hard.
            rider = MakeRider(new Vector3(0f, 31.1f, 0f), InputType.SlideAndTap, new Options { Extra = o => log = o.AddComponent<ContactLog>() });
        }, out _);
        Transform holder = rider.cameraVerticalHolder!;
        var heights = new Dictionary<int, float>();
        h.StepUntil(() => log.HardLandings.Count > 0, 300, "the first hard landing");
        int first = log.HardLandings[0].Frame;
        // The expected length of the dip shrinks with speed: Vy is negative, so a landing at -25
        // gives 0.25 - 0.025 = 0.225 s.
        float duration = log.HardLandings[0].Vy / 1000f + 0.25f;
        Assert.InRange(log.HardLandings[0].Vy, -26f, -24.5f);
        for (int frame = 0; frame < 60; frame++)
        {
            // Opens the floor under the rider before the next step, so it falls on to the next one
            // instead of coming to rest.
            if (log.Touched != null && log.Touched.SceneObject.ActiveSelf) log.Touched.SceneObject.SetActive(false);
            // Read before the step and keyed by frames since the first landing, so heights[12] is
            // the holder 0.2 s after it.
            heights[h.Host.Time.FrameCount - first] = holder.LocalPosition.Y;
            h.Step();
        }

        // The dip starts the frame after the landing and eases in and out over about 0.225 s.
        Assert.InRange(heights[7], -0.4f, -0.15f);
        // Frame 12 is 0.2 s into a dip of about 0.225 s: nearly down, but not yet at the full half
        // metre.
        Assert.InRange(heights[12], -0.4999f, -0.49f);
        // For 0.225 s this is 13.5 frames, rounded up to 14, plus one because the dip starts a
        // frame late: frame 15, where the holder is at its lowest.
        Assert.Equal(-0.5f, heights[(int)MathF.Ceiling(duration * 60f) + 1], 3);
        int protectedLandings = log.HardLandings.Count(l => (l.Frame - first) * Step <= 0.5f);
        // Without several hard landings inside the half second, the test would not show that they
        // are ignored.
        Assert.True(protectedLandings >= 5, $"only {protectedLandings} hard landings within half a second");
        // Then it rises back; the first hard landing after half a second dips it again, never below one dip.
        Assert.InRange(heights[30], -0.49f, -0.2f);
        // Frames 31 to 44 must hold another hard landing, so that a second dip does start while
        // the holder is still on its way up.
        Assert.Contains(log.HardLandings, l => (l.Frame - first) * Step > 0.5f && l.Frame - first < 45);
        // Dips that added up would go well below -0.5. The minimum covers all sixty frames, the
        // second dip included.
        Assert.InRange(heights.Values.Min(), -0.5001f, -0.49f);

        // Once the landings stop, the holder is back where it rests.
        h.Step(60);
        Assert.Equal(0f, holder.LocalPosition.Y, 4);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Contacts_WipeTheExtraSpeedOfARiderSlowerThan8(bool held)
    {
        PlayerController rider = null!;
        using HeadlessHost h = Host(() =>
        {
            Settings();
            // Raised by 20 × tan 15°, about 5.36, at X -20, so that the slope passes through
            // height 0 under the rider at X 0.
            Ground(new Vector3(-20f, 20f * MathF.Tan(15f * Mathx.Deg2Rad), 0f), length: 400f, slopeDegrees: 15f);
            rider = MakeRider(new Vector3(0f, 0.05f, 0f), InputType.SlideAndTap);
        }, out ScriptedInput pointer);
        h.Step(10);
        StartRace();
        if (held) Hold(pointer);
        h.Step(120);
        if (held)
        {
            // Riding with the pointer held takes the rider past 8, where ground contacts leave the
            // extra speed from the slope alone.
            Assert.True(rider.ExtraSpeed > 5f, $"extra speed {rider.ExtraSpeed} downhill at {rider.SmoothSpeed} m/s");
        }
        else
        {
            // Left to roll at 2 to 3 m/s, the rider stays under 8, so the slope never builds up
            // any extra speed that lasts.
            Assert.Equal(0f, rider.ExtraSpeed);
            Assert.InRange(rider.SmoothSpeed, 2f, 3f);
        }
    }

    [Fact]
    public void Respawn_PutsTheRiderOnThePathFacingAlongIt_KeepsItsSpeed_AndBlinksEightTimes()
    {
        PlayerController rider = null!;
        PlayerPathCreatorController follower = null!;
        // Slanted across the world axes, so a respawn that faced along X or Z would fail the
        // direction check. Over 300 units the track moves about 95 sideways, hence the wide
        // ground.
        var pathDirection = Vector3.Normalize(new Vector3(3f, 0f, -1f));
        using HeadlessHost h = Host(() =>
        {
            Settings();
            Ground(new Vector3(-20f, 0f, 0f), width: 400f);
            var track = Track(new Vector3(0f, 0.05f, 0f), new Vector3(0f, 0.05f, 0f) + pathDirection * 300f);
            rider = MakeRider(new Vector3(0f, 0.05f, 0f), InputType.AI, new Options { Path = track });
            follower = rider.GetComponent<PlayerPathCreatorController>()!;
        }, out _);
        h.Step(PastProtection);
        StartRace();
        h.Step(60);
        rider.Die();
        // Read after the fall, so the comparison is with the speed the rider went down with,
        // carried through to the respawn.
        float speed = rider.SmoothSpeed;
        Vector3 velocity = rider.Velocity;
        h.StepUntil(() => !rider.IsDead, 90, "the respawn");

        Assert.True(Vector3.Distance(follower.CurrentPointOnPath, rider.Transform.Position) < 1e-3f,
            $"respawned at {rider.Transform.Position}, the path point is {follower.CurrentPointOnPath}");
        Assert.True(Vector3.Dot(pathDirection, rider.Transform.Forward) > 0.9999f, $"faces {rider.Transform.Forward}");
        Assert.Equal(speed, rider.SmoothSpeed);
        // The vertical speed is left out; the path point sits slightly above the ground, and the
        // rider may be settling.
        Assert.Equal(velocity.X, rider.Velocity.X);
        Assert.Equal(velocity.Z, rider.Velocity.Z);
        Assert.Same(rider.Transform, rider.bikeTransform!.Parent);
        Assert.Equal(new Vector3(0f, 0.652f, 0f), rider.bikeTransform.LocalPosition);
        Assert.False(rider.ragdoll!.SceneObject.ActiveSelf);
        // The limp body must be back beside the character, under the same parent, ready for the
        // next fall.
        Assert.Same(rider.character!.Parent, rider.ragdoll.Parent);
        Assert.True(rider.character.SceneObject.ActiveSelf);

        MeshRenderer body = rider.character.SceneObject.GetComponentInChildren<MeshRenderer>()!;
        int hides = 0, lastHidden = 0;
        bool wasShown = true;
        for (int frame = 1; frame <= 90; frame++)
        {
            h.Step();
            // A blink is seen as the body having no materials; the renderer itself is not asked
            // whether it is enabled.
            bool shown = body.MaterialCount > 0;
            // Counts changes from shown to hidden, so a blink lasting several frames counts once.
            if (!shown && wasShown) hides++;
            if (!shown) lastHidden = frame;
            wasShown = shown;
        }
        // A missing body passes as well as one taken out of the world; what matters is that
        // physics no longer moves the bike.
        Assert.False(rider.bikeTransform.SceneObject.GetComponent<RigidBody>()?.IsInWorld ?? false, "the bike is simulated after the respawn");
        Assert.Equal(8, hides);
        // The last hidden frame must be about 33 to 48, well inside the 90 watched, so the
        // blinking has really ended.
        Assert.InRange(lastHidden * Step, 0.55f, 0.8f);
        Assert.Equal(1, body.MaterialCount);
    }

    [Fact]
    public void SpeedZones_ReplaceTheRemainingBoost_TheyNeverAddUp()
    {
        PlayerController rider = null!;
        using HeadlessHost h = Host(() =>
        {
            Settings();
            Ground(new Vector3(-20f, 0f, 0f));
            Box("Zone 1", new Vector3(5f, 1f, 0f), new Vector3(1f, 2f, 10f), trigger: true, tag: "SpeedZone");
            // Ten units past the first zone, near enough that part of the first boost is left when
            // the rider gets here.
            Box("Zone 2", new Vector3(15f, 1f, 0f), new Vector3(1f, 2f, 10f), trigger: true, tag: "SpeedZone");
            rider = MakeRider(new Vector3(0f, 0.05f, 0f), InputType.SlideAndHold,
                new Options { Extra = o => o.AddComponent<PlayerSpeedZone>().speedToPoost = 10f });
        }, out _);
        h.Step(10);
        StartRace();
        var boosts = new List<float>();
        for (int i = 0; i < 150; i++)
        {
            h.Step();
            boosts.Add(rider.speedBoost);
        }
        var rises = new List<(float Before, float After)>();
        for (int i = 1; i < boosts.Count; i++)
        {
            // The boost otherwise only decays, so each rise marks a zone being entered, with the
            // value just before and just after.
            if (boosts[i] > boosts[i - 1]) rises.Add((boosts[i - 1], boosts[i]));
        }
        Assert.Equal(2, rises.Count);
        Assert.Equal(0f, rises[0].Before);
        Assert.InRange(rises[1].Before, 8f, 9.5f); // about a second of decay at 2 per second
        Assert.All(rises, r => Assert.Equal(10f, r.After));
        // Adding the second 10 to a remainder of 8 or more would give at least 18, so a peak of
        // exactly 10 shows the boost was replaced.
        Assert.Equal(10f, boosts.Max());
    }
}
