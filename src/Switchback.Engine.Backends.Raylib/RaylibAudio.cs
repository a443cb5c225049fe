using Raylib_cs;
using Switchback.Engine.Audio;

namespace Switchback.Engine.Backends.Raylib;

/// <summary>
/// Sound through raylib: one 32-bit float stereo stream fed each frame with the <see cref="AudioMixer"/>'s mix
/// of every playing source (each with its own volume, pitch, loop and position). Opened only when the device is
/// ready (the backend's attach opens it); otherwise the host keeps the silent output, so a machine without sound (Xvfb) runs the same game.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioOutput
{
    private const int SampleRate = 48_000;

    // About 43 ms per half-buffer: raylib double-buffers the stream, so a frame may come up to ~85 ms late
    // before the sound drops out, while a started clip is heard within one buffer.
    private const int BufferFrames = 2048;

    private readonly AudioMixer mixer = new(SampleRate);
    private readonly float[] buffer = new float[BufferFrames * 2];
    private AudioStream stream;
    private bool open;

    private RaylibAudio()
    {
        Raylib_cs.Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        stream = Raylib_cs.Raylib.LoadAudioStream(SampleRate, 32, 2);
        Raylib_cs.Raylib.PlayAudioStream(stream);
        open = true;
    }

    /// <summary>Opens the sound device; null when there is none (a line in the log) or it is not ready (a warning).</summary>
    public static RaylibAudio? TryOpen(Logger log)
    {
        if (!SoundDeviceProbe.DeviceExists())
        {
            log.Info("audio: this machine has no sound device; sounds are logged instead of heard");
            return null;
        }
        Raylib_cs.Raylib.InitAudioDevice();
        if (!Raylib_cs.Raylib.IsAudioDeviceReady())
        {
            Raylib_cs.Raylib.CloseAudioDevice();
            log.Warning("audio: no sound device is ready; sounds are logged instead of heard");
            return null;
        }
        return new RaylibAudio();
    }

    public bool IsAudible => open;

    public void SourceStarted(AudioSource source) { }

    public void SourceStopped(AudioSource source) { }

    public void Render(AudioSystem system)
    {
        if (!open) return;
        while (Raylib_cs.Raylib.IsAudioStreamProcessed(stream))
        {
            mixer.Mix(system, buffer);
            fixed (float* data = buffer) Raylib_cs.Raylib.UpdateAudioStream(stream, data, BufferFrames);
        }
    }

    public void Dispose()
    {
        if (!open) return;
        open = false;
        Raylib_cs.Raylib.StopAudioStream(stream);
        Raylib_cs.Raylib.UnloadAudioStream(stream);
        Raylib_cs.Raylib.CloseAudioDevice();
    }
}
