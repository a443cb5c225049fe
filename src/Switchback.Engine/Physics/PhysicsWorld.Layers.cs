using JBody = Jitter2.Dynamics.RigidBody;

namespace Switchback.Engine.Physics;

// Which layers' bodies collide with which. Every pair collides unless told otherwise; a body counts on the layer of
// the object that carries it (a rigid body's object, a static collider's or a mover's). Only contacts are affected:
// queries, triggers and sweeps by movers go by their own masks as before. The rule holds across scene loads.
public sealed partial class PhysicsWorld
{
    private readonly int[] ignoredWith = new int[32];
    private bool anyIgnored;

    /// <summary>Bodies on layer <paramref name="a"/> and bodies on layer <paramref name="b"/> pass through each other
    /// (or, with <paramref name="ignore"/> false, collide again). Pairs already touching part at the next step.</summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        if ((uint)a >= 32) throw new ArgumentOutOfRangeException(nameof(a), a, "A layer is 0 to 31.");
        if ((uint)b >= 32) throw new ArgumentOutOfRangeException(nameof(b), b, "A layer is 0 to 31.");
        if (ignore)
        {
            ignoredWith[a] |= 1 << b;
            ignoredWith[b] |= 1 << a;
        }
        else
        {
            ignoredWith[a] &= ~(1 << b);
            ignoredWith[b] &= ~(1 << a);
        }
        anyIgnored = false;
        foreach (int mask in ignoredWith) anyIgnored |= mask != 0;
    }

    /// <summary>Whether bodies on the two layers collide.</summary>
    public bool LayersCollide(int a, int b) => (uint)a >= 32 || (uint)b >= 32 || (ignoredWith[a] & (1 << b)) == 0;

    private bool LayersCollide(JBody a, JBody b) => !anyIgnored || LayersCollide(LayerOf(a), LayerOf(b));

    // The world's spare and null bodies carry no component: they collide as before.
    private static int LayerOf(JBody body) => body.Tag is Component { IsAlive: true } c ? c.SceneObject.Layer : -1;
}
