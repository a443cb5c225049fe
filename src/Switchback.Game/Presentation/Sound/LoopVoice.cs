using QuorinTools;
using Switchback.Engine;
using Switchback.Engine.Audio;

namespace Switchback.Game.Presentation.Sound;

/// <summary>
/// A looping sound that glides to the volume and pitch asked of it each frame. It starts (through the tools'
/// audio player) the first time it is asked to be heard, stops once it has faded to nothing, and restarts the
/// same source later, so a steady frame only writes two numbers.
/// </summary>
internal sealed class LoopVoice(AudioClip clip, int priority, float fadeSeconds)
{
    // Below this a fading loop is inaudible and is stopped to free its voice.
    private const float SilentVolume = 0.002f;

    private AudioSource? source;
    private float volume;
    private float pitch = 1f;

    public AudioSource? Source => source;

    /// <summary>The volume reached so far, before the master volume.</summary>
    public float Volume => volume;

    /// <summary>The pitch reached so far, before the time scale.</summary>
    public float Pitch => pitch;

    public bool IsPlaying => source != null && source.IsAlive && source.IsPlaying;

    /// <summary>Glides toward the targets over about <c>fadeSeconds</c> of real time; the heard pitch is
    /// <paramref name="targetPitch"/> times the time scale, so slow motion slows the loop too.</summary>
    public void Update(float targetVolume, float targetPitch, float timeScale, float realDeltaTime)
    {
        bool playing = IsPlaying;
        if (!playing) pitch = targetPitch;
        float k = 1f - MathF.Exp(-realDeltaTime / fadeSeconds);
        volume += (targetVolume - volume) * k;
        pitch += (targetPitch - pitch) * k;

        if (targetVolume <= 0f && volume < SilentVolume)
        {
            volume = 0f;
            if (playing) source!.Stop();
            return;
        }
        if (!playing && !Start()) return;
        source!.Volume = volume;
        source.Pitch = pitch * timeScale;
    }

    public void Stop()
    {
        volume = 0f;
        if (IsPlaying) source!.Stop();
    }

    private bool Start()
    {
        if (source != null && source.IsAlive)
        {
            source.Volume = 0f;
            source.Play();
            return true;
        }
        source = AudioManager.Play(clip, new AudioManager.AudioPlayOptions { loop = true, volume = 0f, priority = priority });
        return source != null;
    }
}
