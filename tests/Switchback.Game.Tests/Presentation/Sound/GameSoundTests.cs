/*
 * Checks which sounds a race plays, and at what pitch and volume, in the small level that
 * SoundFixture builds. The tests write the rider's speed and boost or raise game events, step some
 * frames, then read two things: the log, which counts the starts of a clip over the whole test,
 * and the live sources, which show what sounds now. A source's pitch includes the time scale,
 * except for the stingers. The fixture resets the static game state and rider list, so it must be
 * disposed.
 */
using Switchback.Engine;
using Switchback.Engine.Audio;
using Switchback.Game.Presentation.Sound;
using Switchback.Game.Rider;

namespace Switchback.Game.Tests.Presentation.Sound;

public class GameSoundTests
{
    // The rider's defaults: speed 10 + maxExtraSpeed 15 = a top speed of 25 m/s.
    [Theory]
    [InlineData(1f, 0.77f, 0.065f)]    // just rolling: the hum swells in
    [InlineData(12.5f, 1.0f, 0.235f)]   // half the top speed: normal pitch
    [InlineData(25f, 1.25f, 0.35f)]    // top speed: loudest
    [InlineData(35f, 1.35f, 0.35f)]    // boosted past the top: a little higher, no louder
    public void BikeHum_PitchAndVolumeFollowThePlayersSpeed(float speed, float pitch, float volume)
    {
        using var f = new SoundFixture();
        f.StartRace();
        // Up to the top speed the expected pitches fit 0.75 + 0.5 * speed / 25: 1 m/s gives 0.77
        // and 12.5 m/s gives 1.0. At 35 m/s that line would give 1.45, but only 1.35 is expected.
        f.Player.fullSpeed = speed;
        f.Seconds(1f);

        AudioSource hum = Assert.Single(f.Sources("bike hum"));
        Assert.Equal(pitch, hum.Pitch, 2);
        Assert.Equal(volume, hum.Volume, 2);
        Assert.Equal(0f, hum.SpatialBlend);
        Assert.Equal(1, f.Played("bike hum"));
    }

    [Fact]
    public void BikeHum_WaitsForTheStart_FollowsSlowMotion_AndDiesWithThePlayer()
    {
        using var f = new SoundFixture();
        // The speed is there before the start, so the silence below shows that speed alone does
        // not start the hum.
        f.Player.fullSpeed = 12.5f;
        f.Seconds(2f); // past the rider's respawn protection, so Die below counts
        Assert.Empty(f.Sources("bike hum"));

        f.StartRace();
        f.Seconds(0.5f);
        AudioSource hum = Assert.Single(f.Sources("bike hum"));
        f.Host.Host.Time.TimeScale = 0.4f;
        f.Host.Step();
        // At 12.5 m/s the hum's own pitch is 1.0, so the source shows the bare time scale, one
        // frame after it changed.
        Assert.Equal(0.4f, hum.Pitch, 3);

        f.Player.Die();
        Assert.Equal(1, f.Played("crash"));
        f.Seconds(1f);
        Assert.False(hum.IsPlaying);
        Assert.Equal(1, f.Played("bike hum"));
    }

    [Fact]
    public void Wind_StartsWithABoost_FadesWithIt_AndStartsAgainOnTheNextBoost()
    {
        using var f = new SoundFixture();
        f.StartRace();
        f.Player.fullSpeed = 20f;
        f.Seconds(1f);
        Assert.Empty(f.Sources("wind"));

        // More than a full boost, which is 6 since 3 counts as half below, so the volume stops at
        // WindTopVolume.
        f.Player.speedBoost = 8f;
        f.Seconds(2f);
        AudioSource wind = Assert.Single(f.Sources("wind"));
        Assert.Equal(GameSound.WindTopVolume, wind.Volume, 2);

        f.Player.speedBoost = 3f; // half of a full boost
        f.Seconds(2f);
        Assert.Equal(GameSound.WindTopVolume / 2f, wind.Volume, 2);

        f.Player.speedBoost = 0f;
        f.Seconds(3f);
        Assert.False(wind.IsPlaying);
        Assert.Single(f.Sources("bike hum")); // the hum carries on

        f.Player.speedBoost = 8f;
        f.Seconds(0.5f);
        // The source that faded out is the one that plays again, and the log counts this as a
        // second start.
        Assert.True(wind.IsPlaying);
        Assert.Equal(2, f.Played("wind"));
    }

    [Theory]
    [InlineData(true, "win stinger", "fail stinger", 0f)]
    [InlineData(false, "fail stinger", "win stinger", GameSound.FailStingerDelay)]
    public void Results_PlayTheirStinger_AtNormalPitchThroughTheSlowMotion(bool win, string stinger, string other, float delay)
    {
        using var f = new SoundFixture();
        f.StartRace();
        f.Player.fullSpeed = 12.5f;
        f.Seconds(0.5f);

        GameManager.gameState = GameState.Paused;
        GameEvents.CallResults(win);
        f.Host.Step();
        // The win stinger starts within the first frame; the fail stinger must still be silent,
        // and the wait below covers its delay. For a win that wait is 0 frames.
        Assert.Equal(delay > 0f ? 0 : 1, f.Played(stinger));
        f.Seconds(delay);

        // The slow motion of the results, and a crash heard during it: the world slows, the stinger does not.
        f.Host.Host.Time.TimeScale = 0.1f;
        f.Host.Host.Time.FixedDeltaTime = 0.1f * GameManager.FixedStepAtScaleOne;
        f.Opponents.Clear();
        RiderEvents.CallKnockedOff(f.Player, f.Player);
        f.Host.Step(2);
        // The scale changes while the stinger and the hit are sounding, so the checks below show
        // that a live source is kept up to date: the hit must read 0.2, not the 0.1 it began with,
        // and the stinger stays at 1.
        f.Host.Host.Time.TimeScale = 0.2f;
        f.Seconds(0.5f);

        Assert.Equal(1, f.Played(stinger));
        Assert.Equal(0, f.Played(other));
        Assert.Equal(1f, Assert.Single(f.Sources(stinger)).Pitch);
        Assert.Equal(0.2f, Assert.Single(f.Sources("knock-off hit")).Pitch, 3);
        AudioSource hum = Assert.Single(f.Sources("bike hum"));
        Assert.Equal(0.2f, hum.Pitch, 3);
        // 0.235 is the hum's normal volume at 12.5 m/s, and 0.01 is the tolerance.
        Assert.True(hum.Volume < 0.235f * GameSound.ResultsDuck + 0.01f, "the hum steps back for the stinger");
    }

    [Fact]
    public void OpponentCrashes_AreQuieterAndSpatial_OnlyWithinEarshot_AndAFewAtATime()
    {
        float[] xs = [10f, 12f, 14f, 16f, 18f, 100f];
        using var f = new SoundFixture(opponentsAtX: xs);
        f.StartRace();
        // Outlasts the riders' respawn protection. Without it Die would not count, and the silence
        // of the far crash would prove nothing.
        f.Seconds(2f);

        f.Opponents[^1].Die(); // 100 m away
        f.Host.Step();
        Assert.Equal(0, f.Played("crash"));

        foreach (PlayerController o in f.Opponents.GetRange(0, 5)) o.Die();
        f.Host.Step();
        Assert.Equal(GameSound.MaxOpponentCrashes, f.Played("crash"));
        foreach (AudioSource s in f.Sources("crash"))
        {
            Assert.Equal(1f, s.SpatialBlend);
            Assert.Equal(GameSound.OpponentCrashVolume, s.Volume);
        }
        Assert.NotNull(f.CameraObject.GetComponent<AudioListener>());

        f.Seconds(1.5f); // the crashes are over; the next one is heard again
        Assert.Equal(0, f.Sound.OpponentCrashesPlaying);
        // Raised directly, so the check does not depend on this opponent being alive again after
        // its first crash. The log still holds the earlier crashes, hence the + 1.
        RiderEvents.CallDied(f.Opponents[0]);
        Assert.Equal(GameSound.MaxOpponentCrashes + 1, f.Played("crash"));
    }

    public enum RiderMoment { PlayerLandsHard, OpponentLandsHard, PlayerKnocksOffTwiceInOneFrame }

    [Theory]
    [InlineData(RiderMoment.PlayerLandsHard, "landing thump", 1)]
    [InlineData(RiderMoment.OpponentLandsHard, "landing thump", 0)]
    [InlineData(RiderMoment.PlayerKnocksOffTwiceInOneFrame, "knock-off hit", 1)]
    public void RiderMoments_PlayTheirSound(RiderMoment moment, string clip, int times)
    {
        using var f = new SoundFixture(opponentsAtX: [5f]);
        f.StartRace();
        f.Host.Step();
        PlayerController opponent = f.Opponents[0];
        switch (moment)
        {
            case RiderMoment.PlayerLandsHard: RiderEvents.CallLanded(f.Player, -30f); break;
            case RiderMoment.OpponentLandsHard: RiderEvents.CallLanded(opponent, -30f); break;
            // No frame is stepped between the two calls, so both hits fall in the same one and
            // must sound once.
            default:
                RiderEvents.CallKnockedOff(f.Player, opponent);
                RiderEvents.CallKnockedOff(f.Player, opponent);
                break;
        }
        f.Host.Step();
        Assert.Equal(times, f.Played(clip));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void MainCamera_GetsExactlyOneListener(bool hadOne)
    {
        using var f = new SoundFixture(cameraHasListener: hadOne);
        // Several frames, so that a listener added anew on a later frame would show up.
        f.Host.Step(3);
        var listeners = new List<AudioListener>();
        f.CameraObject.GetComponents(listeners);
        Assert.Single(listeners);
        Assert.Same(listeners[0], f.Audio.Listener);
    }

    [Fact]
    public void SteadyRaceFrames_AllocateNothing_AndKeepTheClipsBuiltOnce()
    {
        using var f = new SoundFixture();
        f.StartRace();
        f.Player.fullSpeed = 18f;
        f.Player.speedBoost = 8f;
        // The hum and the wind start in this second, so what starting them allocates stays out of
        // the measurement.
        f.Seconds(1f);
        AudioSource hum = Assert.Single(f.Sources("bike hum"));
        SoundClips clips = GameAudio.Of(f.Host.Host).Clips;
        f.Player.Enabled = false; // the rider's own frames are the race benchmark's to measure; its fields stay readable

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++)
        {
            // Climbs from 18.0 to 19.9 m/s over 20 frames, then drops back, so pitch and volume
            // have to be worked out afresh.
            f.Player.fullSpeed = 18f + (i % 20) * 0.1f; // a speed that keeps moving the hum
            f.Host.Step();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Same(clips.BikeHum, hum.Clip);
        Assert.Single(f.Sources("wind"));

        f.Host.Host.Scenes.LoadImmediately(0); // the next level reuses the host's clips
        Assert.Same(clips, GameAudio.Of(f.Host.Host).Clips);
    }
}
