/*
 * Lays out 20 rows of panels, labels, bars, buttons and gauges, then measures input polling and
 * the UI pass without running whole frames. Each operation moves a scripted pointer, polls it into
 * the input state and lets the UI pass route it. The frame counter alone drives the pointer, so
 * each run repeats the same path.
 */
using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Backends.Headless;
using Switchback.Engine.Input;
using Switchback.Engine.UI;

namespace Switchback.Benchmarks;

/// <summary>ui.frame: the input phase with the UI pass (input poll, layout of every element, pointer routing) over 200 elements,
/// with the pointer sweeping across buttons and clicking now and then.</summary>
public sealed class UiFrameBenchmark : IBenchmark
{
    public string Name => "ui.frame";

    public void Run(TextWriter output)
    {
        using var h = new HeadlessHost();
        int clicks = 0;
        h.WithScene(_ =>
        {
            Canvas canvas = UiFactory.Canvas();
            Transform screen = UiFactory.Screen(canvas.Transform, "Screen").Transform;
            for (int row = 0; row < 20; row++)
            {
                Image panel = UiFactory.Panel(screen, "Row" + row, AnchorPreset.StretchTop, new Vector2(-80f, 80f), new Vector2(0f, -20f - row * 90f));
                UiFactory.Label(panel.Transform, "Name", "<b>Rider</b> " + row, UiTheme.Caption, AnchorPreset.MiddleLeft, new Vector2(300f, 70f), new Vector2(20f, 0f));
                UiFactory.Label(panel.Transform, "Score", (row * 100).ToString(), UiTheme.Caption, AnchorPreset.MiddleRight, new Vector2(200f, 70f), new Vector2(-20f, 0f));
                UiFactory.FillBar(panel.Transform, "Bar", AnchorPreset.Center, new Vector2(400f, 30f), Vector2.Zero, value: row / 20f);
                UiFactory.Button(panel.Transform, "A", "A", () => clicks++, AnchorPreset.MiddleRight, new Vector2(120f, 70f), new Vector2(-240f, 0f));
                UiFactory.Button(panel.Transform, "B", "B", () => clicks++, AnchorPreset.MiddleRight, new Vector2(120f, 70f), new Vector2(-380f, 0f));
                UiFactory.Gauge(panel.Transform, "Gauge", AnchorPreset.MiddleLeft, new Vector2(120f, 30f), new Vector2(340f, 0f)).Value = 0.5f;
            }
        });
        UiSystem ui = UiSystem.Of(h.Host);
        InputState input = InputState.Of(h.Host);
        ScriptedInput script = input.UseScript();
        h.Step(3);
        int frame = 0;
        void Op()
        {
            frame++;
            // The products are taken before the remainders, so x stays within 0 to 1279 and y
            // within 3 to 720. Frame 200 gives x = 1400 % 1280 = 120 and y = 720 - 600 = 120.
            script.MousePosition = new Vector2(frame * 7 % 1280, 720 - frame * 3 % 720);
            // The button is down for 3 frames in 20, so presses and releases both keep occurring.
            script.SetButton(0, frame % 20 < 3);
            // Polling comes first so that the pass works on this operation's pointer, not the
            // previous one's.
            input.Poll();
            ui.RunPass();
        }
        var result = Measurement.Measure(Op, warmup: 2000, iterations: 20000, unit: "us");
        // The click total includes those made during warm-up.
        output.WriteLine(result.With("elements", ui.ElementCount).With("clicks", clicks).ToJson(Name));
    }
}
