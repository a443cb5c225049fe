using Switchback.Engine.Audio;

namespace Switchback.Game.Presentation.Sound;

/// <summary>
/// A mono sample buffer that the game's sounds are drawn into, layer by layer: decaying partials (with glide and
/// vibrato) and coloured noise, then closed into a seamless loop or faded, and scaled to a peak. Everything is
/// soft by construction: sines and low-passed noise only, no hard-edged waveforms, so hours of play stay easy on
/// the ear.
/// </summary>
internal sealed class ClipBuilder
{
    private const int Rate = AudioSynth.DefaultSampleRate;

    private float[] samples;
    private readonly int frames;
    private readonly int loopTail;
    private bool closed;

    /// <param name="seconds">Length of the finished clip.</param>
    /// <param name="loopCrossfade">For loops: seconds drawn past the end, folded back over the start by <see cref="CloseLoop"/>.</param>
    public ClipBuilder(float seconds, float loopCrossfade = 0f)
    {
        frames = Frames(seconds);
        loopTail = Frames(loopCrossfade);
        samples = new float[frames + loopTail];
    }

    /// <summary>
    /// Adds a sine partial starting at <paramref name="start"/> s: it rises over <paramref name="attack"/> s, then
    /// decays with time constant <paramref name="decay"/> s (0: holds), gliding linearly from
    /// <paramref name="hz"/> to <paramref name="glideTo"/> over <paramref name="length"/> s.
    /// </summary>
    public ClipBuilder Tone(float hz, float amplitude, float start = 0f, float length = float.PositiveInfinity,
        float attack = 0.002f, float decay = 0f, float glideTo = -1f, float vibratoHz = 0f, float vibratoDepth = 0f)
    {
        int first = Frames(start);
        int count = Math.Min(samples.Length - first, float.IsPositiveInfinity(length) ? int.MaxValue : Frames(length));
        if (glideTo < 0f) glideTo = hz;
        double phase = 0;
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)Rate;
            float progress = count > 1 ? i / (float)(count - 1) : 0f;
            float f = hz + (glideTo - hz) * progress;
            if (vibratoHz > 0f) f *= 1f + vibratoDepth * MathF.Sin(2f * MathF.PI * vibratoHz * t);
            samples[first + i] += amplitude * Level(t, attack, decay) * MathF.Sin((float)(2 * Math.PI * phase));
            phase += f / Rate;
            phase -= Math.Floor(phase);
        }
        return this;
    }

    /// <summary>
    /// Adds noise band-limited to [<paramref name="highPassHz"/>, <paramref name="lowPassHz"/>] (gentle one-pole
    /// slopes, two stages each) with the same attack and decay shape as <see cref="Tone"/>.
    /// </summary>
    public ClipBuilder Noise(float amplitude, float lowPassHz, float highPassHz = 0f, float start = 0f,
        float length = float.PositiveInfinity, float attack = 0.002f, float decay = 0f, int seed = 1)
    {
        int first = Frames(start);
        int count = Math.Min(samples.Length - first, float.IsPositiveInfinity(length) ? int.MaxValue : Frames(length));
        var random = new Random(seed);
        float lp = Coefficient(lowPassHz), hp = highPassHz > 0f ? Coefficient(highPassHz) : 0f;
        float lp1 = 0f, lp2 = 0f, hp1 = 0f, hp2 = 0f;
        // Low-passed white noise loses most of its level; this brings the band back to about the amplitude asked for.
        float makeUp = MathF.Sqrt(MathF.Max(1f, Rate / (2f * MathF.PI * lowPassHz))) * 1.6f;
        for (int i = 0; i < count; i++)
        {
            float x = (float)(random.NextDouble() * 2.0 - 1.0);
            lp1 += lp * (x - lp1);
            lp2 += lp * (lp1 - lp2);
            float y = lp2;
            if (hp > 0f)
            {
                hp1 += hp * (y - hp1);
                float once = y - hp1;
                hp2 += hp * (once - hp2);
                y = once - hp2;
            }
            samples[first + i] += amplitude * makeUp * y * Level(i / (float)Rate, attack, decay);
        }
        return this;
    }

    /// <summary>Multiplies the whole buffer (the loop tail included) by 1 + Σ depth·sin(2π·hz·t + phase): slow swells.</summary>
    public ClipBuilder Swell(float hz, float depth, float phase = 0f)
    {
        for (int i = 0; i < samples.Length; i++)
            samples[i] *= 1f + depth * MathF.Sin(2f * MathF.PI * hz * i / Rate + phase);
        return this;
    }

    /// <summary>
    /// Folds the tail drawn past the end back over the start with an equal-power crossfade, so the clip loops
    /// without a click. Layers added afterwards must be periodic over the clip's length themselves.
    /// </summary>
    public ClipBuilder CloseLoop()
    {
        for (int i = 0; i < loopTail; i++)
        {
            float x = (i + 0.5f) / loopTail;
            samples[i] = samples[i] * MathF.Sin(0.5f * MathF.PI * x) + samples[frames + i] * MathF.Cos(0.5f * MathF.PI * x);
        }
        Array.Resize(ref samples, frames);
        closed = true;
        return this;
    }

    /// <summary>Fades the last <paramref name="seconds"/> out, so a one-shot never ends on a step.</summary>
    public ClipBuilder FadeOut(float seconds)
    {
        int n = Math.Min(Frames(seconds), frames);
        for (int i = 0; i < n; i++) samples[frames - 1 - i] *= i / (float)n;
        return this;
    }

    /// <summary>The finished clip, scaled so its loudest sample is <paramref name="peak"/>.</summary>
    public AudioClip Build(string name, float peak)
    {
        if (loopTail > 0 && !closed) throw new InvalidOperationException("A loop must be closed before it is built.");
        float max = 0f;
        foreach (float s in samples) max = MathF.Max(max, MathF.Abs(s));
        if (max > 0f)
        {
            float gain = peak / max;
            for (int i = 0; i < samples.Length; i++) samples[i] *= gain;
        }
        return new AudioClip(name, samples, 1, Rate);
    }

    private static float Level(float t, float attack, float decay)
    {
        if (t < attack) return t / attack;
        return decay > 0f ? MathF.Exp(-(t - attack) / decay) : 1f;
    }

    private static float Coefficient(float hz) => 1f - MathF.Exp(-2f * MathF.PI * hz / Rate);

    private static int Frames(float seconds) => (int)MathF.Round(seconds * Rate);
}
