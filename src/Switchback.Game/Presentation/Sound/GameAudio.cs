using QuorinTools;
using Switchback.Engine;
using Switchback.Engine.Audio;
using Switchback.Engine.UI;

namespace Switchback.Game.Presentation.Sound;

/// <summary>
/// The sound that outlives scenes: the synthesised clips, the player's master volume (key "MasterVolume" of the
/// preference store, 0..100, applied as soon as this exists), the click of every button, and interface sounds
/// (clicks, stingers) that keep their pitch in slow motion. One per host, on a kept object named "Game Audio".
/// </summary>
public sealed class GameAudio : Behaviour
{
    public const string MasterVolumeKey = "MasterVolume";
    public const int DefaultMasterVolume = 100;

    private const float ClickVolume = 0.5f;

    [NonSerialized] private SoundClips? clips;
    [NonSerialized] private Task<SoundClips>? building;
    [NonSerialized] private UiSystem? ui;
    [NonSerialized] private Action<Button>? onButtonClicked;
    [NonSerialized] private Action<PlayerSettings.Setting>? onSettingChanged;
    [NonSerialized] private int masterVolume = DefaultMasterVolume;
    [NonSerialized] private readonly List<AudioSource> interfaceSounds = new(8);

    /// <summary>The host's game audio, created (and the stored master volume applied) on first use.</summary>
    public static GameAudio Of(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        Slot slot = host.Modules.GetOrAdd(() => new Slot());
        if (slot.Audio != null && slot.Audio.IsAlive) return slot.Audio;
        if (!ReferenceEquals(GameHost.Current, host)) throw new InvalidOperationException("GameAudio is created on the current host.");
        var obj = new SceneObject("Game Audio");
        Objects.KeepAcrossScenes(obj);
        slot.Audio = obj.AddComponent<GameAudio>();
        return slot.Audio;
    }

    /// <summary>The game's clips. They are synthesised on a worker thread from the moment this exists (tens of
    /// milliseconds of pure arithmetic that a level load should not wait for); the first use waits if need be.</summary>
    public SoundClips Clips => clips ??= building?.GetAwaiter().GetResult() ?? new SoundClips();

    /// <summary>The master volume as the player sets it, 0..100 (values outside are clamped); stored at once.</summary>
    public int MasterVolume
    {
        get => masterVolume;
        set
        {
            int clamped = Math.Clamp(value, 0, 100);
            masterVolume = clamped;
            Apply();
            // Stored through the settings, so the settings screen and the store agree.
            PlayerSettings.Of(Host).Set(PlayerSettings.MasterVolumeSetting, clamped);
        }
    }

    /// <summary>The effects volume setting's gain (crashes, landings, clicks, stingers, the wind), 0..1.</summary>
    public float EffectsGain => GainFor(PlayerSettings.Of(Host)[PlayerSettings.EffectsVolumeSetting]);

    /// <summary>The engine-hum volume setting's gain, 0..1.</summary>
    public float EngineGain => GainFor(PlayerSettings.Of(Host)[PlayerSettings.EngineVolumeSetting]);

    /// <summary>The gain that a setting gives: a square law, so each step of the setting sounds about as big as the last.</summary>
    public static float GainFor(int setting)
    {
        float x = Math.Clamp(setting, 0, 100) / 100f;
        return x * x;
    }

    /// <summary>
    /// Plays an interface sound: 2-D, kept across scene loads (a click on "next level" is heard in the next
    /// one) and held at normal pitch whatever the time scale. <paramref name="delay"/> is in real seconds.
    /// </summary>
    public AudioSource? PlayInterface(AudioClip clip, float volume, float delay = 0f)
    {
        var options = new AudioManager.AudioPlayOptions
        {
            volume = volume * EffectsGain,
            priority = 32,
            startTime = (float)(AudioSystem.Of(Host).DspTime + delay),
            // Game seconds run no faster than real ones in this game, so this outlasts the sound.
            destroyTime = delay + clip.Length + 0.1f,
        };
        AudioSource? source = AudioManager.Play(clip, options);
        if (source == null) return null;
        Objects.KeepAcrossScenes(source.SceneObject);
        interfaceSounds.Add(source);
        return source;
    }

    protected override void OnCreated()
    {
        building = Task.Run(static () => new SoundClips());
        PlayerSettings settings = PlayerSettings.Of(Host);
        masterVolume = settings[PlayerSettings.MasterVolumeSetting];
        Apply();
        onSettingChanged = s =>
        {
            if (s != PlayerSettings.MasterVolumeSetting) return;
            masterVolume = settings[s];
            Apply();
        };
        settings.Changed += onSettingChanged;
        ui = UiSystem.Of(Host);
        onButtonClicked = _ => PlayInterface(Clips.UiClick, ClickVolume);
        ui.ButtonClicked += onButtonClicked;
    }

    protected override void OnDestroyed()
    {
        if (ui != null) ui.ButtonClicked -= onButtonClicked;
        if (onSettingChanged != null) PlayerSettings.Of(Host).Changed -= onSettingChanged;
    }

    // The tools' audio player sets every pitch to the time scale when it changes (in physics steps); interface
    // sounds are not part of the slowed world, so they are put back here, before the frame's audio is mixed.
    protected override void OnLateFrame()
    {
        for (int i = interfaceSounds.Count - 1; i >= 0; i--)
        {
            AudioSource s = interfaceSounds[i];
            if (!s.IsAlive) interfaceSounds.RemoveAt(i);
            else s.Pitch = 1f;
        }
    }

    private void Apply() => AudioSystem.Of(Host).MasterVolume = GainFor(masterVolume);

    private sealed class Slot
    {
        public GameAudio? Audio;
    }
}
