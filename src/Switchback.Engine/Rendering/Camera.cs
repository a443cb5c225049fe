using System.Numerics;

namespace Switchback.Engine.Rendering;

/// <summary>
/// A perspective camera looking along its transform's forward (+Z), x to the right, y up.
/// <see cref="FieldOfView"/> is the lens's vertical field of a 9:16 portrait frame; on any other window shape
/// the camera keeps that frame's horizontal field, so a landscape window shows the same width of road (see
/// <see cref="VerticalFieldOfViewFor"/>). Screen points are pixels with the origin at the bottom left, y up,
/// and z = depth in metres in front of the camera (along its forward axis). The main camera is the first
/// enabled camera tagged "MainCamera", found through the host's camera registry.
/// </summary>
public class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Width over height of the frame the lens field of view is given for (9:16 portrait).</summary>
    public const float ReferenceAspect = 9f / 16f;

    private float fieldOfView = 60f;
    private float nearClip = 0.1f;
    private float farClip = 1000f;

    /// <summary>Vertical field of view in degrees of a 9:16 portrait frame, in [1, 179].</summary>
    public float FieldOfView
    {
        get => fieldOfView;
        set
        {
            if (float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "The field of view is a number of degrees.");
            fieldOfView = Math.Clamp(value, 1f, 179f);
        }
    }

    /// <summary>Distance of the near clip plane in metres, above 0 and below <see cref="FarClip"/>.</summary>
    public float NearClip
    {
        get => nearClip;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "The near clip plane lies a positive distance in front of the camera.");
            nearClip = value;
            if (farClip <= nearClip) farClip = nearClip * 2f;
        }
    }

    /// <summary>Distance of the far clip plane in metres, beyond <see cref="NearClip"/>.</summary>
    public float FarClip
    {
        get => farClip;
        set
        {
            if (!(value > nearClip) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "The far clip plane lies beyond the near one.");
            farClip = value;
        }
    }

    public CameraClear Clear { get; set; } = CameraClear.Sky;
    public Color4 ClearColor { get; set; } = new(0.55f, 0.75f, 0.95f);

    /// <summary>Cameras draw in increasing depth; a later camera draws over an earlier one.</summary>
    public float Depth { get; set; }

    /// <summary>Bit mask of the layers this camera sees (bit n = layer n); all layers by default.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>The window's drawable size in pixels (headless: the backend's nominal size).</summary>
    public int PixelWidth => Math.Max(1, Host.Backend.ScreenWidth);
    public int PixelHeight => Math.Max(1, Host.Backend.ScreenHeight);

    /// <summary>Width over height of the picture.</summary>
    public float Aspect => PixelWidth / (float)PixelHeight;

    /// <summary>The vertical field of view in degrees actually used for the current window shape.</summary>
    public float EffectiveFieldOfView => VerticalFieldOfViewFor(fieldOfView, Aspect);

    /// <summary>
    /// The vertical field of view (degrees) that shows, on a picture of <paramref name="aspect"/> (width over
    /// height), the same horizontal field as a 9:16 portrait frame with the vertical lens field
    /// <paramref name="lensFieldOfView"/>. Capped below 180 degrees for very tall pictures.
    /// </summary>
    public static float VerticalFieldOfViewFor(float lensFieldOfView, float aspect)
    {
        if (!(aspect > 0f)) throw new ArgumentOutOfRangeException(nameof(aspect), "The aspect is a positive width over height.");
        float lens = Math.Clamp(lensFieldOfView, 1f, 179f) * Mathx.Deg2Rad;
        float tanHalfHorizontal = MathF.Tan(lens * 0.5f) * ReferenceAspect;
        float vertical = 2f * MathF.Atan(tanHalfHorizontal / aspect) * Mathx.Rad2Deg;
        return MathF.Min(vertical, 179f);
    }

    /// <summary>The horizontal field of view in degrees (the same on every window shape).</summary>
    public float HorizontalFieldOfView =>
        2f * MathF.Atan(MathF.Tan(Math.Clamp(fieldOfView, 1f, 179f) * Mathx.Deg2Rad * 0.5f) * ReferenceAspect) * Mathx.Rad2Deg;

    /// <summary>World to camera space (row vectors): the camera at the origin looking along +Z. Scale is ignored.</summary>
    public Matrix4x4 WorldToCamera =>
        Matrix4x4.CreateTranslation(-Transform.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Transform.Rotation));

    /// <summary>Camera space to clip space (row vectors, depth in [-w, w], w = view depth).</summary>
    public Matrix4x4 Projection => PerspectiveMatrix(EffectiveFieldOfView, Aspect, nearClip, farClip);

    /// <summary>World to clip space (row vectors).</summary>
    public Matrix4x4 WorldToClip => WorldToCamera * Projection;

    /// <summary>A perspective matrix for a camera looking along +Z: row vectors, clip depth -w at near and +w at far.</summary>
    public static Matrix4x4 PerspectiveMatrix(float verticalFovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(verticalFovDegrees * Mathx.Deg2Rad * 0.5f);
        return new Matrix4x4(
            f / aspect, 0f, 0f, 0f,
            0f, f, 0f, 0f,
            0f, 0f, (far + near) / (far - near), 1f,
            0f, 0f, -2f * far * near / (far - near), 0f);
    }

    /// <summary>The view volume's planes, for culling.</summary>
    public Frustum Frustum => new(WorldToClip);

    /// <summary>World point to screen pixels (origin bottom left, y up); z = depth in front of the camera, negative behind it.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        Vector3 v = WorldToViewportPoint(world);
        return new Vector3(v.X * PixelWidth, v.Y * PixelHeight, v.Z);
    }

    /// <summary>World point to viewport coordinates ((0,0) bottom left, (1,1) top right); z = depth in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        Vector3 local = Vector3.Transform(world - Transform.Position, Quaternion.Conjugate(Transform.Rotation));
        float depth = local.Z;
        // Points on the camera plane have no projection; keep the result finite and on the right side.
        float w = MathF.Abs(depth) < 1e-6f ? (depth < 0f ? -1e-6f : 1e-6f) : depth;
        float tanHalfV = MathF.Tan(EffectiveFieldOfView * Mathx.Deg2Rad * 0.5f);
        float tanHalfH = tanHalfV * Aspect;
        float ndcX = local.X / (w * tanHalfH);
        float ndcY = local.Y / (w * tanHalfV);
        return new Vector3((ndcX + 1f) * 0.5f, (ndcY + 1f) * 0.5f, depth);
    }

    /// <summary>Screen pixels (origin bottom left) and z = depth in front of the camera, to a world point.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        ViewportToWorldPoint(new Vector3(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z));

    /// <summary>Viewport coordinates ((0,0) bottom left, (1,1) top right) and z = depth in front of the camera, to a world point.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float tanHalfV = MathF.Tan(EffectiveFieldOfView * Mathx.Deg2Rad * 0.5f);
        float tanHalfH = tanHalfV * Aspect;
        float depth = viewport.Z;
        var local = new Vector3((viewport.X * 2f - 1f) * tanHalfH * depth, (viewport.Y * 2f - 1f) * tanHalfV * depth, depth);
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    /// <summary>The ray from the camera through a screen point: origin on the near plane, unit direction.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen)
    {
        Vector3 near = ScreenToWorldPoint(new Vector3(screen, nearClip));
        Vector3 far = ScreenToWorldPoint(new Vector3(screen, nearClip + 1f));
        return (near, Vector3.Normalize(far - near));
    }

    /// <summary>The main camera of the current host, or null.</summary>
    public static Camera? Main => RenderWorld.Of(GameHost.Require()).MainCamera;

    /// <summary>Every enabled camera of the current host, in the order they were enabled.</summary>
    public static IReadOnlyList<Camera> AllCameras => RenderWorld.Of(GameHost.Require()).Cameras;

    protected internal sealed override void OnEnabled() => RenderWorld.Of(Host).AddCamera(this);

    protected internal sealed override void OnDisabled() => RenderWorld.Of(Host).RemoveCamera(this);
}
