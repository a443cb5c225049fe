/*
 * Checks the in-race widgets by setting the values they read and then stepping a headless host a
 * counted number of frames. The placing tests use the nested fixture, a bare canvas with one label
 * and a disabled tracker, while the speed and arrow tests run in a full RaceFixture. Expectations
 * depend on frame counts at 60 frames a second, so the order of setting a value, stepping and
 * asserting matters.
 */
using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Backends.Headless;
using Switchback.Engine.Rendering;
using Switchback.Engine.UI;
using Switchback.Game.Presentation;
using Switchback.Game.Race;
using Switchback.Game.Tests.Core;

namespace Switchback.Game.Tests.Presentation;

public class HudWidgetTests
{
    /// <summary>A label with the placing widget, reading a tracker whose placing the test sets by hand.</summary>
    private sealed class PlacingFixture : IDisposable
    {
        public readonly HeadlessHost Host = Hosts.Headless();
        public PathController Tracker = null!;
        public Text Label = null!;

        public PlacingFixture()
        {
            Host.WithScene(_ =>
            {
                Tracker = new SceneObject("racer").AddComponent<PathController>();
                Tracker.Enabled = false; // the test places the racer
                Canvas canvas = UiFactory.Canvas();
                Label = UiFactory.Label(canvas.Transform, "Placing", "1st", 100f, AnchorPreset.Center, new Vector2(300f, 150f));
                // The label is inactive while the widget is added and given its tracker, so the
                // widget first becomes active with pathController already set.
                Label.SceneObject.SetActive(false);
                Label.SceneObject.AddComponent<RacerUIPosition>().pathController = Tracker;
                Label.SceneObject.SetActive(true);
            });
            Host.Step(30); // past the first 0.25 s
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Placing_ShowsAChangeAtOnce_ThenHoldsFurtherChangesForAQuarterSecond()
    {
        using var f = new PlacingFixture();
        // Positions count from zero, so 1 reads as "2nd".
        f.Tracker.position = 1;
        f.Host.Step();
        Assert.Equal("2nd", f.Label.Value);

        f.Tracker.position = 0;   // back within the gate
        // 14 frames are about 0.23 s, so the gate is still shut; the next two bring it to 16
        // frames, about 0.27 s.
        f.Host.Step(14);
        Assert.Equal("2nd", f.Label.Value);
        f.Host.Step(2);           // 0.25 s after the last shown change
        Assert.Equal("1st", f.Label.Value);

        f.Tracker.position = 2;
        f.Host.Step(5);
        f.Tracker.position = 0;   // 0 → 2 → 0 inside the gate: nothing to show once it opens
        f.Host.Step(30);
        Assert.Equal("1st", f.Label.Value);
        Assert.Equal(1f, f.Label.Transform.LocalScale.X);
    }

    [Fact]
    public void Placing_PunchesItsScaleOnAChange_AndSettlesBack()
    {
        using var f = new PlacingFixture();
        // Zero-based 10 is eleventh place, which also checks the suffix: "11th", not "11st".
        f.Tracker.position = 10;
        f.Host.Step(4);
        Assert.Equal("11th", f.Label.Value);
        Assert.True(f.Label.Transform.LocalScale.X > 1.02f);
        // The comparison with Vector3.One is exact, so the punch has to end on the original scale
        // and not merely near it.
        f.Host.Step(20);
        Assert.Equal(Vector3.One, f.Label.Transform.LocalScale);
    }

    /// <summary>
    /// The gauge is speed over 30, capped at 1: 15 gives 0.5 and 45 still gives 1, while the text
    /// goes on to show 45.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, "0")]
    [InlineData(15f, 0.5f, "15")]
    [InlineData(23.5f, 23.5f / 30f, "23.5")]
    [InlineData(45f, 1f, "45")]
    public void SpeedReadOuts_ShowTheRidersSpeed_AndTheGaugeIsFullFromMaxSpeed(float speed, float gauge, string shown)
    {
        using var f = new RaceFixture();
        f.Player.Enabled = false;
        f.Player.fullSpeed = speed;
        f.Step();
        ScrollBar meter = f.Ui.gamePanel!.SceneObject.GetComponentInChildren<UISpeedMeter>()!.GetComponent<ScrollBar>()!;
        Assert.Equal(gauge, meter.Value, 4);
        Assert.Equal(shown, f.Ui.gamePanel.SceneObject.GetComponentInChildren<RacerUISpeed>()!.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void Arrow_IsHiddenUntilTheStart_ThenSitsAtTheTopOfTheViewPointingAtTheFinish()
    {
        using var f = new RaceFixture();
        // The arrow starts inactive, so a search without includeInactive would not find it.
        Arrow arrow = f.MainCamera.SceneObject.GetComponentInChildren<Arrow>(includeInactive: true)!;
        f.Step(10);
        Assert.False(arrow.SceneObject.ActiveInHierarchy);

        f.Player.Enabled = false; // at rest
        GameEvents.CallStart();
        f.Step(120);
        Assert.True(arrow.SceneObject.ActiveInHierarchy);
        Vector3 toFinish = f.FinishLine.Transform.Position - arrow.Transform.Position;
        Assert.True(Vec3.Angle(arrow.Transform.Forward, toFinish) < 0.05f);
        Vector3 viewport = f.MainCamera.WorldToViewportPoint(arrow.Transform.Position);
        Assert.Equal(0.5f, viewport.X, 2);
        Assert.Equal(0.8925f, viewport.Y, 2);
        Assert.Equal(0.34f, viewport.Z, 2);
    }
}
