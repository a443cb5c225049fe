using System.Numerics;
using Switchback.Engine;

namespace Switchback.Game.Presentation;

/// <summary>
/// Eases an object after a target with per-axis gains, keeping the offset it had when following began. The target is
/// measured in the frame the object's local position lives in (its parent's), so with gains of one the object
/// follows the target's whole movement.
/// </summary>
public class SmoothPositionFollow : Behaviour
{
    public Transform? target;
    public float followDuration = 0.1f;
    public Vector3 multiplier = Vector3.One;
    public Vector3 offset;
    public bool initialized;
    public int frameSkips = 3;

    protected override void OnFrame()
    {
        if (target == null || !target.IsAlive) return;
        int n = frameSkips;
        frameSkips = n - 1;
        if (n > 0) return;

        Transform self = Transform;
        Vector3 t = self.Parent == null ? target.Position : self.Parent.InverseTransformPoint(target.Position);
        if (!initialized)
        {
            offset = self.LocalPosition - t;
            initialized = true;
        }
        Vector3 desired = t * multiplier + offset;
        float a = followDuration > 0f ? Mathx.Clamp01(Time.DeltaTime / followDuration) : 1f;
        self.LocalPosition += (desired - self.LocalPosition) * a;
    }
}
