using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Audio;

namespace Switchback.Game.Presentation.Sound;

/// <summary>
/// A one-shot sound on a source of its own, made once and started again for every play, so a sound heard at
/// every fall allocates nothing. Its pitch follows the time scale, as the tools' player's sounds do.
/// </summary>
internal sealed class OneShotVoice
{
    private readonly AudioSource source;
    private float pitch = 1f;

    public OneShotVoice(Transform parent, AudioClip clip, int priority, float spatialBlend)
    {
        source = new SceneObject(clip.Name, parent).AddComponent<AudioSource>();
        source.Clip = clip;
        source.Priority = priority;
        source.SpatialBlend = spatialBlend;
    }

    public AudioSource Source => source;

    public bool IsPlaying => source.IsAlive && source.IsPlaying;

    /// <summary>Starts the clip from its beginning at <paramref name="position"/>, at <paramref name="pitch"/> times
    /// the time scale.</summary>
    public void Play(Vector3 position, float volume, float pitch, float timeScale)
    {
        if (!source.IsAlive) return;
        this.pitch = pitch;
        source.Transform.Position = position;
        source.Volume = volume;
        source.Pitch = pitch * timeScale;
        source.Play();
    }

    public void FollowTimeScale(float timeScale)
    {
        if (IsPlaying) source.Pitch = pitch * timeScale;
    }
}
