/*
 * Checks that AudioClip.FromWav turns WAV bytes into float samples or refuses them with a message
 * naming the cause, and that AudioSynth builds clips of the expected length and shape. The good
 * and most of the bad files are assembled in memory by Wav, so the tests need no sound files on
 * disk.
 */
using System.Text;
using Switchback.Engine.Audio;

namespace Switchback.Engine.Tests.Audio;

public class AudioClipTests
{
    /// <summary>
    /// Writes the arguments into the header unchecked, so the same helper can build files the
    /// reader must refuse.
    /// </summary>
    internal static byte[] Wav(int format, int channels, int rate, int bits, byte[] data, bool extraChunk = false)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        // The RIFF size stays zero, so decoding these files must not depend on it.
        w.Write(0);
        w.Write(Encoding.ASCII.GetBytes("WAVE"));
        if (extraChunk)
        {
            w.Write(Encoding.ASCII.GetBytes("LIST"));
            // The size says 3 though four bytes follow, because RIFF leaves the pad byte
            // uncounted. A reader that skipped just 3 would look for "fmt " one byte early.
            w.Write(3);
            w.Write(new byte[] { 1, 2, 3, 0 }); // odd size, padded
        }
        w.Write(Encoding.ASCII.GetBytes("fmt "));
        w.Write(16);
        w.Write((short)format);
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * channels * bits / 8);
        w.Write((short)(channels * bits / 8));
        w.Write((short)bits);
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(data.Length);
        w.Write(data);
        return ms.ToArray();
    }

    [Fact]
    public void FromWav_ReadsIntegerAndFloatSamples()
    {
        // Little-endian: 0x4000 is 16384, and 16384 / 32768 = 0.5. Four samples over two channels
        // make 2 frames.
        byte[] pcm16 = [0x00, 0x40, 0x00, 0xC0, 0xFF, 0x7F, 0x00, 0x80];
        AudioClip a = AudioClip.FromWav("a", Wav(1, 2, 22050, 16, pcm16, extraChunk: true));
        Assert.Equal((2, 22050, 2), (a.Channels, a.SampleRate, a.Frames));
        Assert.Equal(new[] { 0.5f, -0.5f, 32767f / 32768f, -1f }, a.Samples.ToArray());

        byte[] f32 = BitConverter.GetBytes(0.25f).Concat(BitConverter.GetBytes(-0.75f)).ToArray();
        AudioClip b = AudioClip.FromWav("b", Wav(3, 1, 48000, 32, f32));
        Assert.Equal(new[] { 0.25f, -0.75f }, b.Samples.ToArray());
        Assert.Equal(2f / 48000f, b.Length, 1e-9f);
    }

    /// <summary>
    /// The last row cuts two bytes off, leaving a data chunk that declares 4 bytes but holds 2.
    /// </summary>
    public static TheoryData<string, byte[]> BadFiles => new()
    {
        { "not a RIFF/WAVE file", Encoding.ASCII.GetBytes("garbage that is long enough") },
        { "not a RIFF/WAVE file", [] },
        { "unsupported sample format", Wav(2, 1, 8000, 4, [0, 0]) },
        { "channels", Wav(1, 6, 8000, 16, new byte[12]) },
        { "runs past the end", Wav(1, 1, 8000, 16, new byte[4])[..^2] },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void FromWav_RefusesWhatItCannotRead_NamingWhy(string reason, byte[] file)
    {
        var e = Assert.Throws<InvalidDataException>(() => AudioClip.FromWav("bad", file));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void TheSynthesiser_BuildsTonesOfTheAskedLengthAndShape()
    {
        AudioClip tone = AudioSynth.Tone("a", 1000f, 0.01f, Waveform.Square, 0.5f, sampleRate: 8000);
        Assert.Equal(80, tone.Frames);
        // 1000 Hz at 8000 samples a second is 8 samples a cycle: four high, four low.
        Assert.Equal(new[] { 0.5f, 0.5f, 0.5f, 0.5f, -0.5f, -0.5f, -0.5f, -0.5f }, tone.Samples[..8].ToArray());

        AudioClip shaped = AudioSynth.WithEnvelope(AudioSynth.Tone("b", 100f, 1f, Waveform.Square, 1f, 8000), attack: 0.1f, decay: 0f, sustain: 1f, release: 0.1f);
        Assert.Equal(0f, shaped.Samples[0]);
        // Sample 4000 lies at 0.5 s, between the attack's end at 0.1 s and the release's start at
        // 0.9 s.
        Assert.Equal(1f, MathF.Abs(shaped.Samples[4000]));
        Assert.True(MathF.Abs(shaped.Samples[^1]) < 0.01f);

        AudioClip both = AudioSynth.Sequence("c", tone, AudioSynth.Silence("s", 0.01f, 8000));
        Assert.Equal(160, both.Frames);
        Assert.Equal(0.02f, both.Length, 1e-6f);
    }
}
