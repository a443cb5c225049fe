using System.Buffers.Binary;
using Switchback.Engine.Content;

namespace Switchback.Engine.Audio;

/// <summary>
/// A sound: interleaved PCM float samples in [-1, 1], one or two channels, at a sample rate in hertz.
/// Clips are immutable once built; build them from WAV data (<see cref="FromWav"/>) or in code (<see cref="AudioSynth"/>).
/// </summary>
public sealed class AudioClip : IAsset
{
    private readonly float[] samples;

    /// <summary>A clip of <paramref name="samples"/>, which it keeps: interleaved frame by frame, <paramref name="channels"/>
    /// per frame, <paramref name="sampleRate"/> frames a second; do not change the array afterwards.</summary>
    public AudioClip(string name, float[] samples, int channels, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "A clip has one or two channels.");
        if (sampleRate is < 1000 or > 384_000) throw new ArgumentOutOfRangeException(nameof(sampleRate), "The sample rate is in 1000..384000 Hz.");
        if (samples.Length % channels != 0) throw new ArgumentException("The sample count is not a whole number of frames.", nameof(samples));
        Name = name;
        this.samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public int Channels { get; }

    /// <summary>Frames per second, hertz.</summary>
    public int SampleRate { get; }

    /// <summary>Interleaved samples, frame by frame.</summary>
    public ReadOnlySpan<float> Samples => samples;

    /// <summary>Number of frames (one sample per channel each).</summary>
    public int Frames => samples.Length / Channels;

    /// <summary>Duration at pitch 1, seconds.</summary>
    public float Length => Frames / (float)SampleRate;

    internal float[] RawSamples => samples;

    // The silent output logs every start; building the line once keeps a start free of allocations.
    internal string PlayLogLine => playLogLine ??= "audio: play " + Name;

    private string? playLogLine;

    /// <summary>
    /// Reads a RIFF/WAVE file of 8-, 16-, 24- or 32-bit integer PCM or 32-bit float samples, mono or stereo.
    /// Throws <see cref="InvalidDataException"/> naming what is wrong with data it cannot read.
    /// </summary>
    public static AudioClip FromWav(string name, ReadOnlySpan<byte> data)
    {
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a RIFF/WAVE file");
        int format = -1, channels = 0, rate = 0, bits = 0;
        ReadOnlySpan<byte> pcm = default;
        bool haveData = false;
        int pos = 12;
        while (pos + 8 <= data.Length)
        {
            ReadOnlySpan<byte> id = data.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(pos + 4, 4));
            int body = pos + 8;
            if (size > (uint)(data.Length - body)) throw new InvalidDataException("a chunk runs past the end of the file");
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16) throw new InvalidDataException("the format chunk is too short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 14, 2));
                // WAVE_FORMAT_EXTENSIBLE keeps the real format code in its sub-format GUID.
                if (format == 0xFFFE && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 24, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                pcm = data.Slice(body, (int)size);
                haveData = true;
            }
            pos = body + (int)size + (int)(size & 1);
        }
        if (format < 0) throw new InvalidDataException("no format chunk");
        if (!haveData) throw new InvalidDataException("no data chunk");
        if (channels is < 1 or > 2) throw new InvalidDataException($"{channels} channels (only mono and stereo are supported)");
        if (rate is < 1000 or > 384_000) throw new InvalidDataException($"sample rate {rate} Hz is out of range");
        bool isFloat = format == 3 && bits == 32;
        if (!isFloat && !(format == 1 && bits is 8 or 16 or 24 or 32))
            throw new InvalidDataException($"unsupported sample format {format} with {bits} bits");
        int bytesPerSample = bits / 8;
        int count = pcm.Length / bytesPerSample / channels * channels;
        var samples = new float[count];
        for (int i = 0; i < count; i++)
        {
            ReadOnlySpan<byte> s = pcm.Slice(i * bytesPerSample, bytesPerSample);
            samples[i] = isFloat ? BinaryPrimitives.ReadSingleLittleEndian(s) : bits switch
            {
                8 => (s[0] - 128) / 128f,
                16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                24 => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }
        return new AudioClip(name, samples, channels, rate);
    }

    public override string ToString() => $"{Name} ({Length:0.###} s, {Channels} ch, {SampleRate} Hz)";
}
