namespace Switchback.Engine.Audio;

/// <summary>
/// The output used headless and when no sound device is ready: nothing is heard, but every clip started is
/// logged ("audio: play &lt;clip name&gt;") so a run shows what would have been heard.
/// </summary>
public sealed class SilentAudioOutput(Logger log) : IAudioOutput
{
    public bool IsAudible => false;

    public void SourceStarted(AudioSource source) => log.Info(source.Clip!.PlayLogLine);

    public void SourceStopped(AudioSource source) { }

    public void Render(AudioSystem system) { }

    public void Dispose() { }
}
