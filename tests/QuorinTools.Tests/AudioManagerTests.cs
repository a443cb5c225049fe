/*
 * Checks how sounds started through AudioManager.Play live, end, call back and follow the time
 * scale. Each test first builds its own HeadlessHost with an empty scene, since Play and the
 * static Time members act without being handed a host. Time then moves only through Step or
 * StepUntil, so lengths in seconds become countable frames: the shared half-second Beep lasts 30
 * frames of a sixtieth. Disposing the host ends the test's world.
 */
using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Audio;
using Switchback.Engine.Backends.Headless;
using static QuorinTools.AudioManager;

namespace QuorinTools.Tests;

public class AudioManagerTests
{
    private static readonly AudioClip Beep = AudioSynth.Tone("beep", 440f, 0.5f);

    private static HeadlessHost NewHost() => new HeadlessHost().WithScene(_ => { });

    [Fact]
    public void AOneShotSound_IsDestroyedAfterItsLength_WhichIsWrittenIntoTheOptions()
    {
        using HeadlessHost h = NewHost();
        // Nearly every option gets a distinct value, so one copied to the wrong property of the
        // source shows up below.
        var options = new AudioPlayOptions { position = new Vector3(1, 2, 3), volume = 0.5f, pitch = 1.5f, priority = 7, blend = 1f };
        AudioSource source = Play(Beep, options)!;
        // Play writes into the caller's options object: destroyTime becomes the clip's 0.5 s, not
        // divided by the pitch of 1.5.
        Assert.Equal(Beep.Length, options.destroyTime);
        Assert.Equal("beep", source.Name);
        Assert.Equal((new Vector3(1, 2, 3), 0.5f, 1.5f, 7, 1f, false), (source.Transform.Position, source.Volume, source.Pitch, source.Priority, source.SpatialBlend, source.Loop));
        Assert.True(source.IsPlaying);
        Assert.True(h.Log.Contains("audio: play beep"));

        // 0.5 s at 60 frames a second is 30 frames; the range leaves one more for the frame in
        // which the destruction lands.
        int frames = h.StepUntil(() => !source.IsAlive, 120, "the sound's object to be destroyed");
        Assert.InRange(frames, 30, 31);
    }

    [Fact]
    public void ALoopingSound_IsNeverDestroyedByTheManager()
    {
        using HeadlessHost h = NewHost();
        var options = new AudioPlayOptions { loop = true };
        AudioSource source = Play(Beep, options)!;
        // 600 frames are 10 s, twenty times the clip's length, so a destruction timed by that
        // length would have shown by now.
        h.Step(600);
        Assert.True(source.IsAlive);
        Assert.True(source.IsPlaying);
        Assert.Equal(0f, options.destroyTime);
        Assert.Equal(new[] { source }, GetLoopAudioSources);
        Assert.Empty(GetNoneLoopAudioSources);
    }

    [Fact]
    public void PlayWithoutAClip_IsAnError_AndCreatesNothing()
    {
        using HeadlessHost h = NewHost();
        // Inactive objects are counted too, so a sound object created but left switched off would
        // also break the equality.
        int before = h.Host.AllObjects(includeInactive: true).Count();
        Assert.Null(Play(null));
        Assert.True(h.Log.Contains("No Audio Clip Given", LogLevel.Error));
        Assert.Equal(before, h.Host.AllObjects(includeInactive: true).Count());
    }

    /// <summary>
    /// The AudioManager component is what carries the time scale over to pitches, and a Play
    /// without a callback does not create it. The source therefore keeps its pitch of 1 at half
    /// speed.
    /// </summary>
    [Fact]
    public void WithoutACallbackEverGiven_NoHostExists_AndPitchesDoNotFollowTheTimeScale()
    {
        using HeadlessHost h = NewHost();
        AudioSource source = Play(Beep, new AudioPlayOptions { loop = true })!;
        Time.TimeScale = 0.5f;
        h.Step(5);
        Assert.Equal(1f, source.Pitch);
        Assert.Empty(Objects.FindAll<AudioManager>());
    }

    [Fact]
    public void OnceTheHostExists_EveryLiveSoundsPitchFollowsTheNextTimeScaleChange()
    {
        using HeadlessHost h = NewHost();
        Time.TimeScale = 0.5f;
        Time.FixedDeltaTime = 0.5f / 60f;
        // The callback does nothing; it is given only because a Play with a callback brings the
        // host into being.
        AudioSource first = Play(Beep, new AudioPlayOptions { loop = true, pitch = 1.2f, callback = () => { } })!;
        h.Step(5);
        Assert.Equal(0.5f, first.Pitch); // the host starts from 1, so the scale of 0.5 is a change

        AudioSource second = Play(Beep, new AudioPlayOptions { loop = true, pitch = 1.2f })!;
        h.Step(5);
        Assert.Equal(1.2f, second.Pitch); // unchanged since: it keeps its own pitch

        Time.TimeScale = 0.25f;
        Time.FixedDeltaTime = 0.25f / 60f;
        h.Step(5);
        // The new scale replaces the pitch rather than multiplying it: 1.2 becomes 0.25, not 0.3.
        Assert.Equal((0.25f, 0.25f), (first.Pitch, second.Pitch));
    }

    [Fact]
    public void TheEndCallback_RunsAfterTheSoundStopped_NeverInThePlayFrame()
    {
        using HeadlessHost h = NewHost();
        var stops = new List<int>();
        AudioSource oneShot = Play(Beep, new AudioPlayOptions { callback = () => stops.Add(Time.FrameCount) })!;
        // The looped sound records its frame as a negative number, so one list shows both the
        // order of the callbacks and which sound each belongs to.
        AudioSource looped = Play(Beep, new AudioPlayOptions { loop = true, callback = () => stops.Add(-Time.FrameCount) })!;
        int start = Time.FrameCount;
        h.Step(20);
        Assert.Empty(stops);
        // A looping sound has no end of its own, so destroying its object is what triggers its
        // callback, ahead of the one-shot's at about frame 30.
        Objects.Destroy(looped.SceneObject);
        h.Step(40);
        Assert.Equal(2, stops.Count);
        Assert.True(-stops[0] > start + 20);
        Assert.InRange(stops[1] - start, 30, 32);
        Assert.False(oneShot.IsAlive);

        // A sound that has already ended by the frame after Play still calls back a frame later, not at once.
        stops.Clear();
        // One millisecond is far shorter than a frame of about 16.7 ms, so the sound is over
        // before the first check of it.
        AudioClip blip = AudioSynth.Tone("blip", 880f, 0.001f);
        Play(blip, new AudioPlayOptions { callback = () => stops.Add(Time.FrameCount) });
        int played = Time.FrameCount;
        h.Step(3);
        Assert.Equal(new[] { played + 2 }, stops);
    }

    [Fact]
    public void AScheduledSound_StartsWhenTheAudioClockReachesItsStartTime()
    {
        using HeadlessHost h = NewHost();
        AudioSource source = Play(Beep, new AudioPlayOptions { startTime = 1f, loop = true })!;
        Assert.True(source.IsScheduled);
        Assert.False(h.Log.Contains("audio: play beep"));
        h.StepUntil(() => h.Log.Contains("audio: play beep"), 120, "the scheduled start");
        // The start can only fall on a frame, so the clock may have passed 1.0 by up to a frame;
        // the extra half frame absorbs rounding.
        Assert.InRange(AudioSystem.Of(h.Host).DspTime, 1.0, 1.0 + 1.5 / 60);
        Assert.False(source.IsScheduled);
    }
}
