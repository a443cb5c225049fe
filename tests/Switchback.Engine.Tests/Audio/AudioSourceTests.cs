/*
 * Exercises AudioSource playback as the headless host steps its frames: length against pitch,
 * looping, scheduled starts, pausing, disabling and the silent output's log. NewSource creates the
 * host before the source, and each test disposes that host when it ends. The expected counts rest
 * on 60 steps making one second of audio time.
 */
using Switchback.Engine.Audio;
using Switchback.Engine.Backends.Headless;

namespace Switchback.Engine.Tests.Audio;

public class AudioSourceTests
{
    private static readonly AudioClip Second = AudioSynth.Tone("second", 440f, 1f);

    private static (HeadlessHost Host, AudioSource Source) NewSource(AudioClip clip)
    {
        var h = new HeadlessHost().WithScene(_ => { });
        AudioSource s = new SceneObject("speaker").AddComponent<AudioSource>();
        s.Clip = clip;
        return (h, s);
    }

    [Theory]
    [InlineData(1f, 60)]
    [InlineData(2f, 30)]
    [InlineData(0.5f, 120)]
    public void AOneShot_PlaysForItsLengthOverItsPitch_OnTheRealClock(float pitch, int expectedFrames)
    {
        var (h, s) = NewSource(Second);
        using var _ = h;
        // A clip that followed the game's time would need about 240 frames at pitch 1 instead of
        // 60.
        Time.TimeScale = 0.25f; // the audio clock ignores the game's time scale
        s.Pitch = pitch;
        s.Play();
        Assert.True(s.IsPlaying);
        int frames = h.StepUntil(() => !s.IsPlaying, 400, "the clip to end");
        // One frame of slack either way covers where the end falls within a step.
        Assert.InRange(frames, expectedFrames - 1, expectedFrames + 1);
        Assert.Equal(0f, s.Time);
    }

    [Fact]
    public void ALoopingSource_WrapsItsPosition_AndKeepsPlaying()
    {
        var (h, s) = NewSource(Second);
        using var _ = h;
        s.Loop = true;
        s.Play();
        h.Step(90);
        Assert.True(s.IsPlaying);
        // 90 frames are 1.5 s; wrapping the 1 s clip leaves 0.5 s.
        Assert.InRange(s.Time, 0.49f, 0.51f);
    }

    [Fact]
    public void PlayScheduled_WaitsForTheAudioClock_AndAPastTimeStartsAtOnce()
    {
        var (h, s) = NewSource(Second);
        using var _ = h;
        AudioSystem audio = AudioSystem.Of(h.Host);
        // Moves the clock off zero, so that the later PlayScheduled(0) really names a past time.
        h.Step(6);
        s.PlayScheduled(audio.DspTime + 0.5);
        Assert.True(s.IsScheduled && s.IsPlaying);
        // A waiting source reports IsPlaying, yet the system does not count it among those
        // playing.
        Assert.Equal(0, audio.PlayingCount);
        int frames = h.StepUntil(() => !s.IsScheduled, 100, "the scheduled start");
        Assert.InRange(frames, 30, 31);
        Assert.True(h.Log.Contains("audio: play second"));

        s.PlayScheduled(0);
        Assert.False(s.IsScheduled);
        Assert.Equal(1, audio.PlayingCount);
    }

    [Fact]
    public void PauseHoldsThePosition_StopAndDisablingEndPlayback()
    {
        var (h, s) = NewSource(Second);
        using var _ = h;
        s.Play();
        h.Step(15);
        s.Pause();
        float held = s.Time;
        h.Step(30);
        Assert.Equal(held, s.Time);
        Assert.False(s.IsPlaying);
        s.UnPause();
        h.Step(15);
        // 15 + 15 played frames give 0.5 s; had the 30 paused frames counted, the position would
        // have run on to the clip's end.
        Assert.InRange(s.Time, 0.49f, 0.51f);

        s.Enabled = false;
        Assert.False(s.IsPlaying);
        // Disabling also takes the source off the system's list, beyond stopping it.
        Assert.Empty(AudioSystem.Of(h.Host).Sources);
    }

    [Fact]
    public void TheSilentOutput_LogsEachStart_AndTheClockRunsAtTimeScaleZero()
    {
        var (h, s) = NewSource(Second);
        using var _ = h;
        Time.TimeScale = 0f;
        s.Play();
        s.Play();
        h.Step(60);
        // The second Play restarts a source that is already playing, and that start is logged too.
        Assert.Equal(2, h.Log.Entries.Count(e => e.Message == "audio: play second"));
        Assert.InRange(AudioSystem.Of(h.Host).DspTime, 0.99, 1.01);
        Assert.False(AudioSystem.Of(h.Host).Output.IsAudible);
    }
}
