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

    /// <summary>
    /// Draws lines of text, each centred on its point in the plane of right and up, depth tested and alpha
    /// blended; the whole batch goes to the GPU in as few calls as the device can manage.
    /// </summary>
    void DrawLabels(ReadOnlySpan<LabelDraw> labels, Vector3 right, Vector3 up);

    /// <summary>Ends the camera's 3D drawing.</summary>
    void EndCamera();

    /// <summary>Switches to screen space for the overlays (origin top left in the device, pixels).</summary>
    void BeginOverlays();

    /// <summary>Makes the device's copy of a mesh and of a material's texture and program ahead of their first draw
    /// (while a scene loads), so that the first frame that draws them does not pay for it.</summary>
    void Prepare(Mesh mesh, Material material) { }
}
