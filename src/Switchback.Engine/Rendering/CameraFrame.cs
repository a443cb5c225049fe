using System.Numerics;

namespace Switchback.Engine.Rendering;

/// <summary>What the device needs to draw one camera's view: matrices (row vectors, engine world space), the clear and the lighting.</summary>
internal readonly struct CameraFrame
{
    public required Matrix4x4 WorldToCamera { get; init; }
    public required Matrix4x4 Projection { get; init; }
    public required Vector3 Position { get; init; }
    public required Vector3 Right { get; init; }
    public required Vector3 Up { get; init; }
    public required Vector3 Forward { get; init; }
    public required float NearClip { get; init; }
    public required float FarClip { get; init; }
    public required CameraClear Clear { get; init; }
    public required Color4 ClearColor { get; init; }
    public required RenderSettings Lighting { get; init; }
}
