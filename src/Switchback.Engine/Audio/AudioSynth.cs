namespace Switchback.Engine.Audio;

/// <summary>
/// Builds mono clips in code: tones and sweeps of a <see cref="Waveform"/>, white noise, envelopes, mixes and
/// sequences. Frequencies in hertz, durations in seconds, amplitudes in [0, 1]. Deterministic for a given seed.
/// </summary>
public static class AudioSynth
{
    /// <summary>The rate clips are built at unless a call says otherwise.</summary>
    public const int DefaultSampleRate = 44_100;

    /// <summary>A steady tone.</summary>
    public static AudioClip Tone(string name, float frequency, float seconds, Waveform waveform = Waveform.Sine,
        float amplitude = 0.5f, int sampleRate = DefaultSampleRate) =>
        Sweep(name, frequency, frequency, seconds, waveform, amplitude, sampleRate);

    /// <summary>A tone whose frequency glides linearly from <paramref name="fromHz"/> to <paramref name="toHz"/>.</summary>
    public static AudioClip Sweep(string name, float fromHz, float toHz, float seconds, Waveform waveform = Waveform.Sine,
        float amplitude = 0.5f, int sampleRate = DefaultSampleRate)
    {
        if (fromHz < 0f || toHz < 0f) throw new ArgumentOutOfRangeException(nameof(fromHz), "Frequencies are not negative.");
        var samples = new float[FrameCount(seconds, sampleRate)];
        double phase = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            double t = samples.Length > 1 ? i / (double)(samples.Length - 1) : 0;
            double hz = fromHz + (toHz - fromHz) * t;
            samples[i] = amplitude * Shape(waveform, phase);
            // Accumulating the phase keeps a gliding tone continuous instead of chirping at each step.
            phase += hz / sampleRate;
            phase -= Math.Floor(phase);
        }
        return new AudioClip(name, samples, 1, sampleRate);
    }

    /// <summary>White noise, uniformly distributed in ±<paramref name="amplitude"/>.</summary>
    public static AudioClip Noise(string name, float seconds, float amplitude = 0.3f, int seed = 1, int sampleRate = DefaultSampleRate)
    {
        var samples = new float[FrameCount(seconds, sampleRate)];
        var random = new Random(seed);
        for (int i = 0; i < samples.Length; i++) samples[i] = amplitude * (float)(random.NextDouble() * 2.0 - 1.0);
        return new AudioClip(name, samples, 1, sampleRate);
    }

    /// <summary>Silence of the given length.</summary>
    public static AudioClip Silence(string name, float seconds, int sampleRate = DefaultSampleRate) =>
        new(name, new float[FrameCount(seconds, sampleRate)], 1, sampleRate);

    /// <summary>
    /// A copy of <paramref name="clip"/> shaped by an attack-decay-sustain-release envelope: it rises from 0 over
    /// <paramref name="attack"/> s, falls to <paramref name="sustain"/> (a level in [0, 1]) over <paramref name="decay"/> s,
    /// holds, and fades to 0 over the last <paramref name="release"/> s of the clip.
    /// </summary>
    public static AudioClip WithEnvelope(AudioClip clip, float attack, float decay, float sustain, float release, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (attack < 0f || decay < 0f || release < 0f) throw new ArgumentOutOfRangeException(nameof(attack), "Envelope times are not negative.");
        sustain = Math.Clamp(sustain, 0f, 1f);
        ReadOnlySpan<float> source = clip.Samples;
        var samples = new float[source.Length];
        int frames = clip.Frames;
        float rate = clip.SampleRate;
        for (int f = 0; f < frames; f++)
        {
            float t = f / rate;
            float fromEnd = (frames - f) / rate;
            float level = t < attack ? t / attack
                : t < attack + decay ? 1f - (1f - sustain) * ((t - attack) / decay)
                : sustain;
            if (fromEnd < release) level *= fromEnd / release;
            for (int c = 0; c < clip.Channels; c++)
            {
                int i = f * clip.Channels + c;
                samples[i] = source[i] * level;
            }
        }
        return new AudioClip(name ?? clip.Name, samples, clip.Channels, clip.SampleRate);
    }

    /// <summary>The clips played together (summed, clamped to [-1, 1]); as long as the longest. All must share a rate and channel count.</summary>
    public static AudioClip Mix(string name, params AudioClip[] clips)
    {
        RequireCompatible(clips);
        int length = 0;
        foreach (AudioClip c in clips) length = Math.Max(length, c.Samples.Length);
        var samples = new float[length];
        foreach (AudioClip c in clips)
        {
            ReadOnlySpan<float> s = c.Samples;
            for (int i = 0; i < s.Length; i++) samples[i] += s[i];
        }
        for (int i = 0; i < samples.Length; i++) samples[i] = Math.Clamp(samples[i], -1f, 1f);
        return new AudioClip(name, samples, clips[0].Channels, clips[0].SampleRate);
    }

    /// <summary>The clips one after the other. All must share a rate and channel count.</summary>
    public static AudioClip Sequence(string name, params AudioClip[] clips)
    {
        RequireCompatible(clips);
        int length = 0;
        foreach (AudioClip c in clips) length += c.Samples.Length;
        var samples = new float[length];
        int at = 0;
        foreach (AudioClip c in clips)
        {
            c.Samples.CopyTo(samples.AsSpan(at));
            at += c.Samples.Length;
        }
        return new AudioClip(name, samples, clips[0].Channels, clips[0].SampleRate);
    }

    private static void RequireCompatible(AudioClip[] clips)
    {
        ArgumentNullException.ThrowIfNull(clips);
        if (clips.Length == 0) throw new ArgumentException("At least one clip is needed.", nameof(clips));
        foreach (AudioClip c in clips)
        {
            ArgumentNullException.ThrowIfNull(c, nameof(clips));
            if (c.SampleRate != clips[0].SampleRate || c.Channels != clips[0].Channels)
                throw new ArgumentException("The clips differ in sample rate or channel count.", nameof(clips));
        }
    }

    private static int FrameCount(float seconds, int sampleRate)
    {
        if (!(seconds >= 0f) || seconds > 600f) throw new ArgumentOutOfRangeException(nameof(seconds), "A synthesised clip lasts 0..600 s.");
        return (int)MathF.Round(seconds * sampleRate);
    }

    private static float Shape(Waveform waveform, double phase) => waveform switch
    {
        Waveform.Square => phase < 0.5 ? 1f : -1f,
        Waveform.Triangle => (float)(phase < 0.5 ? 4 * phase - 1 : 3 - 4 * phase),
        Waveform.Sawtooth => (float)(2 * phase - 1),
        _ => (float)Math.Sin(2 * Math.PI * phase),
    };
}
