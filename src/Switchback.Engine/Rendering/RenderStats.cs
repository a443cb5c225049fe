namespace Switchback.Engine.Rendering;

/// <summary>Counts from the last draw phase (all cameras), for benchmarks and diagnostics.</summary>
public struct RenderStats
{
    /// <summary>Draw calls given to the device (meshes, instanced groups, effects, labels).</summary>
    public int DrawCalls;

    /// <summary>Static batches drawn.</summary>
    public int BatchesDrawn;

    /// <summary>Instanced draw calls, each for two or more renderers.</summary>
    public int InstancedDraws;

    /// <summary>Renderers (not merged into batches) drawn.</summary>
    public int RenderersDrawn;

    /// <summary>Mesh vertices handed to the device (each instance counts its mesh's vertices), effects and labels excluded.</summary>
    public int Vertices;

    /// <summary>Mesh triangles handed to the device, counted like <see cref="Vertices"/>: on a software rasteriser the
    /// main thread's cost goes chiefly by these.</summary>
    public int Triangles;

    /// <summary>Renderers in view of some camera after the last visibility phase.</summary>
    public int VisibleRenderers;
}
