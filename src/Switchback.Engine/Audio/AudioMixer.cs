using System.Numerics;

namespace Switchback.Engine.Audio;

/// <summary>
/// Mixes the playing sources of an <see cref="AudioSystem"/> into interleaved stereo float frames at an output
/// rate: per-source volume, pitch (linear-interpolated resampling), looping, 3-D attenuation and panning, and a
/// voice limit that keeps the most important sources. Pure code, so device outputs stay thin.
/// </summary>
internal sealed class AudioMixer(int outputRate, int maxVoices = 32)
{
    private readonly List<AudioSource> voices = new(64);

    public int OutputRate { get; } = outputRate;
    public int MaxVoices { get; } = maxVoices;

    /// <summary>Fills <paramref name="stereo"/> (left, right, left, right…) with the next frames of every playing source.</summary>
    public void Mix(AudioSystem system, Span<float> stereo)
    {
        stereo.Clear();
        voices.Clear();
        IReadOnlyList<AudioSource> sources = system.Sources;
        for (int i = 0; i < sources.Count; i++)
        {
            AudioSource s = sources[i];
            if (s.mixActive && !s.paused && s.Clip != null) voices.Add(s);
        }
        if (voices.Count > MaxVoices) voices.Sort(static (a, b) => a.Priority.CompareTo(b.Priority));
        int count = Math.Min(voices.Count, MaxVoices);
        AudioListener? listener = system.Listener;
        for (int v = 0; v < count; v++) MixVoice(voices[v], listener, system.MasterVolume, stereo);
        for (int i = 0; i < stereo.Length; i++) stereo[i] = Math.Clamp(stereo[i], -1f, 1f);
    }

    private void MixVoice(AudioSource s, AudioListener? listener, float master, Span<float> stereo)
    {
        AudioClip clip = s.Clip!;
        if (s.Mute || clip.Frames == 0) { Advance(s, clip, stereo.Length / 2); return; }
        (float gain, float pan) = Spatialize(s, listener);
        gain *= s.Volume * master;
        float left = gain * MathF.Min(1f, 1f - pan);
        float right = gain * MathF.Min(1f, 1f + pan);
        float[] data = clip.RawSamples;
        int channels = clip.Channels;
        int frames = clip.Frames;
        double step = clip.SampleRate / (double)OutputRate * s.Pitch;
        double cursor = s.mixCursor;
        int outFrames = stereo.Length / 2;
        for (int f = 0; f < outFrames; f++)
        {
            if (cursor >= frames)
            {
                if (!s.Loop) { s.mixActive = false; break; }
                cursor %= frames;
            }
            int i0 = (int)cursor;
            int i1 = i0 + 1 < frames ? i0 + 1 : (s.Loop ? 0 : i0);
            float t = (float)(cursor - i0);
            float l0 = data[i0 * channels], l1 = data[i1 * channels];
            float r0 = channels == 2 ? data[i0 * 2 + 1] : l0, r1 = channels == 2 ? data[i1 * 2 + 1] : l1;
            stereo[f * 2] += (l0 + (l1 - l0) * t) * left;
            stereo[f * 2 + 1] += (r0 + (r1 - r0) * t) * right;
            cursor += step;
        }
        s.mixCursor = cursor;
    }

    private void Advance(AudioSource s, AudioClip clip, int outFrames)
    {
        s.mixCursor += clip.SampleRate / (double)OutputRate * s.Pitch * outFrames;
        if (s.mixCursor < clip.Frames) return;
        if (s.Loop && clip.Frames > 0) s.mixCursor %= clip.Frames;
        else s.mixActive = false;
    }

    /// <summary>Gain from distance (inverse rolloff between the source's min and max distance) and pan in [-1, 1] from direction, blended by the source's spatial blend.</summary>
    internal static (float Gain, float Pan) Spatialize(AudioSource s, AudioListener? listener)
    {
        if (s.SpatialBlend <= 0f || listener == null || !listener.IsAlive) return (1f, 0f);
        Vector3 offset = s.Transform.Position - listener.Transform.Position;
        float distance = offset.Length();
        float attenuation = s.MinDistance / Math.Clamp(distance, s.MinDistance, s.MaxDistance);
        float pan = distance > 1e-4f ? Vector3.Dot(offset / distance, listener.Transform.Right) : 0f;
        float blend = s.SpatialBlend;
        return (1f + (attenuation - 1f) * blend, pan * blend);
    }
}
