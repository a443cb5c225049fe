using Switchback.Engine.Audio;
using Switchback.Engine.Backends.Headless;
using Switchback.Engine.Backends.Raylib;

namespace Switchback.Engine.Tests.Backends;

public class RaylibAudioTests
{
    [Fact]
    public void Install_UsesTheDeviceWhenReady_AndOtherwiseKeepsTheSilentOutput_SayingWhyInTheLog()
    {
        using HeadlessHost h = new HeadlessHost().WithScene(_ => { });
        AudioSource s = new SceneObject("speaker").AddComponent<AudioSource>();
        s.Clip = AudioSynth.Tone("probe", 440f, 0.2f, amplitude: 0.01f);

        AudioSystem audio = AudioSystem.Of(h.Host);
        if (RaylibAudio.TryOpen(h.Log) is { } device) audio.Output = device;
        if (audio.Output is RaylibAudio)
        {
            Assert.True(audio.Output.IsAudible);
        }
        else
        {
            Assert.IsType<SilentAudioOutput>(audio.Output);
            // No device at all is a fact of the machine (a line in the log file); one that fails to open is a warning.
            Assert.True(h.Log.Contains("audio: this machine has no sound device", LogLevel.Information)
                || h.Log.Contains("audio: no sound device is ready", LogLevel.Warning));
        }
        s.Play();
        h.Step(20);
        Assert.False(s.IsPlaying);
    }
}
