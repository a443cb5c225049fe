using System.Numerics;

namespace Switchback.Engine.Rendering;

/// <summary>
/// The drawing calls that the render module makes in the draw phase, implemented by the windowed backend (and by
/// recording fakes in tests). Everything is in engine world space (left-handed, row-vector matrices); the device
/// turns it into what its graphics library expects.
/// </summary>
internal interface IRenderDevice
{
    /// <summary>Starts the window's frame (once per frame, before any camera).</summary>
    void BeginFrame();

    /// <summary>Clears as the camera asks and sets its view, projection and lighting.</summary>
    void BeginCamera(in CameraFrame frame);

    /// <summary>Draws a mesh with a material at a local-to-world matrix.</summary>
    void DrawMesh(Mesh mesh, Material material, in Matrix4x4 localToWorld);

    /// <summary>Draws one mesh with one material at many local-to-world matrices (none of them mirroring).</summary>
    void DrawMeshInstanced(Mesh mesh, Material material, ReadOnlySpan<Matrix4x4> localToWorld);

    /// <summary>Draws a triangle list of world-space corners (lines, particles) with a material's texture, blend and fog.</summary>
    void DrawEffect(ReadOnlySpan<EffectVertex> triangles, Material material);

    /// <summary>Draws a line of text centred on <paramref name="center"/> in the plane of right and up, <paramref name="height"/> metres tall.</summary>
    void DrawText3D(string text, Vector3 center, Vector3 right, Vector3 up, float height, Color4 color);

    /// <summary>Ends the camera's 3D drawing.</summary>
    void EndCamera();

    /// <summary>Switches to screen space for the overlays (origin top left in the device, pixels).</summary>
    void BeginOverlays();
}
