using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Switchback.Engine;
using Switchback.Engine.Physics;
using Switchback.Game.Race;

namespace Switchback.Game.Rider;

/// <summary>
/// The riders' read-only looks of a frame, asked for the whole field at once over the helper threads when the first
/// rider's frame begins, each answer into its rider's slot: the look for the ground under each rider (along its up as
/// it stood then), and each opponent's fan of probes for a clear way (from where the frame's turn toward its next node
/// will leave it, worked out beforehand). A rider takes its slot's answer in its own place in the frame only when its
/// look would be asked bit for bit as gathered and the world is as it was then (nothing stepped, synced, added,
/// removed or re-layered in between); otherwise it asks again itself. So every answer is the one the same look asked
/// in turn gives, whichever threads asked it, and the writes stay in the riders' own frames, in their order. When the
/// helpers would not pay (one processor, or a machine busy with other work: <see cref="Workers.WouldHelp"/>), the
/// first frame only notes where each rider stands and every rider asks its own looks in turn.
/// </summary>
internal sealed class RiderQueries : IIndexedWork
{
    // Scenery is solid to the camera only: a rider riding past a trunk must not take it for the ground.
    public const int GroundMask = Layers.DefaultRaycastLayers & ~(1 << Layers.Scenery);
    public const float GroundReach = 1f;

    /// <summary>The ray a rider casts for the ground under it: from just above its feet along its down.</summary>
    public static (Vector3 Origin, Vector3 Direction) GroundRayOf(Transform rider)
    {
        Vector3 up = rider.Up;
        return (rider.Position + up * 0.1f, -up);
    }

    private struct Slot
    {
        public PlayerController Rider;
        public Vector3 Position, Origin, Direction;
        public bool Asked, Found;
        public RaycastHit Hit;
        // The opponent's fan: asked when Probes, from that pose, on that layer mask.
        public bool Probes;
        public Quaternion ProbeRotation;
        public Matrix4x4 ProbeToWorld;
        public int ProbeLayers;
        public QueryState ProbeState;
        public int FirstClear;
    }

    private readonly GameHost host;
    private Slot[] slots = new Slot[64];
    private int count;
    private int frame = -1;
    private PhysicsWorld? world;
    private QueryState groundState;
    // Looks asked in turn since the last gathering, and the time they took, for the helpers' reckoning.
    private long aloneTicks;
    private int aloneRiders;

    private RiderQueries(GameHost host) => this.host = host;

    public static RiderQueries Of(GameHost host) => host.Modules.GetOrAdd(host, static h => new RiderQueries(h));

    /// <summary>Who asks the gathered looks with the calling thread (for the tests: none, and it asks them all in turn).</summary>
    internal Workers Helpers { get; set; } = Workers.Shared;

    /// <summary>Looks answered from the gathered slots, and asked again in the rider's own frame (for the tests).</summary>
    internal int Answered { get; private set; }

    internal int AskedAgain { get; private set; }

    /// <summary>Reads every rider's pose and asks the field's looks, once a frame: every rider's frame calls it before
    /// it does anything else, and the first one does the work.</summary>
    public void Gather()
    {
        if (host.Time.FrameCount == frame) return;
        frame = host.Time.FrameCount;
        for (int i = 0; i < count; i++) slots[i] = default;
        count = 0;
        world = PhysicsWorld.Of(host);
        if (aloneTicks > 0) Helpers.TookAlone(aloneTicks, aloneRiders);
        aloneTicks = 0;
        aloneRiders = 0;
        AddRider(PlayerController.Instance);
        List<PlayerController> others = PlayerController.otherPlayers;
        for (int i = 0; i < others.Count; i++) AddRider(others[i]);
        if (!Helpers.WouldHelp(count))
        {
            aloneRiders = count;
            return;
        }
        world.PrepareConcurrentQueries();
        groundState = world.StateFor(GroundMask);
        for (int i = 0; i < count; i++)
        {
            ref Slot s = ref slots[i];
            s.Asked = true;
            if (s.Rider.input is AIInput ai && ai.ProbePose(out s.ProbeRotation, out s.ProbeToWorld))
            {
                s.Probes = true;
                s.ProbeLayers = s.Rider.terrainLayer;
                s.ProbeState = world.StateFor(s.ProbeLayers);
            }
        }
        Helpers.ForWithHelpers(count, this);
    }

    private void AddRider(PlayerController? rider)
    {
        if (rider == null || !rider.IsActiveAndEnabled) return;
        if (count == slots.Length) Array.Resize(ref slots, count * 2);
        // Poses are read here, on this thread: reading a pose may bring it up to date.
        Transform t = rider.Transform;
        (Vector3 origin, Vector3 direction) = GroundRayOf(t);
        rider.querySlot = count;
        slots[count++] = new Slot { Rider = rider, Position = t.Position, Origin = origin, Direction = direction };
    }

    void IIndexedWork.Run(int index)
    {
        ref Slot s = ref slots[index];
        s.Found = world!.RaycastPast(s.Rider.Transform, s.Origin, s.Direction, out s.Hit, GroundReach, GroundMask);
        if (s.Probes) s.FirstClear = AIInput.FirstClear(world, s.ProbeToWorld, s.ProbeRotation, s.ProbeLayers);
    }

    private bool Mine(PlayerController rider, PhysicsWorld w, out int slot)
    {
        slot = rider.querySlot;
        return frame == host.Time.FrameCount && slot < count && ReferenceEquals(slots[slot].Rider, rider) && ReferenceEquals(w, world);
    }

    /// <summary>The nearest ground under <paramref name="rider"/> (not its own body or bike), along its up at the
    /// start of the frame's rider hooks; from where it is now if it was moved since.</summary>
    public bool Ground(PlayerController rider, out RaycastHit hit)
    {
        PhysicsWorld w = PhysicsWorld.Of(host);
        Transform t = rider.Transform;
        if (!Mine(rider, w, out int i) || !Same(slots[i].Position, t.Position))
        {
            AskedAgain++;
            (Vector3 from, Vector3 down) = GroundRayOf(t);
            return w.RaycastPast(t, from, down, out hit, GroundReach, GroundMask);
        }
        if (!slots[i].Asked)
        {
            long start = Stopwatch.GetTimestamp();
            bool found = w.RaycastPast(t, slots[i].Origin, slots[i].Direction, out hit, GroundReach, GroundMask);
            aloneTicks += Stopwatch.GetTimestamp() - start;
            return found;
        }
        if (w.StateFor(GroundMask) != groundState)
        {
            AskedAgain++;
            return w.RaycastPast(t, slots[i].Origin, slots[i].Direction, out hit, GroundReach, GroundMask);
        }
        Answered++;
        hit = slots[i].Hit;
        return slots[i].Found;
    }

    /// <summary>What <see cref="AIInput.FirstClear"/> answers for <paramref name="rider"/>'s body as it stands now,
    /// on <paramref name="layerMask"/>.</summary>
    public int FirstClear(PlayerController rider, int layerMask)
    {
        PhysicsWorld w = PhysicsWorld.Of(host);
        Transform body = rider.Transform;
        Quaternion rotation = body.Rotation;
        Matrix4x4 toWorld = body.LocalToWorld;
        bool mine = Mine(rider, w, out int i);
        if (mine && slots[i].Probes && slots[i].ProbeLayers == layerMask && Same(slots[i].ProbeRotation, rotation)
            && Same(slots[i].ProbeToWorld, toWorld) && w.StateFor(layerMask) == slots[i].ProbeState)
        {
            Answered++;
            return slots[i].FirstClear;
        }
        if (mine && !slots[i].Asked)
        {
            long start = Stopwatch.GetTimestamp();
            int k = AIInput.FirstClear(w, toWorld, rotation, layerMask);
            aloneTicks += Stopwatch.GetTimestamp() - start;
            return k;
        }
        AskedAgain++;
        return AIInput.FirstClear(w, toWorld, rotation, layerMask);
    }

    private static bool Same<T>(T a, T b) where T : unmanaged =>
        MemoryMarshal.AsBytes(MemoryMarshal.CreateReadOnlySpan(ref a, 1)).SequenceEqual(MemoryMarshal.AsBytes(MemoryMarshal.CreateReadOnlySpan(ref b, 1)));
}
