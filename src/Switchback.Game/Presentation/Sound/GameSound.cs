using Switchback.Engine;
using Switchback.Engine.Audio;
using Switchback.Engine.Rendering;
using Switchback.Game.Rider;

namespace Switchback.Game.Presentation.Sound;

/// <summary>
/// The sound of a race, one per level scene (<see cref="AddTo"/>): the bike's hum following the player's speed,
/// wind during a boost, crashes, hard landings, knock-offs and the results stingers. Everything but the crashes
/// (voices of their own, <see cref="OneShotVoice"/>) plays through the tools' audio player; all world sounds slow
/// down with the time scale; the clips are built once per host (<see cref="GameAudio"/>). It also gives the main
/// camera an <see cref="AudioListener"/> when it has none.
/// </summary>
public sealed partial class GameSound : Behaviour
{
    // Rolling hum: silent at rest, swelling to HumOnsetSpeed, then climbing with speed up to the rider's top speed.
    internal const float HumOnsetSpeed = 2f;
    internal const float HumRestVolume = 0.12f;
    internal const float HumTopVolume = 0.35f;
    internal const float HumLowPitch = 0.75f;
    internal const float HumHighPitch = 1.25f;

    // Boost beyond the top speed still lifts the pitch a little, up to this fraction of the top speed.
    internal const float HumOverspeed = 1.2f;

    // Speed zones give boosts of about 8 that decay by 2 a second: the wind is full for the first second or so.
    internal const float WindFullBoost = 6f;
    internal const float WindTopVolume = 0.4f;

    // While the race is not running (results, slow motion) the loops step back for the stingers.
    internal const float ResultsDuck = 0.45f;

    private const float LoopFadeSeconds = 0.12f;
    private const float WindFadeSeconds = 0.35f;

    [NonSerialized] private GameAudio? audio;
    [NonSerialized] private LoopVoice? hum;
    [NonSerialized] private LoopVoice? wind;
    [NonSerialized] private AudioListener? listener;
    [NonSerialized] private float nextListenerSearch;
    [NonSerialized] private bool raceStarted;

    /// <summary>Puts the race's sound into <paramref name="scene"/> (the scene being built) once; returns the one there.</summary>
    public static GameSound AddTo(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        foreach (SceneObject root in scene.RootObjects)
        {
            GameSound? existing = root.GetComponent<GameSound>();
            if (existing != null && existing.IsAlive) return existing;
        }
        return new SceneObject("Game Sound").AddComponent<GameSound>();
    }

    /// <summary>The hum and the wind, there once the race has started with a player.</summary>
    internal LoopVoice? Hum => hum;

    internal LoopVoice? Wind => wind;

    internal AudioListener? Listener => listener;

    protected override void OnCreated()
    {
        audio = GameAudio.Of(Host);
        GameEvents.OnStart += GameEvents_OnStart;
        GameEvents.OnResults += GameEvents_OnResults;
        RiderEvents.OnDied += RiderEvents_OnDied;
        RiderEvents.OnLanded += RiderEvents_OnLanded;
        RiderEvents.OnKnockedOff += RiderEvents_OnKnockedOff;
        // A scene built mid-race (a test, a level author's loop) is already running.
        raceStarted = GameManager.gameState == GameState.Running;
    }

    protected override void OnDestroyed()
    {
        GameEvents.OnStart -= GameEvents_OnStart;
        GameEvents.OnResults -= GameEvents_OnResults;
        RiderEvents.OnDied -= RiderEvents_OnDied;
        RiderEvents.OnLanded -= RiderEvents_OnLanded;
        RiderEvents.OnKnockedOff -= RiderEvents_OnKnockedOff;
        hum?.Stop();
        wind?.Stop();
    }

    // Late, so this frame's physics steps and rider hooks have set the speed heard.
    protected override void OnLateFrame()
    {
        EnsureListener();
        PlayerController? player = Player();
        float realDt = Time.UnscaledDeltaTime;
        float scale = Time.TimeScale;
        CrashesFollowTimeScale(scale);
        if (player == null || !raceStarted)
        {
            hum?.Update(0f, HumLowPitch, scale, realDt);
            wind?.Update(0f, 1f, scale, realDt);
            return;
        }
        // Made on first need: scenes that never race (and the tests that build them) never wait for the clips.
        hum ??= new LoopVoice(audio!.Clips.BikeHum, priority: 64, LoopFadeSeconds);
        wind ??= new LoopVoice(audio!.Clips.Wind, priority: 96, WindFadeSeconds);
        EnsureCrashVoices();
        float topSpeed = player.speed + player.maxExtraSpeed;
        float duck = GameManager.gameState == GameState.Running ? 1f : ResultsDuck;
        float heard = player.IsDead ? 0f : duck;
        hum.Update(HumVolumeFor(player.fullSpeed, topSpeed) * heard * audio!.EngineGain, HumPitchFor(player.fullSpeed, topSpeed), scale, realDt);
        wind.Update(WindVolumeFor(player.speedBoost) * heard * audio.EffectsGain, WindPitchFor(player.speedBoost), scale, realDt);
    }

    internal static float HumVolumeFor(float speed, float topSpeed)
    {
        float onset = Mathx.Clamp01(speed / HumOnsetSpeed);
        float s = Mathx.Clamp01(speed / MathF.Max(topSpeed, 0.01f));
        return onset * (HumRestVolume + (HumTopVolume - HumRestVolume) * s);
    }

    internal static float HumPitchFor(float speed, float topSpeed)
    {
        float s = Math.Clamp(speed / MathF.Max(topSpeed, 0.01f), 0f, HumOverspeed);
        return HumLowPitch + (HumHighPitch - HumLowPitch) * s;
    }

    internal static float WindVolumeFor(float speedBoost) => WindTopVolume * Mathx.Clamp01(speedBoost / WindFullBoost);

    internal static float WindPitchFor(float speedBoost) => 0.9f + 0.2f * Mathx.Clamp01(speedBoost / WindFullBoost);

    private PlayerController? Player()
    {
        PlayerController? p = PlayerController.Instance;
        return p != null && p.IsAlive && ReferenceEquals(p.Host, Host) ? p : null;
    }

    private void EnsureListener()
    {
        if (listener != null && listener.IsAlive && listener.IsActiveAndEnabled) return;
        // A scene without a camera (yet) is searched twice a second, not every frame.
        if (Time.UnscaledTime < nextListenerSearch) return;
        nextListenerSearch = Time.UnscaledTime + 0.5f;
        Camera? main = Camera.Main;
        if (main == null) return;
        listener = main.GetComponent<AudioListener>() ?? main.SceneObject.AddComponent<AudioListener>();
    }

    private void GameEvents_OnStart() => raceStarted = true;
}
