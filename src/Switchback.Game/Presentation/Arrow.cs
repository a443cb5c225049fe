using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Rendering;
using Switchback.Game.Rider;

namespace Switchback.Game.Presentation;

/// <summary>
/// A 3D arrow near the top of the view pointing at the finish line, hidden until the race starts. Its object
/// must be a child of the main camera: its local position is eased toward a point in the camera's frame.
/// </summary>
public class Arrow : Behaviour
{
    private static readonly Vector2 ViewportAnchor = new(0.5f, 0.8925f);
    private const float DepthAtRest = 0.34f;
    private const float DepthAtTopSpeed = 0.2f;
    private const float FollowRate = 5f;

    /// <summary>
    /// How much larger than its landscape size the arrow is drawn: the lens keeps the same width of road on any window
    /// shape, so in a tall window the arrow would shrink with the width to a few pixels; it grows back toward its
    /// landscape size, by at most 2.2 times.
    /// </summary>
    public static float ScaleForWindow(int width, int height)
    {
        float aspect = Math.Max(1, width) / (float)Math.Max(1, height);
        return Math.Clamp(16f / 9f / aspect, 1f, 2.2f);
    }

    public Camera? cam;
    public Transform? target;
    public PlayerController? controller;

    protected override void OnCreated()
    {
        GameEvents.OnStart += ManageActiveState;
        SceneObject.SetActive(false);
    }

    protected override void OnDestroyed() => GameEvents.OnStart -= ManageActiveState;

    public void ManageActiveState() => SceneObject.SetActive(true);

    protected override void OnFirstFrame()
    {
        cam = Camera.Main;
        target = Finish.Instance?.Transform;
        controller = PlayerController.Instance;
    }

    protected override void OnLateFrame()
    {
        if (cam == null || !cam.IsAlive || target == null || !target.IsAlive || controller == null || !controller.IsAlive) return;
        float s = controller.GetSpeedNormalized();
        Vector3 finish = target.Position;
        Vector3 here = Transform.Position;
        float d = Vector3.Distance(here, finish);
        float h = here.Y - finish.Y;

        float depth = Mathx.Lerp(DepthAtRest, DepthAtTopSpeed, s);
        Vector3 anchorWorld = cam.ViewportToWorldPoint(new Vector3(ViewportAnchor, depth));
        Vector3 anchor = cam.Transform.InverseTransformPoint(anchorWorld);
        Vector3 local = Transform.LocalPosition;
        Transform.LocalPosition = local + (anchor - local) * Mathx.Clamp01(Time.DeltaTime * FollowRate);

        Transform.LocalScale = Vector3.One * ScaleForWindow(Host.Backend.ScreenWidth, Host.Backend.ScreenHeight);

        float lift = MathF.Max(0.25f * d, 0.5f * h);
        Transform.LookAt(finish + Vector3.UnitY * (s * lift));
    }
}
