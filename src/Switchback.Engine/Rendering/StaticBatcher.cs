using System.Numerics;

namespace Switchback.Engine.Rendering;

/// <summary>
/// Merges scenery that never moves into a few large meshes so that it costs a few draw calls instead of one
/// per object. Call <see cref="Combine"/> once after a level's scenery is built. Renderers are grouped by
/// material, layer and ground cell (so that culling still drops what is behind the camera); plain opaque
/// materials that differ only in colour share one batch with their colours baked into the vertices. A merged
/// renderer keeps its visibility callbacks; if it later moves, changes material or is disabled, it leaves its
/// batch and is drawn on its own.
/// </summary>
public static class StaticBatcher
{
    /// <summary>Default size of a ground cell (metres along X and Z).</summary>
    public const float DefaultCellSize = 80f;

    /// <summary>
    /// Merges every active, enabled mesh renderer under <paramref name="root"/> (included) that has a mesh and
    /// materials and is not merged already. Returns the number of batches made.
    /// </summary>
    public static int Combine(SceneObject root, float cellSize = DefaultCellSize)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (!(cellSize > 0f)) throw new ArgumentOutOfRangeException(nameof(cellSize), "A cell is a positive number of metres.");
        if (root.IsTemplate) throw new ArgumentException("Templates are not drawn; combine live scenery.", nameof(root));
        RenderWorld world = RenderWorld.Of(root.Host);
        var renderers = root.GetComponentsInChildren<MeshRenderer>();
        var batches = new Dictionary<(Material Key, int Layer, int CellX, int CellZ), StaticBatch>();
        foreach (MeshRenderer r in renderers)
        {
            if (!r.IsActiveAndEnabled || r.Batches != null) continue;
            Mesh? mesh = r.Mesh;
            Material[] materials = r.MaterialArray;
            if (mesh == null || mesh.VertexCount == 0 || materials.Length == 0) continue;
            if (!r.TryGetWorldBounds(out Bounds b)) continue;
            int cx = (int)MathF.Floor(b.Center.X / cellSize), cz = (int)MathF.Floor(b.Center.Z / cellSize);
            var joined = new List<StaticBatch>(materials.Length);
            for (int slot = 0; slot < materials.Length; slot++)
            {
                Material m = materials[slot];
                bool bake = m.IsPlain;
                Material key = bake ? world.PlainMaterialFor(m.Shader) : m;
                if (!batches.TryGetValue((key, r.SceneObject.Layer, cx, cz), out StaticBatch? batch))
                {
                    batch = new StaticBatch(key, bake, r.SceneObject.Layer);
                    batches[(key, r.SceneObject.Layer, cx, cz)] = batch;
                    world.AddBatch(batch);
                }
                batch.Add(r, slot);
                if (!joined.Contains(batch)) joined.Add(batch);
            }
            r.Batches = joined;
            r.BatchedMaterials = materials;
            r.BatchedMaterialVersions = Array.ConvertAll(materials, static m => m.Version);
            r.BatchedMesh = mesh;
            r.BatchedMeshVersion = mesh.Version;
            r.BatchedTransformVersion = r.Transform.Version;
        }
        return batches.Count;
    }
}
