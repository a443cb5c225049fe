using System.Numerics;

namespace Switchback.Engine.Rendering;

/// <summary>
/// Draws the mesh of the <see cref="MeshFilter"/> on the same object with each of its materials. Renderers sharing
/// a mesh and a material are drawn instanced; renderers merged by <see cref="StaticBatcher"/> are drawn as part of
/// their batch until they change (moved, re-materialled, disabled), when they fall back to drawing alone.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    [NonSerialized] private MeshFilter? filter;
    [NonSerialized] private int boundsTransformVersion = -1;
    [NonSerialized] private Mesh? boundsMesh;
    [NonSerialized] private int boundsMeshVersion = -1;
    [NonSerialized] private Bounds worldBounds;

    [NonSerialized] internal List<StaticBatch>? Batches;
    [NonSerialized] internal Material[]? BatchedMaterials;
    [NonSerialized] internal int[]? BatchedMaterialVersions;
    [NonSerialized] internal Mesh? BatchedMesh;
    [NonSerialized] internal int BatchedMeshVersion;
    [NonSerialized] internal int BatchedTransformVersion;

    /// <summary>Gives <paramref name="obj"/> a mesh filter holding <paramref name="mesh"/> and a mesh renderer with <paramref name="materials"/>.</summary>
    public static MeshRenderer AddTo(SceneObject obj, Mesh mesh, params Material[] materials)
    {
        ArgumentNullException.ThrowIfNull(obj);
        ArgumentNullException.ThrowIfNull(mesh);
        MeshFilter filter = obj.GetComponent<MeshFilter>() ?? obj.AddComponent<MeshFilter>();
        filter.Mesh = mesh;
        MeshRenderer renderer = obj.AddComponent<MeshRenderer>();
        renderer.Materials = materials;
        return renderer;
    }

    /// <summary>
    /// A lighter mesh of the same shape, drawn instead of the filter's when the nearest point of the renderer's bounds
    /// lies beyond <see cref="CoarseDistance"/> metres from the camera (times the quality's detail distance scale):
    /// the part keeps its place and motion and only costs fewer triangles. Null: always the filter's mesh. Bounds,
    /// culling and batching go by the filter's mesh.
    /// </summary>
    public Mesh? CoarseMesh { get; set; }

    /// <summary>Metres from the camera beyond which <see cref="CoarseMesh"/> is drawn.</summary>
    public float CoarseDistance { get; set; } = float.PositiveInfinity;

    /// <summary>The mesh drawn at <paramref name="distanceSquared"/> square metres from the camera.</summary>
    internal Mesh? MeshAt(float distanceSquared, float detailScale)
    {
        Mesh? mesh = Mesh;
        if (CoarseMesh == null || mesh == null) return mesh;
        float d = CoarseDistance * detailScale;
        return distanceSquared > d * d ? CoarseMesh : mesh;
    }

    /// <summary>True while this renderer is drawn as part of a static batch.</summary>
    public bool IsStaticBatched => Batches != null;

    /// <summary>The mesh drawn, from the <see cref="MeshFilter"/> on the same object; null when there is none.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (filter == null || !filter.IsAlive) filter = GetComponent<MeshFilter>();
            return filter?.Mesh;
        }
    }

    public override bool TryGetWorldBounds(out Bounds bounds)
    {
        Mesh? mesh = Mesh;
        if (mesh == null || mesh.VertexCount == 0)
        {
            bounds = default;
            return false;
        }
        int tv = Transform.Version;
        if (tv != boundsTransformVersion || mesh != boundsMesh || mesh.Version != boundsMeshVersion)
        {
            Matrix4x4 m = Transform.LocalToWorld;
            worldBounds = mesh.Bounds.TransformedBy(m);
            boundsTransformVersion = tv;
            boundsMesh = mesh;
            boundsMeshVersion = mesh.Version;
        }
        bounds = worldBounds;
        return true;
    }

    /// <summary>True when the batch's copy of this renderer still matches it.</summary>
    internal bool BatchStillValid()
    {
        if (BatchedMaterials == null || BatchedMaterialVersions == null) return false;
        if (!ReferenceEquals(MaterialArray, BatchedMaterials) || Transform.Version != BatchedTransformVersion) return false;
        Mesh? mesh = Mesh;
        if (mesh != BatchedMesh || mesh == null || mesh.Version != BatchedMeshVersion) return false;
        for (int i = 0; i < BatchedMaterials.Length; i++)
        {
            if (BatchedMaterials[i].Version != BatchedMaterialVersions[i]) return false;
        }
        return true;
    }

    internal override void OnRendererDisabled() => LeaveBatches();

    /// <summary>Takes this renderer out of its static batches; it is drawn on its own from now on.</summary>
    internal void LeaveBatches()
    {
        if (Batches == null) return;
        foreach (StaticBatch b in Batches)
        {
            b.Remove(this);
            // Dropped here rather than when next drawn: a headless host, which draws nothing, would keep every level's.
            if (b.MemberCount == 0) RenderWorld.Of(Host).RemoveBatch(b);
        }
        Batches = null;
        BatchedMaterials = null;
        BatchedMaterialVersions = null;
        BatchedMesh = null;
    }
}
