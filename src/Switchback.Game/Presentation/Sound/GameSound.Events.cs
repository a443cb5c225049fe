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

    [NonSerialized] private int opponentCrashes;
    [NonSerialized] private Action? opponentCrashEnded;
    [NonSerialized] private float lastKnockOff = float.NegativeInfinity;
    [NonSerialized] private uint variation = 0x9E3779B9u;

    internal int OpponentCrashesPlaying => opponentCrashes;

    private void RiderEvents_OnDied(PlayerController rider)
    {
        if (!ReferenceEquals(rider.Host, Host) || !rider.IsAlive) return;
        SoundClips clips = audio!.Clips;
        if (rider == Player())
        {
            PlayWorld(clips.Crash, PlayerCrashVolume, priority: 16);
            return;
        }
        if (opponentCrashes >= MaxOpponentCrashes || !InEarshot(rider.Transform.Position)) return;
        AudioSource? source = PlayWorld(clips.Crash, OpponentCrashVolume, priority: 160, rider.Transform.Position,
            opponentCrashEnded ??= () => opponentCrashes--);
        if (source == null) return;
        opponentCrashes++;
        source.MinDistance = 4f;
        source.MaxDistance = 80f;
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
