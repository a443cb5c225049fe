using System.Collections;
using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Audio;

namespace QuorinTools;

/// <summary>
/// Plays a clip on a fresh object of its own (<see cref="Play"/>), configured from an <see cref="AudioPlayOptions"/>
/// record: one-shot sounds are destroyed when the clip is over, an optional callback runs once the sound has
/// stopped. Once the host component exists (the first <see cref="Play"/> with a callback creates it) it keeps the
/// pitch of every sound started here equal to the time scale, checked every physics step, so slow motion slows the
/// sounds too.
/// </summary>
public sealed partial class AudioManager : Behaviour
{
    [NonSerialized] private float lastTimeScale = 1f;

    private static AudioManager? instance;

    private static readonly List<AudioSource> audioSources = new();

    internal static void Forget()
    {
        instance = null;
        audioSources.Clear();
    }

    private static AudioManager Instance
    {
        get
        {
            if (HostBound.IsLive(instance)) return instance!;
            var obj = new SceneObject("");
            instance = obj.AddComponent<AudioManager>();
            Objects.KeepAcrossScenes(obj);
            return instance;
        }
    }

    /// <summary>
    /// Plays <paramref name="clip"/> on a new object named after it. With the default options (no
    /// <see cref="AudioPlayOptions.destroyTime"/>, not looping) the object is destroyed after the clip's length, which
    /// is written back into <see cref="AudioPlayOptions.destroyTime"/> of the options passed.
    /// </summary>
    /// <returns>The new source, or null (with the error "No Audio Clip Given") when <paramref name="clip"/> is null.</returns>
    public static AudioSource? Play(AudioClip? clip, AudioPlayOptions? audioOptions = null)
    {
        if (clip == null)
        {
            Log.Error("No Audio Clip Given");
            return null;
        }
        audioOptions ??= new AudioPlayOptions();
        var obj = new SceneObject(clip.Name);
        AudioSource source = obj.AddComponent<AudioSource>();
        source.Clip = clip;
        AddStarted(source);

        if (HostBound.IsLive(audioOptions.parent)) obj.Transform.SetParent(audioOptions.parent, keepWorldPose: true);
        if (audioOptions.callback != null) Instance.StartRoutine(Instance.InvokeSoundEndCallback(source, audioOptions.callback));
        if (audioOptions.destroyTime == 0f && !audioOptions.loop) audioOptions.destroyTime = clip.Length;

        obj.Transform.Position = audioOptions.position;
        source.SpatialBlend = audioOptions.blend;
        source.Volume = audioOptions.volume;
        source.Pitch = audioOptions.pitch;
        source.Loop = audioOptions.loop;
        source.Priority = audioOptions.priority;

        if (audioOptions.destroyTime != 0f) Objects.Destroy(obj, audioOptions.destroyTime);
        source.PlayScheduled(audioOptions.startTime);
        return source;
    }

    /// <summary>A new list of the sources started here that still exist and loop.</summary>
    public static List<AudioSource> GetLoopAudioSources => Started(loop: true);

    /// <summary>A new list of the sources started here that still exist and do not loop.</summary>
    public static List<AudioSource> GetNoneLoopAudioSources => Started(loop: false);

    private static List<AudioSource> Started(bool loop)
    {
        var found = new List<AudioSource>();
        foreach (AudioSource s in audioSources)
        {
            if (HostBound.IsLive(s) && s.Loop == loop) found.Add(s);
        }
        return found;
    }

    private static void AddStarted(AudioSource source)
    {
        // Sources destroyed without an end callback would stay in the list for good; drop them whenever the list
        // is about to grow, which keeps it as long as the sounds alive and a Play free of allocations once warm.
        if (audioSources.Count == audioSources.Capacity) audioSources.RemoveAll(static s => !HostBound.IsLive(s));
        audioSources.Add(source);
    }

    private IEnumerator InvokeSoundEndCallback(AudioSource sound, Action callback)
    {
        yield return WaitForEndOfFrame.Instance;
        yield return new WaitWhile(() => HostBound.IsLive(sound) && sound.IsPlaying);
        audioSources.Remove(sound);
        callback();
    }

    protected override void OnPhysicsStep()
    {
        float scale = Time.TimeScale;
        if (scale == lastTimeScale) return;
        lastTimeScale = scale;
        foreach (AudioSource s in audioSources)
        {
            if (HostBound.IsLive(s)) s.Pitch = lastTimeScale;
        }
    }
}
