using Switchback.Engine.Rendering;

namespace Switchback.Engine.CameraRig;

/// <summary>
/// The camera rig's brain: at the end of the late phase it picks the live virtual camera (enabled, highest
/// priority, latest enabled on a tie), runs its body and composer, and places the main camera (enabled, tagged
/// "MainCamera") at its pose with its lens. A change of live camera is a cut: the new camera starts undamped.
/// Depends on Core, on <see cref="Camera"/>'s transform and field of view, and on the physics world's sphere query
/// (the obstacle check); it never draws and moves no body.
/// </summary>
public sealed class CameraBrain : ICameraRigModule
{
    private readonly GameHost host;
    private readonly List<VirtualCamera> cameras = new();
    private long nextSequence;
    private VirtualCamera? live;
    private Camera? mainCamera;

    private CameraBrain(GameHost host) => this.host = host;

    /// <summary>The host's brain, created (and installed as its camera-rig phase) on first use.</summary>
    public static CameraBrain Of(GameHost host)
    {
        CameraBrain brain = host.Modules.GetOrAdd(host, static h => new CameraBrain(h));
        host.Modules.CameraRig ??= brain;
        return brain;
    }

    /// <summary>The virtual camera shown by the last placement, or null.</summary>
    public VirtualCamera? ActiveCamera => live != null && live.IsAlive ? live : null;

    /// <summary>The camera to drive instead of the main camera; null (the default) drives the main camera.</summary>
    public Camera? OutputCamera { get; set; }

    internal void Register(VirtualCamera camera)
    {
        camera.enabledSequence = ++nextSequence;
        if (!cameras.Contains(camera)) cameras.Add(camera);
    }

    internal void Unregister(VirtualCamera camera) => cameras.Remove(camera);

    /// <summary>The live virtual camera as of now (enabled, highest priority, latest enabled on a tie).</summary>
    public VirtualCamera? FindLiveCamera()
    {
        VirtualCamera? best = null;
        for (int i = 0; i < cameras.Count; i++)
        {
            VirtualCamera c = cameras[i];
            if (!c.IsActiveAndEnabled) continue;
            if (best == null || c.Priority > best.Priority || (c.Priority == best.Priority && c.enabledSequence > best.enabledSequence)) best = c;
        }
        return best;
    }

    /// <summary>End of the late phase: runs the live camera and places the output camera.</summary>
    public void PlaceCameras()
    {
        VirtualCamera? next = FindLiveCamera();
        bool cut = next != live;
        live = next;
        if (next == null) return;
        Camera? output = Output();
        next.UpdateRig(host.Time.DeltaTime, snap: cut, output?.Aspect ?? Camera.ReferenceAspect);
        if (output == null) return;
        output.Transform.SetPositionAndRotation(next.StatePosition, next.StateRotation);
        output.FieldOfView = next.Lens.FieldOfView;
    }

    private Camera? Output()
    {
        if (OutputCamera != null && OutputCamera.IsAlive) return OutputCamera;
        // Looked up again only when the last one stops qualifying: the lookup allocates, and this runs every frame.
        if (mainCamera == null || !mainCamera.IsActiveAndEnabled || mainCamera.Tag != Camera.MainCameraTag) mainCamera = Camera.Main;
        return mainCamera;
    }
}
