namespace Switchback.Engine;

/// <summary>Audio sources and the audio clock, updated once per frame after the late phase.</summary>
public interface IAudioModule
{
    void Update();
}
