using QuorinTools;
using Switchback.Engine;
using Switchback.Engine.Audio;
using Switchback.Game.Rider;

namespace Switchback.Game.Presentation.Sound;

// One-shot sounds of the race and the results stingers.
public sealed partial class GameSound
{
    internal const float PlayerCrashVolume = 0.9f;
    internal const float OpponentCrashVolume = 0.55f;

    // Opponents crash all over the track; only those within earshot of the camera are played, a few at a time.
    internal const float OpponentCrashRange = 40f;
    internal const int MaxOpponentCrashes = 3;

    internal const float WinStingerVolume = 0.8f;
    internal const float FailStingerVolume = 0.7f;

    // The fail stinger waits for the crash's impact to pass (real seconds).
    internal const float FailStingerDelay = 0.6f;

    private const float KnockOffVolume = 0.8f;

    private static readonly Action NothingAtEnd = static () => { };

    // A knock-off reaches the rider through its trigger and its collision in the same frame; one hit is enough.
    private const float KnockOffGap = 0.1f;

    // Crashes play on voices of their own, used again at every fall: the player's, and a few for opponents.
    [NonSerialized] private OneShotVoice? playerCrash;
    [NonSerialized] private OneShotVoice[] opponentCrashVoices = [];
    [NonSerialized] private float lastKnockOff = float.NegativeInfinity;
    [NonSerialized] private uint variation = 0x9E3779B9u;

    internal int OpponentCrashesPlaying
    {
        get
        {
            int n = 0;
            foreach (OneShotVoice v in opponentCrashVoices) n += v.IsPlaying ? 1 : 0;
            return n;
        }
    }

    private void RiderEvents_OnDied(PlayerController rider)
    {
        if (!ReferenceEquals(rider.Host, Host) || !rider.IsAlive) return;
        EnsureCrashVoices();
        if (rider == Player())
        {
            PlayCrash(playerCrash!, rider, PlayerCrashVolume);
            return;
        }
        OneShotVoice? free = null;
        foreach (OneShotVoice v in opponentCrashVoices)
        {
            if (v.IsPlaying) continue;
            free = v;
            break;
        }
        if (free == null || !InEarshot(rider.Transform.Position)) return;
        PlayCrash(free, rider, OpponentCrashVolume);
    }

    private void PlayCrash(OneShotVoice voice, PlayerController rider, float volume) =>
        voice.Play(rider.Transform.Position, volume * audio!.EffectsGain, NextVariation(), Time.TimeScale);

    private void EnsureCrashVoices()
    {
        if (playerCrash != null) return;
        AudioClip crash = audio!.Clips.Crash;
        playerCrash = new OneShotVoice(Transform, crash, priority: 16, spatialBlend: 0f);
        opponentCrashVoices = new OneShotVoice[MaxOpponentCrashes];
        for (int i = 0; i < opponentCrashVoices.Length; i++)
        {
            var voice = new OneShotVoice(Transform, crash, priority: 160, spatialBlend: 1f);
            voice.Source.MinDistance = 4f;
            voice.Source.MaxDistance = 80f;
            opponentCrashVoices[i] = voice;
        }
    }

    private void CrashesFollowTimeScale(float scale)
    {
        playerCrash?.FollowTimeScale(scale);
        foreach (OneShotVoice v in opponentCrashVoices) v.FollowTimeScale(scale);
    }

    private void RiderEvents_OnLanded(PlayerController rider, float verticalSpeed)
    {
        if (rider != Player() || rider.IsDead) return;
        // Landings start at 20 m/s down; the thump is full from 40.
        float hardness = Mathx.Clamp01((-verticalSpeed - 20f) / 20f);
        PlayWorld(audio!.Clips.LandingThump, 0.45f + 0.45f * hardness, priority: 48);
    }

    private void RiderEvents_OnKnockedOff(PlayerController player, PlayerController opponent)
    {
        if (player != Player()) return;
        float now = Time.UnscaledTime;
        if (now - lastKnockOff < KnockOffGap) return;
        lastKnockOff = now;
        PlayWorld(audio!.Clips.KnockOffHit, KnockOffVolume, priority: 24);
    }

    private void GameEvents_OnResults(bool win)
    {
        if (win) audio!.PlayInterface(audio.Clips.WinStinger, WinStingerVolume);
        else audio!.PlayInterface(audio.Clips.FailStinger, FailStingerVolume, FailStingerDelay);
    }

    private bool InEarshot(System.Numerics.Vector3 position)
    {
        Transform? ears = listener != null && listener.IsAlive ? listener.Transform : Player()?.Transform;
        return ears == null || System.Numerics.Vector3.DistanceSquared(ears.Position, position) <= OpponentCrashRange * OpponentCrashRange;
    }

    /// <summary>
    /// A sound of the world, 3-D when a position is given: it starts at the time scale's pitch (varied slightly,
    /// so repeats do not sound canned). It always carries an end callback: the tools' player keeps pitches in
    /// step with later changes of the time scale only once its host exists, and a callback is what creates it.
    /// </summary>
    private AudioSource? PlayWorld(AudioClip clip, float volume, int priority, System.Numerics.Vector3? position = null, Action? ended = null)
    {
        var options = new AudioManager.AudioPlayOptions
        {
            volume = volume * audio!.EffectsGain,
            priority = priority,
            pitch = NextVariation() * Time.TimeScale,
            callback = ended ?? NothingAtEnd,
        };
        if (position is { } p)
        {
            options.position = p;
            options.blend = 1f;
        }
        return AudioManager.Play(clip, options);
    }

    // Its own little generator: sound must never draw from the game's seeded random numbers.
    private float NextVariation()
    {
        variation ^= variation << 13;
        variation ^= variation >> 17;
        variation ^= variation << 5;
        return 0.96f + 0.08f * (variation / (float)uint.MaxValue);
    }
}
