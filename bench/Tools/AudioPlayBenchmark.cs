using System.Diagnostics;
using QuorinTools;
using Switchback.Engine;
using Switchback.Engine.Audio;
using Switchback.Engine.Backends.Headless;

namespace Switchback.Benchmarks.Tools;

/// <summary>
/// <c>AudioManager.Play</c> of a one-shot clip with the caller's options record. Its allocations should be those of
/// the sound's object and its source alone; <c>objectAndSourceBytes</c> is that baseline, measured the same way.
/// </summary>
public sealed class AudioPlayBenchmark : IBenchmark
{
    public string Name => "tools.audioPlay";

    public void Run(TextWriter output)
    {
        using HeadlessHost h = new HeadlessHost().WithScene(_ => { });
        h.Log.Capture = false;
        AudioClip clip = AudioSynth.Tone("blip", 880f, 0.05f);
        var options = new AudioManager.AudioPlayOptions();

        double baseline = Run(h, () => Objects.Destroy(new SceneObject("blip").AddComponent<AudioSource>().SceneObject, clip.Length), out _);
        double perPlay = Run(h, () => AudioManager.Play(clip, options), out double[] samples);
        output.WriteLine(Measurement.Result.From(samples, "us", perPlay)
            .With("objectAndSourceBytes", baseline)
            .With("extraBytesPerPlay", perPlay - baseline)
            .ToJson(Name));
    }

    // Plays in bursts of 20 between frames, so one-shot objects are destroyed as a game's would be.
    private static double Run(HeadlessHost h, Action op, out double[] samples)
    {
        const int warmup = 2000, iterations = 20000, burst = 20;
        samples = new double[iterations];
        long allocated = 0;
        for (int i = -warmup; i < iterations; i++)
        {
            if (i % burst == 0) h.Step(1);
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            op();
            long t1 = Stopwatch.GetTimestamp();
            if (i < 0) continue;
            allocated += GC.GetAllocatedBytesForCurrentThread() - bytes;
            samples[i] = (t1 - t0) * 1e6 / Stopwatch.Frequency;
        }
        return allocated / (double)iterations;
    }
}
