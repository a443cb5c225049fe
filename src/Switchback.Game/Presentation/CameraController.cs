using Switchback.Engine;
using Switchback.Engine.CameraRig;
using Switchback.Game.Rider;

namespace Switchback.Game.Presentation;

/// <summary>Widens the level camera's field of view with the player's speed, with a short kick on demand.</summary>
public class CameraController : Behaviour
{
    private const float KickDuration = 0.5f;

    public static CameraController? Instance;

    public float speedMinFOV = 100f;
    public float speedMaxFOV = 120f;
    public float FOVSmoothing = 5f;
    public VirtualCamera? cam;

    [NonSerialized] private bool kicking;
    [NonSerialized] private float kickFrom;
    [NonSerialized] private float kickTo;
    [NonSerialized] private float kickElapsed;

    protected override void OnCreated() => Instance = this;

    protected override void OnFirstFrame() => cam = GetComponent<VirtualCamera>();

    protected override void OnFrame()
    {
        if (cam == null || !cam.IsAlive) return;
        CameraLens lens = cam.Lens;
        float dt = Time.DeltaTime;
        PlayerController? player = PlayerController.Instance;
        float s = player != null && player.IsAlive ? Mathx.Clamp01(player.GetSpeedNormalized()) : 0f;
        float target = speedMinFOV + (speedMaxFOV - speedMinFOV) * s;
        float k = Mathx.Clamp01(dt * FOVSmoothing * 0.25f);
        lens.FieldOfView += (target - lens.FieldOfView) * k;

        if (kicking)
        {
            // The kick sets the value outright, as a tween would after the frame's own smoothing.
            kickElapsed += dt;
            float t = Mathx.Clamp01(kickElapsed / KickDuration);
            float eased = 1f - (1f - t) * (1f - t) * (1f - t);
            lens.FieldOfView = kickFrom + (kickTo - kickFrom) * eased;
            if (t >= 1f) kicking = false;
        }
    }

    /// <summary>A short widening: over 0.5 s (cubic out) to at least 5° above now and 15° above the top speed's view.</summary>
    public void Jump()
    {
        if (cam == null || !cam.IsAlive) return;
        float current = cam.Lens.FieldOfView;
        kickFrom = current;
        kickTo = MathF.Max(current + 5f, speedMaxFOV + 15f);
        kickElapsed = 0f;
        kicking = true;
    }
}
