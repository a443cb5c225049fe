/*
 * Drives AudioMixer directly with small buffers and reads gains, voice lengths, panning and voice
 * choice from the mixed numbers. Each test makes a host, its AudioSystem and a mixer with
 * NewMixer, starts sources with Source, then calls Mix and inspects the interleaved stereo output.
 * No device is involved.
 */
using System.Numerics;
using Switchback.Engine.Audio;
using Switchback.Engine.Backends.Headless;

namespace Switchback.Engine.Tests.Audio;

public class AudioMixerTests
{
    private const int Rate = 8000;

    // A constant 0.5 signal makes gains easy to read off the mix.
    private static AudioClip Dc(string name, float seconds) => new(name, Enumerable.Repeat(0.5f, (int)(seconds * Rate)).ToArray(), 1, Rate);

    private static (HeadlessHost, AudioSystem, AudioMixer) NewMixer()
    {
        var h = new HeadlessHost().WithScene(_ => { });
        // Two voices are few enough for three sources to exceed the limit.
        return (h, AudioSystem.Of(h.Host), new AudioMixer(Rate, maxVoices: 2));
    }

    private static AudioSource Source(AudioClip clip, Vector3 at = default, float volume = 1f, int priority = 128)
    {
        var obj = new SceneObject(clip.Name) { Transform = { Position = at } };
        AudioSource s = obj.AddComponent<AudioSource>();
        s.Clip = clip;
        s.Volume = volume;
        s.Priority = priority;
        s.Play();
        return s;
    }

    [Fact]
    public void Volumes_AndTheMasterVolume_ScaleTheMix()
    {
        var (h, audio, mixer) = NewMixer();
        using var _ = h;
        Source(Dc("a", 1f), volume: 0.5f);
        audio.MasterVolume = 0.5f;
        var buffer = new float[64];
        mixer.Mix(audio, buffer);
        // 0.5 signal x 0.5 source volume x 0.5 master volume = 0.125.
        Assert.All(buffer, v => Assert.Equal(0.125f, v, 1e-6f));
    }

    [Theory]
    [InlineData(1f, false, 100)]
    [InlineData(2f, false, 50)]
    [InlineData(1f, true, 400)]
    public void AVoice_LastsItsFramesOverItsPitch_OrWrapsWhenLooping(float pitch, bool loop, int expectedSoundingFrames)
    {
        var (h, audio, mixer) = NewMixer();
        using var _ = h;
        AudioSource s = Source(Dc("short", 100f / Rate));
        s.Pitch = pitch;
        s.Loop = loop;
        // 800 floats hold 400 stereo frames, longer than the 100-frame clip, so a one-shot must
        // end inside a single Mix.
        var buffer = new float[800];
        mixer.Mix(audio, buffer);
        int sounding = 0;
        // Counts left-channel samples only. At pitch 2 each output frame uses up two clip frames,
        // so 100 last for 50.
        for (int f = 0; f < 400; f++) if (buffer[f * 2] != 0f) sounding++;
        Assert.Equal(expectedSoundingFrames, sounding);
        Assert.Equal(loop, s.mixActive);
    }

    [Fact]
    public void ThreeDSources_ArePannedAndAttenuated_RelativeToTheListener()
    {
        var (h, audio, mixer) = NewMixer();
        using var _ = h;
        new SceneObject("ears").AddComponent<AudioListener>();
        AudioSource right = Source(Dc("right", 1f), at: new Vector3(4, 0, 0));
        right.SpatialBlend = 1f;
        right.MinDistance = 1f;
        var buffer = new float[2];
        mixer.Mix(audio, buffer);
        Assert.Equal(0f, buffer[0], 1e-6f);
        // At distance 4 with a minimum distance of 1 the gain is 1/4, and a source straight to the
        // right leaves the left channel silent.
        Assert.Equal(0.5f / 4f, buffer[1], 1e-6f);

        // With no spatial blend the position stops mattering: both channels get the full 0.5.
        right.SpatialBlend = 0f;
        mixer.Mix(audio, buffer);
        Assert.Equal((0.5f, 0.5f), (buffer[0], buffer[1]));
    }

    [Fact]
    public void OverTheVoiceLimit_TheMostImportantSourcesAreHeard()
    {
        var (h, audio, mixer) = NewMixer();
        using var _ = h;
        Source(Dc("low", 1f), volume: 0.1f, priority: 200);
        Source(Dc("high", 1f), volume: 0.2f, priority: 0);
        Source(Dc("mid", 1f), volume: 0.4f, priority: 100);
        var buffer = new float[2];
        mixer.Mix(audio, buffer);
        // A lower number means more important, so priority 200 is dropped although that source was
        // started first.
        Assert.Equal(0.5f * (0.2f + 0.4f), buffer[0], 1e-6f);
    }
}
