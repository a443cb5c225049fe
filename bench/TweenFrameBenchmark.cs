/*
 * Builds 500 tweens that loop without end (200 float, 200 move, 50 punch, 50 sequences), then
 * times the tween system's update alone, without the rest of the frame.
 */
using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Backends.Headless;
using Switchback.Engine.Tweening;

namespace Switchback.Benchmarks;

/// <summary>tween.frame: one tween phase with 500 running tweens (float, transform, punch and looping
/// sequences with callbacks), in steady state.</summary>
public sealed class TweenFrameBenchmark : IBenchmark
{
    public string Name => "tween.frame";

    public void Run(TextWriter output)
    {
        using var h = new HeadlessHost();
        var values = new float[200];
        int callbacks = 0;
        h.WithScene(_ =>
        {
            for (int i = 0; i < 200; i++)
            {
                // The lambda needs its own copy: it would otherwise share the loop's i, which ends
                // at 200, one past the last index of values.
                int k = i;
                // Durations run from 1 s to 2.99 s (i = 199), so these tweens do not all turn
                // round in the same update.
                Tweens.FromTo(v => values[k] = v, 0f, 1f, 1f + i * 0.01f).WithEase(Ease.InOutSine).WithLoops(-1, LoopMode.PingPong);
            }
            for (int i = 0; i < 200; i++)
            {
                var obj = new SceneObject("o" + i);
                Tweens.MoveLocal(obj.Transform, new Vector3(i, 1f, 2f), 2f).WithLoops(-1, LoopMode.PingPong);
            }
            for (int i = 0; i < 50; i++)
                Tweens.PunchScale(new SceneObject("p" + i).Transform, new Vector3(0.2f), 0.5f, 3, 1f).WithLoops(-1);
            for (int i = 0; i < 50; i++)
            {
                int k = i;
                // One loop lasts 0.75 s, the 0.5 s tween and then the 0.25 s gap, with the
                // callback at its end.
                Tweens.Sequence()
                    .Append(Tweens.FromTo(v => values[k] = v, 0f, 1f, 0.5f))
                    .AppendInterval(0.25f)
                    .AppendCallback(() => callbacks++)
                    .WithLoops(-1);
            }
        });
        TweenSystem tweens = TweenSystem.Of(h.Host);
        h.Step(2);
        var result = Measurement.Measure(tweens.Update, warmup: 1000, iterations: 10000, unit: "us");
        output.WriteLine(result.With("tweens", tweens.RunningCount).With("callbacks", callbacks).ToJson(Name));
    }
}
