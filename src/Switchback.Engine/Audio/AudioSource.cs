namespace Switchback.Engine.Audio;

/// <summary>
/// Plays an <see cref="AudioClip"/> from its object's position. Playback is driven by the audio clock of the
/// host's <see cref="AudioSystem"/> (real time, not the game's time scale), advanced once per frame after the
/// late phase. Disabling or destroying the source stops it. Volume, blend in [0, 1]; pitch 1 is normal speed.
/// </summary>
public sealed class AudioSource : Behaviour
{
    internal enum PlayState : byte
    {
        Stopped,
        Scheduled,
        Playing,
    }

    private AudioClip? clip;
    private float volume = 1f;
    private float pitch = 1f;
    private float spatialBlend;
    private int priority = 128;
    private float minDistance = 1f;
    private float maxDistance = 500f;

    [NonSerialized] internal PlayState state;
    [NonSerialized] internal bool paused;
    [NonSerialized] internal double scheduledAt;
    [NonSerialized] internal double position;
    [NonSerialized] internal double mixCursor;
    [NonSerialized] internal bool mixActive;
    [NonSerialized] internal bool inSystem;
    [NonSerialized] private AudioSystem? system;

    /// <summary>The clip to play; changing it stops playback.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            Stop();
            clip = value;
        }
    }

    /// <summary>Gain in [0, 1] before the master volume and distance attenuation.</summary>
    public float Volume
    {
        get => volume;
        set => volume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback speed and pitch factor; 1 is normal, 0.5 an octave down. Clamped to [0, 3].</summary>
    public float Pitch
    {
        get => pitch;
        set => pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 3f);
    }

    public bool Loop { get; set; }

    public bool Mute { get; set; }

    /// <summary>0: heard the same everywhere (2-D); 1: attenuated and panned by its position relative to the listener.</summary>
    public float SpatialBlend
    {
        get => spatialBlend;
        set => spatialBlend = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>0 (most important) to 256 (least); when more sources play than the output mixes, the least important fall silent.</summary>
    public int Priority
    {
        get => priority;
        set => priority = Math.Clamp(value, 0, 256);
    }

    /// <summary>Within this distance (metres) a 3-D sound is not attenuated.</summary>
    public float MinDistance
    {
        get => minDistance;
        set => minDistance = MathF.Max(0.01f, value);
    }

    /// <summary>Beyond this distance (metres) a 3-D sound gets no quieter.</summary>
    public float MaxDistance
    {
        get => maxDistance;
        set => maxDistance = MathF.Max(minDistance, value);
    }

    /// <summary>True while playing or scheduled to play (also while paused, as the position is kept).</summary>
    public bool IsPlaying => state != PlayState.Stopped && !paused;

    public bool IsPaused => paused;

    /// <summary>True while waiting for the audio clock to reach the time given to <see cref="PlayScheduled"/>.</summary>
    public bool IsScheduled => state == PlayState.Scheduled;

    /// <summary>Playback position in the clip, seconds.</summary>
    public float Time
    {
        get => (float)position;
        set
        {
            float length = clip?.Length ?? 0f;
            position = Math.Clamp(value, 0f, length);
            if (mixActive && clip != null) mixCursor = position * clip.SampleRate;
        }
    }

    /// <summary>Starts the clip from the beginning now.</summary>
    public void Play() => PlayScheduled(AudioSys.DspTime);

    /// <summary>Starts the clip from the beginning when the audio clock reaches <paramref name="dspTime"/> seconds;
    /// a time already passed starts it at once.</summary>
    public void PlayScheduled(double dspTime)
    {
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"audio: cannot play '{Name}': the source is not active and enabled");
            return;
        }
        if (clip == null)
        {
            Log.Warning($"audio: cannot play '{Name}': no clip");
            return;
        }
        AudioSystem audio = AudioSys;
        StopPlayback(audio);
        paused = false;
        position = 0;
        scheduledAt = dspTime;
        state = PlayState.Scheduled;
        if (dspTime <= audio.DspTime) audio.Start(this);
    }

    public void Stop()
    {
        if (system != null) StopPlayback(system);
        paused = false;
        position = 0;
    }

    /// <summary>Holds playback at its position until <see cref="UnPause"/>.</summary>
    public void Pause()
    {
        if (state != PlayState.Stopped) paused = true;
    }

    public void UnPause() => paused = false;

    private AudioSystem AudioSys => system ??= AudioSystem.Of(Host);

    private void StopPlayback(AudioSystem audio)
    {
        if (state == PlayState.Stopped) return;
        bool wasPlaying = state == PlayState.Playing;
        state = PlayState.Stopped;
        mixActive = false;
        if (wasPlaying) audio.Stopped(this);
    }

    protected internal override void OnEnabled() => AudioSys.Add(this);

    protected internal override void OnDisabled()
    {
        Stop();
        AudioSys.Remove(this);
    }
}
