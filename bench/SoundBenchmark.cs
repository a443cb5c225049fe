using Switchback.Engine;
using Switchback.Engine.Backends.Headless;
using Switchback.Engine.Rendering;
using Switchback.Game;
using Switchback.Game.Presentation.Sound;
using Switchback.Game.Rider;

namespace Switchback.Benchmarks;

/// <summary>
/// sound.clips: synthesising every clip of the game once (what a host pays, off the main thread, at start).
/// sound.frame: a steady race frame with the race's sound (hum and boost wind playing, speed changing), engine
/// frame overhead included; the rider's own hooks are off so only the sound's work is added to an empty frame.
/// </summary>
public sealed class SoundBenchmark : IBenchmark
{
    public string Name => "sound";

    public void Run(TextWriter output)
    {
        Measurement.Result clips = Measurement.Measure(() => _ = new SoundClips(), warmup: 2, iterations: 20, unit: "ms");
        output.WriteLine(clips.ToJson("sound.clips"));

        GameManager.gameState = GameState.Running;
        using var h = new HeadlessHost();
        PlayerController player = null!;
        h.WithScene(scene =>
        {
            new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            player = new SceneObject("Player").AddComponent<PlayerController>();
            GameSound.AddTo(scene);
        });
        player.Enabled = false;
        player.fullSpeed = 18f;
        player.speedBoost = 8f;
        h.Step(120);
        h.Host.Log.Capture = false;
        int frame = 0;
        Measurement.Result r = Measurement.Measure(() =>
        {
            player.fullSpeed = 18f + (frame++ % 20) * 0.1f;
            h.Host.RunFrame();
        }, warmup: 2000, iterations: 20000);
        GameManager.gameState = GameState.Paused;

        using var empty = new HeadlessHost();
        empty.WithScene(_ => { });
        empty.Host.Log.Capture = false;
        Measurement.Result baseline = Measurement.Measure(() => empty.Host.RunFrame(), warmup: 2000, iterations: 20000);
        output.WriteLine(r.With("emptyFrameMean", Math.Round(baseline.Mean, 3)).ToJson("sound.frame"));
    }
}
