using Switchback.Engine;
using Switchback.Engine.Rendering;

namespace Switchback.Game.Presentation;

/// <summary>Keeps an object facing the same way as the main camera.</summary>
public class LookAtCameraForward : Behaviour
{
    public static Transform? cam;

    protected override void OnFirstFrame() => cam = Camera.Main?.Transform;

    protected override void OnFrame()
    {
        if (cam == null || !cam.IsAlive) return;
        Transform.Forward = cam.Forward;
    }
}
