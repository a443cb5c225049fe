using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Switchback.Engine.Physics;

/// <summary>
/// Static triangle-mesh geometry (roads, terrain) from vertex and index arrays in the object's local space.
/// Triangles face the side from which their corners run counter-clockwise; rays hit the front face only, while
/// movers and bodies collide with both. A mesh collider is never carried by a rigid body and cannot be a trigger.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] vertices = [];
    private int[] indices = [];

    /// <summary>Vertex positions in local space (metres).</summary>
    public Vector3[] Vertices => vertices;

    /// <summary>Three vertex indices per triangle.</summary>
    public int[] Indices => indices;

    /// <summary>Number of triangles.</summary>
    public int TriangleCount => indices.Length / 3;

    internal override bool SupportsTrigger => false;
    internal override bool AlwaysStatic => true;

    /// <summary>Sets the mesh; a collider already in the world is rebuilt. Throws on an index list that is not
    /// whole triangles or that points past the vertices.</summary>
    public void SetMesh(Vector3[] meshVertices, int[] triangleIndices)
    {
        ArgumentNullException.ThrowIfNull(meshVertices);
        ArgumentNullException.ThrowIfNull(triangleIndices);
        if (triangleIndices.Length % 3 != 0) throw new ArgumentException($"{triangleIndices.Length} indices are not whole triangles.", nameof(triangleIndices));
        for (int i = 0; i < triangleIndices.Length; i++)
        {
            if ((uint)triangleIndices[i] >= (uint)meshVertices.Length)
                throw new ArgumentException($"Index {i} ({triangleIndices[i]}) is outside the {meshVertices.Length} vertices.", nameof(triangleIndices));
        }
        for (int i = 0; i < meshVertices.Length; i++)
        {
            Vector3 v = meshVertices[i];
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)) throw new ArgumentException($"Vertex {i} is not a finite point.", nameof(meshVertices));
        }
        vertices = meshVertices;
        indices = triangleIndices;
        world?.Rebuild(this);
    }

    internal override RigidBodyShape[] BuildShapes(Vector3 scale)
    {
        if (indices.Length == 0) return [];
        // The mesh copies what it is given, so an unscaled collider (the ground, the walls) hands over its own vertices.
        ReadOnlySpan<JVector> scaled;
        if (scale == Vector3.One) scaled = MemoryMarshal.Cast<Vector3, JVector>(vertices.AsSpan());
        else
        {
            var copy = new JVector[vertices.Length];
            for (int i = 0; i < vertices.Length; i++) copy[i] = vertices[i] * scale;
            scaled = copy;
        }
        var mesh = new TriangleMesh(scaled, indices, ignoreDegenerated: true);
        int count = mesh.Indices.Length;
        var result = new RigidBodyShape[count];
        for (int i = 0; i < count; i++) result[i] = new MeshTriangle(mesh, i);
        return result;
    }
}
