using System.Numerics;
using Switchback.Engine.Backends.Headless;
using Switchback.Engine.Input;
using Switchback.Engine.UI;

namespace Switchback.Engine.Tests.UI;

/// <summary>A headless host with one canvas and a scripted pointer that clicks at canvas positions.</summary>
internal sealed class UiFixture : IDisposable
{
    public UiFixture(int width = 1080, int height = 1920)
    {
        Host = new HeadlessHost();
        Host.Backend.ScreenWidth = width;
        Host.Backend.ScreenHeight = height;
        Host.WithScene(_ => Canvas = UiFactory.Canvas());
        Pointer = InputState.Of(Host.Host).UseScript();
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public Canvas Canvas { get; private set; } = null!;
    public ScriptedInput Pointer { get; }
    public UiSystem Ui => UiSystem.Of(Host.Host);
    public Transform Root => Canvas.Transform;

    public Vector2 ToScreen(Vector2 canvasPoint) => canvasPoint * Canvas.ScaleFactor;

    /// <summary>Presses at a canvas point for one frame and releases there the next.</summary>
    public void Click(Vector2 canvasPoint)
    {
        Pointer.PointerDown(ToScreen(canvasPoint));
        Host.Step();
        Pointer.PointerUp();
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}
