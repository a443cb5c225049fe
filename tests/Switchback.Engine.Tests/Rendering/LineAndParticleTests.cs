/*
 * Checks the width curves of line renderers, the ribbon geometry built from them, and particle
 * emission. The curve cases evaluate the shape made by ProgressCurve, which the line test uses
 * again as a width that is zero throughout. The line test calls BuildEffect directly with a
 * hand-made camera frame and measures the corners it gets back. The particle test steps a headless
 * host and compares counts between phases, so its order matters: each phase starts from the count
 * the one before left.
 */
using System.Numerics;
using Switchback.Engine.Backends.Headless;
using Switchback.Engine.Rendering;

namespace Switchback.Engine.Tests.Rendering;

public class LineAndParticleTests
{
    /// <summary>The progress line's curve: widest at t, nothing from 1.2 t on and at the start.</summary>
    private static Curve ProgressCurve(float t)
    {
        var c = new Curve();
        // For t = 0.5 the keys fall at 0, 0.5, 0.6 and 1, so 0.55 lies midway down the falling
        // side and evaluates to 0.5.
        c.AddKey(0f, 0f);
        c.AddKey(t, 1f);
        c.AddKey(t + 0.2f * t, 0f);
        c.AddKey(1f, 0f);
        return c;
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 1f)]
    [InlineData(0.5f, 0.25f, 0.5f)]   // half way between zero-slope keys 0 and 1
    [InlineData(0.5f, 0.6f, 0f)]
    [InlineData(0.5f, 0.8f, 0f)]
    [InlineData(0.5f, 0.55f, 0.5f)]
    [InlineData(0.5f, -1f, 0f)]       // before the first key: its value
    [InlineData(0.5f, 2f, 0f)]        // after the last key: its value
    public void WidthCurve_WithFlatTangents_PassesThroughItsKeys_AndEasesBetweenThem(float t, float at, float expected)
    {
        Assert.Equal(expected, ProgressCurve(t).Evaluate(at), 4);
    }

    [Fact]
    public void WidthCurve_RefusesASecondKeyAtTheSameTime()
    {
        // With t = 0 the first three keys share time 0. The one added first stays, so the value 1
        // never enters and the curve is flat zero.
        Curve start = ProgressCurve(0f);
        Assert.Equal([0f, 1f], start.Keys.Select(k => k.Time));
        Assert.Equal(0f, start.Evaluate(0.5f));
        // A linear curve keeps the slope of its line; flat tangents would ease to about 0.844
        // here.
        Assert.Equal(0.75f, Curve.Linear(0f, 0f, 1f, 1f).Evaluate(0.75f), 5);
    }

    [Fact]
    public void Line_IsAsWideAsItsCurveAlongItsLength_AndDrawsNothingWhereTheWidthIsZero()
    {
        using var h = new HeadlessHost(presents: true);
        var line = new SceneObject("Line").AddComponent<LineRenderer>();
        // Uneven spacing: the curve runs over the length, not over the point numbers.
        line.SetPositions([new Vector3(0f, 0f, 0f), new Vector3(1f, 0f, 0f), new Vector3(10f, 0f, 0f)]);
        line.Width = 2f;
        line.WidthCurve = Curve.Linear(0f, 0f, 1f, 1f);
        Assert.Equal(1f, line.WidthAt(0.5f), 5);

        var frame = new CameraFrame
        {
            WorldToCamera = Matrix4x4.Identity, Projection = Matrix4x4.Identity,
            Position = new Vector3(5f, 0f, -10f), Right = Vector3.UnitX, Up = Vector3.UnitY, Forward = Vector3.UnitZ,
            NearClip = 0.1f, FarClip = 100f, Clear = CameraClear.Sky, ClearColor = Color4.Black, Lighting = new RenderSettings(),
        };
        // Starts empty and goes in by reference, so BuildEffect has to supply an array large
        // enough for the corners read below.
        var buffer = new EffectVertex[0];
        int corners = line.BuildEffect(ref buffer, frame);
        // Three points make two segments, each of two triangles with three corners: 2 × 2 × 3 =
        // 12.
        Assert.Equal(12, corners);
        // At the middle point (1 m of 10 m) the ribbon is 2 × 0.1 m wide.
        float widthAtMiddle = Vector3.Distance(buffer[1].Position, buffer[2].Position);
        // Counted by point number, the middle point would sit at 0.5 on the curve and be 1 m wide.
        Assert.Equal(0.2f, widthAtMiddle, 3);

        line.WidthCurve = ProgressCurve(0f);
        Assert.Equal(0, line.BuildEffect(ref buffer, frame));
    }

    [Fact]
    public void Particles_AreEmittedOverTimeAndOverDistance_AndStopEmittingOnStop()
    {
        using var h = new HeadlessHost(presents: true);
        var obj = new SceneObject("Wind");
        var wind = obj.AddComponent<ParticleSystem>();
        // Longer than the whole test runs, so no particle expires and the counts can only grow.
        wind.Lifetime = 10f;
        wind.EmissionRateOverTime = 50f;
        wind.EmissionRateOverDistance = 5f;
        Assert.True(wind.IsPlaying && wind.IsEmitting);

        h.Step(60);
        Assert.InRange(wind.ParticleCount, 48, 51);

        wind.EmissionRateOverTime = 0f;
        int before = wind.ParticleCount;
        for (int i = 0; i < 10; i++)
        {
            obj.Transform.Position += new Vector3(1f, 0f, 0f);
            h.Step();
        }
        // Ten steps of 1 m at 5 particles per metre give 50, with one either way for rounding.
        Assert.InRange(wind.ParticleCount - before, 49, 51);

        wind.Stop();
        Assert.False(wind.IsEmitting);
        int stopped = wind.ParticleCount;
        // While emitting, this move could have added 50 particles.
        obj.Transform.Position += new Vector3(10f, 0f, 0f);
        h.Step(5);
        Assert.Equal(stopped, wind.ParticleCount);
        wind.SizeOverLifetimeMultiplier = 1.5f;
        Assert.Equal(wind.StartSize * 1.5f, wind.SizeAt(0.5f), 5);
    }
}
