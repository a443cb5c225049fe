using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Switchback.Engine.Physics;

/// <summary>
/// One triangle of a mesh collider. Jitter's own triangle ray test lets rays slip through shared edges and
/// vertices; this one accepts points on the boundary (with a tolerance), so a ray over a closed mesh always hits.
/// </summary>
internal sealed class MeshTriangle : TriangleShape
{
    private readonly JVector a, b, c, normal;
    private readonly float tolerance;

    public MeshTriangle(TriangleMesh mesh, int index) : base(mesh, index)
    {
        TriangleMesh.Triangle t = mesh.Indices[index];
        a = mesh.Vertices[t.IndexA];
        b = mesh.Vertices[t.IndexB];
        c = mesh.Vertices[t.IndexC];
        JVector n = JVector.Cross(b - a, c - a);
        float doubleArea = n.Length();
        normal = n * (1f / doubleArea);
        tolerance = 1e-5f * doubleArea;
    }

    /// <summary>Outward face normal in the body's frame.</summary>
    public JVector Normal => normal;

    /// <summary>The corners in the body's frame, counter-clockwise seen from the front.</summary>
    public JVector A => a;
    public JVector B => b;
    public JVector C => c;

    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector hitNormal, out float lambda)
    {
        hitNormal = normal;
        lambda = 0f;
        float denominator = JVector.Dot(direction, normal);
        if (denominator >= 0f) return false; // one-sided: back faces and parallel rays miss
        float t = JVector.Dot(a - origin, normal) / denominator;
        if (t < 0f) return false;
        JVector p = origin + direction * t;
        if (JVector.Dot(JVector.Cross(b - a, p - a), normal) < -tolerance) return false;
        if (JVector.Dot(JVector.Cross(c - b, p - b), normal) < -tolerance) return false;
        if (JVector.Dot(JVector.Cross(a - c, p - c), normal) < -tolerance) return false;
        lambda = t;
        return true;
    }
}
