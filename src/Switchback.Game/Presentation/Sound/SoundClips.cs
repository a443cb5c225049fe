using Switchback.Engine.Audio;

namespace Switchback.Game.Presentation.Sound;

/// <summary>
/// The game's sounds, synthesised once per host when the sound is first needed (no recorded assets ship with
/// the game). Clip names are what the silent output logs ("audio: play bike hum").
/// </summary>
public sealed class SoundClips
{
    internal SoundClips()
    {
        BikeHum = BuildBikeHum();
        Wind = BuildWind();
        Crash = BuildCrash();
        LandingThump = BuildLandingThump();
        KnockOffHit = BuildKnockOffHit();
        UiClick = BuildUiClick();
        WinStinger = BuildWinStinger();
        FailStinger = BuildFailStinger();
    }

    /// <summary>Loop: tyres and freewheel on the road; its pitch and volume follow the player's speed.</summary>
    public AudioClip BikeHum { get; }

    /// <summary>Loop: rushing air during a speed boost.</summary>
    public AudioClip Wind { get; }

    /// <summary>A rider thrown off: thud, crunch, gravel and the clatter of the bike.</summary>
    public AudioClip Crash { get; }

    public AudioClip LandingThump { get; }

    /// <summary>The player knocking an opponent off: a punch with a bright chime for the points.</summary>
    public AudioClip KnockOffHit { get; }

    public AudioClip UiClick { get; }

    public AudioClip WinStinger { get; }

    public AudioClip FailStinger { get; }

    // Every partial has a whole number of periods in the 2 s loop, so the seam needs no fade.
    private static AudioClip BuildBikeHum() => new ClipBuilder(2f, loopCrossfade: 0.25f)
        .Noise(0.35f, lowPassHz: 480f, highPassHz: 60f, seed: 11)
        .Noise(0.08f, lowPassHz: 2400f, highPassHz: 900f, seed: 12)
        .Swell(hz: 4f, depth: 0.12f)
        .CloseLoop()
        .Tone(82f, 1f)
        .Tone(164f, 0.32f)
        .Tone(246f, 0.1f)
        .Tone(41f, 0.25f)
        .Build("bike hum", peak: 0.6f);

    // The swells repeat with the loop's 3 s period, so the tail folds back onto the same gust.
    private static AudioClip BuildWind() => new ClipBuilder(3f, loopCrossfade: 0.5f)
        .Noise(1f, lowPassHz: 1100f, highPassHz: 220f, seed: 21)
        .Noise(0.25f, lowPassHz: 3200f, highPassHz: 1400f, seed: 22)
        .Swell(hz: 1f / 3f, depth: 0.35f)
        .Swell(hz: 2f / 3f, depth: 0.15f, phase: 1f)
        .CloseLoop()
        .Build("wind", peak: 0.5f);

    private static AudioClip BuildCrash() => new ClipBuilder(0.9f)
        .Tone(110f, 1f, glideTo: 45f, length: 0.4f, decay: 0.12f)
        .Noise(0.7f, lowPassHz: 2500f, decay: 0.09f, seed: 31)
        .Noise(0.25f, lowPassHz: 900f, highPassHz: 150f, start: 0.05f, decay: 0.3f, seed: 32)
        .Tone(587f, 0.18f, start: 0.06f, decay: 0.07f)
        .Tone(1390f, 0.1f, start: 0.06f, decay: 0.05f)
        .Tone(740f, 0.12f, start: 0.21f, decay: 0.06f)
        .Tone(1730f, 0.07f, start: 0.21f, decay: 0.04f)
        .FadeOut(0.08f)
        .Build("crash", peak: 0.8f);

    private static AudioClip BuildLandingThump() => new ClipBuilder(0.35f)
        .Tone(95f, 1f, glideTo: 42f, attack: 0.003f, decay: 0.08f)
        .Noise(0.35f, lowPassHz: 600f, decay: 0.05f, seed: 41)
        .FadeOut(0.05f)
        .Build("landing thump", peak: 0.7f);

    private static AudioClip BuildKnockOffHit() => new ClipBuilder(0.45f)
        .Tone(160f, 0.8f, glideTo: 70f, length: 0.2f, decay: 0.06f)
        .Noise(0.3f, lowPassHz: 6000f, highPassHz: 1500f, decay: 0.02f, seed: 51)
        .Tone(1046.5f, 0.3f, start: 0.03f, attack: 0.004f, decay: 0.15f)
        .Tone(1568f, 0.18f, start: 0.03f, attack: 0.004f, decay: 0.12f)
        .FadeOut(0.05f)
        .Build("knock-off hit", peak: 0.7f);

    private static AudioClip BuildUiClick() => new ClipBuilder(0.07f)
        .Tone(1800f, 1f, attack: 0.001f, decay: 0.012f)
        .Tone(900f, 0.4f, attack: 0.001f, decay: 0.02f)
        .FadeOut(0.01f)
        .Build("ui click", peak: 0.35f);

    // A rising major arpeggio (C5 E5 G5) landing on a ringing C major chord.
    private static AudioClip BuildWinStinger()
    {
        var b = new ClipBuilder(1.6f);
        float[] notes = [523.25f, 659.25f, 783.99f];
        for (int i = 0; i < notes.Length; i++) Bell(b, notes[i], 0.8f, i * 0.11f, 0.3f);
        foreach (float hz in (ReadOnlySpan<float>)[1046.5f, 1318.5f, 783.99f]) Bell(b, hz, 0.6f, 0.33f, 0.6f);
        return b.FadeOut(0.15f).Build("win stinger", peak: 0.6f);
    }

    // Four falling semitones, the last held with a slow wobble: a friendly "oh no", not a buzzer.
    private static AudioClip BuildFailStinger()
    {
        var b = new ClipBuilder(1.4f);
        float[] notes = [392f, 370f, 349.2f];
        for (int i = 0; i < notes.Length; i++)
        {
            b.Tone(notes[i], 0.8f, start: i * 0.22f, attack: 0.01f, decay: 0.16f)
                .Tone(notes[i] * 3f, 0.12f, start: i * 0.22f, attack: 0.01f, decay: 0.1f);
        }
        b.Tone(329.6f, 0.9f, start: 0.66f, attack: 0.02f, decay: 0.45f, vibratoHz: 5f, vibratoDepth: 0.015f)
            .Tone(329.6f * 3f, 0.12f, start: 0.66f, attack: 0.02f, decay: 0.3f, vibratoHz: 5f, vibratoDepth: 0.015f);
        return b.FadeOut(0.12f).Build("fail stinger", peak: 0.5f);
    }

    private static void Bell(ClipBuilder b, float hz, float amplitude, float start, float decay) => b
        .Tone(hz, amplitude, start: start, attack: 0.005f, decay: decay)
        .Tone(hz * 2f, amplitude * 0.3f, start: start, attack: 0.005f, decay: decay * 0.6f)
        .Tone(hz * 3f, amplitude * 0.1f, start: start, attack: 0.005f, decay: decay * 0.4f);
}
