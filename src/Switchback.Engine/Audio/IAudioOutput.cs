namespace Switchback.Engine.Audio;

/// <summary>
/// Where the <see cref="AudioSystem"/> sends sound: a device (the raylib backend) or nowhere (the silent output
/// used headless and when no device is ready). The system keeps the clock and every source's state itself,
/// so the game behaves the same whichever output is installed.
/// </summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>True when sound reaches a device.</summary>
    bool IsAudible { get; }

    /// <summary>A source began playing (at once, or when its scheduled time came).</summary>
    void SourceStarted(AudioSource source);

    /// <summary>A playing source was stopped before its end, disabled or destroyed.</summary>
    void SourceStopped(AudioSource source);

    /// <summary>Once per frame, after the sources have advanced: feed the device.</summary>
    void Render(AudioSystem system);
}
