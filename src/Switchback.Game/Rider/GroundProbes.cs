using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Physics;

namespace Switchback.Game.Rider;

/// <summary>
/// The riders' looks for the ground under them. Each rider looks along its up as it stood when the frame's rider
/// hooks began: the first rider's frame reads every rider's pose and casts the whole field's rays at once over the
/// helper threads, each answer into its rider's slot. A rider takes its slot's answer in its own place in the frame
/// while the world is as it was then (nothing stepped, synced, added, removed or re-layered in between); otherwise it
/// casts the same ray again itself, and a rider that was moved since (a respawn) casts from where it is. The answers
/// are those of the same rays cast in turn, whichever threads cast them.
/// </summary>
internal sealed class GroundProbes : IIndexedWork
{
    // Scenery is solid to the camera only: a rider riding past a trunk must not take it for the ground.
    public const int Mask = Layers.DefaultRaycastLayers & ~(1 << Layers.Scenery);
    public const float Reach = 1f;

    /// <summary>The ray a rider casts for the ground under it: from just above its feet along its down.</summary>
    public static (Vector3 Origin, Vector3 Direction) RayOf(Transform rider)
    {
        Vector3 up = rider.Up;
        return (rider.Position + up * 0.1f, -up);
    }

    private struct Slot
    {
        public PlayerController Rider;
        public Vector3 Position, Origin, Direction;
        public bool Found;
        public RaycastHit Hit;
    }

    private readonly GameHost host;
    private Slot[] slots = new Slot[64];
    private int count;
    private int frame = -1;
    private PhysicsWorld? world;
    private QueryState state;

    private GroundProbes(GameHost host) => this.host = host;

    public static GroundProbes Of(GameHost host) => host.Modules.GetOrAdd(host, static h => new GroundProbes(h));

    /// <summary>Who casts the gathered rays with the calling thread (for the tests: none casts them all in turn).</summary>
    internal Workers Helpers { get; set; } = Workers.Shared;

    /// <summary>Looks answered from the gathered slots, and cast again in the rider's own frame (for the tests).</summary>
    internal int Answered { get; private set; }

    internal int CastAgain { get; private set; }

    /// <summary>Reads every rider's pose and casts the field's rays, once a frame: the first rider's frame calls it
    /// before it does anything else.</summary>
    public void Gather()
    {
        if (host.Time.FrameCount == frame) return;
        frame = host.Time.FrameCount;
        for (int i = 0; i < count; i++) slots[i] = default;
        count = 0;
        AddRider(PlayerController.Instance);
        List<PlayerController> others = PlayerController.otherPlayers;
        for (int i = 0; i < others.Count; i++) AddRider(others[i]);
        world = PhysicsWorld.Of(host);
        world.PrepareConcurrentQueries();
        state = world.StateFor(Mask);
        Helpers.For(count, this);
    }

    private void AddRider(PlayerController? rider)
    {
        if (rider == null || !rider.IsActiveAndEnabled) return;
        if (count == slots.Length) Array.Resize(ref slots, count * 2);
        // Read here, on this thread: reading a pose may bring it up to date.
        Transform t = rider.Transform;
        (Vector3 origin, Vector3 direction) = RayOf(t);
        rider.groundSlot = count;
        slots[count++] = new Slot { Rider = rider, Position = t.Position, Origin = origin, Direction = direction };
    }

    void IIndexedWork.Run(int index)
    {
        ref Slot s = ref slots[index];
        s.Found = world!.RaycastPast(s.Rider.Transform, s.Origin, s.Direction, out s.Hit, Reach, Mask);
    }

    /// <summary>The nearest ground under <paramref name="rider"/> (not its own body or bike), along its up at the
    /// start of the frame's rider hooks.</summary>
    public bool Ground(PlayerController rider, out RaycastHit hit)
    {
        PhysicsWorld w = PhysicsWorld.Of(host);
        Transform t = rider.Transform;
        int i = rider.groundSlot;
        bool mine = frame == host.Time.FrameCount && i < count && ReferenceEquals(slots[i].Rider, rider) && ReferenceEquals(w, world);
        if (!mine || !Same(slots[i].Position, t.Position))
        {
            CastAgain++;
            (Vector3 from, Vector3 down) = RayOf(t);
            return w.RaycastPast(t, from, down, out hit, Reach, Mask);
        }
        if (w.StateFor(Mask) != state)
        {
            CastAgain++;
            return w.RaycastPast(t, slots[i].Origin, slots[i].Direction, out hit, Reach, Mask);
        }
        Answered++;
        hit = slots[i].Hit;
        return slots[i].Found;
    }

    private static bool Same(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);
}
