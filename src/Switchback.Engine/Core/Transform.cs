using System.Numerics;

namespace Switchback.Engine;

/// <summary>
/// Position, rotation and scale of a scene object in a hierarchy. Local values are stored; world values are
/// derived and cached until something above changes. Metres and degrees; axes as in <see cref="Vec3"/>.
/// </summary>
public sealed class Transform : Component
{
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Transform? parent;
    private readonly List<Transform> children = new();

    private bool worldDirty = true;
    private Vector3 worldPosition;
    private Quaternion worldRotation = Quaternion.Identity;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;

    private int version;

    /// <summary>
    /// Differs between two reads whenever this transform or one above it changed in between; renderers and
    /// physics use it to skip work. Reading it brings the world pose up to date (see <see cref="MarkDirty"/>).
    /// </summary>
    public int Version
    {
        get
        {
            UpdateWorld();
            return version;
        }
    }

    internal Transform() { }

    /// <summary>
    /// Told every time <see cref="Version"/> changes, at the moment it changes, so that a reader who keeps values
    /// derived from this transform can refresh only those that moved instead of reading every transform it follows.
    /// One watcher per transform; null for none.
    /// </summary>
    public ITransformWatcher? Watcher { get; set; }

    public Transform? Parent => parent;
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;

    public Transform Root
    {
        get
        {
            Transform t = this;
            while (t.parent != null) t = t.parent;
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => Quat.ToEuler(localRotation);
        set => LocalRotation = Quat.Euler(value);
    }

    public Vector3 Position
    {
        get { UpdateWorld(); return worldPosition; }
        set
        {
            localPosition = parent == null ? value : parent.InverseTransformPoint(value);
            MarkDirty();
        }
    }

    public Quaternion Rotation
    {
        get { UpdateWorld(); return worldRotation; }
        set
        {
            localRotation = LocalRotationFor(value);
            MarkDirty();
        }
    }

    public Vector3 EulerAngles
    {
        get => Quat.ToEuler(Rotation);
        set => Rotation = Quat.Euler(value);
    }

    /// <summary>World scale, ignoring any skew from rotated, non-uniformly scaled parents.</summary>
    public Vector3 LossyScale => parent == null ? localScale : parent.LossyScale * localScale;

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Quat.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right
    {
        get => Vector3.Transform(Vector3.UnitX, Rotation);
        set => Rotation = Quat.FromToRotation(Vector3.UnitX, value);
    }

    public Vector3 Up
    {
        get => Vector3.Transform(Vector3.UnitY, Rotation);
        set => Rotation = Quat.FromToRotation(Vector3.UnitY, value);
    }

    /// <summary>Row-vector matrix (v' = v * M) from local to world space.</summary>
    public Matrix4x4 LocalToWorld { get { UpdateWorld(); return localToWorld; } }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            Matrix4x4.Invert(LocalToWorld, out Matrix4x4 inverse);
            return inverse;
        }
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        localPosition = position;
        localRotation = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorld);
    public Vector3 InverseTransformVector(Vector3 world) => Vector3.TransformNormal(world, WorldToLocal);

    /// <summary>Moves by a displacement in world space (or local space when relativeToSelf).</summary>
    public void Translate(Vector3 displacement, bool relativeToSelf = false) =>
        Position += relativeToSelf ? TransformDirection(displacement) : displacement;

    /// <summary>Rotates by Euler angles in degrees, about local axes (default) or world axes.</summary>
    public void Rotate(Vector3 eulerDegrees, bool relativeToSelf = true)
    {
        Quaternion delta = Quat.Euler(eulerDegrees);
        if (relativeToSelf) LocalRotation = localRotation * delta;
        else Rotation = delta * Rotation;
    }

    public void Rotate(Vector3 axis, float degrees, bool relativeToSelf = true)
    {
        if (relativeToSelf) LocalRotation = localRotation * Quat.AngleAxis(degrees, axis);
        else Rotation = Quat.AngleAxis(degrees, axis) * Rotation;
    }

    /// <summary>Turns so that forward points at the target and up is as close to worldUp as possible.</summary>
    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        Vector3 dir = target - Position;
        if (dir.LengthSquared() > 1e-12f) Rotation = Quat.LookRotation(dir, worldUp);
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);
    public void LookAt(Transform target) => LookAt(target.Position, Vector3.UnitY);

    /// <summary>Moves this transform under a new parent (null: the scene root), keeping its world pose by default.</summary>
    public void SetParent(Transform? newParent, bool keepWorldPose = true)
    {
        if (newParent == parent) return;
        for (Transform? t = newParent; t != null; t = t.parent)
        {
            if (t == this) throw new ArgumentException("A transform cannot be parented under itself or its children.", nameof(newParent));
        }
        Vector3 position = Position;
        Quaternion rotation = Rotation;
        Vector3 scale = LossyScale;
        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
        SceneObject.StructureChanged();
        if (keepWorldPose)
        {
            if (newParent == null)
            {
                localPosition = position;
                localRotation = rotation;
                localScale = scale;
            }
            else
            {
                localPosition = newParent.InverseTransformPoint(position);
                localRotation = Quaternion.Normalize(Quaternion.Inverse(newParent.Rotation) * rotation);
                Vector3 ps = newParent.LossyScale;
                localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
            }
        }
        MarkDirty();
        SceneObject.OnParentChanged();
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-9f ? a : a / b;

    public int GetSiblingIndex() => parent?.children.IndexOf(this) ?? SceneObject.RootIndex();

    public void SetSiblingIndex(int index)
    {
        if (parent == null) return;
        parent.children.Remove(this);
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Direct child by name, or a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        Transform? current = this;
        foreach (string part in path.Split('/'))
        {
            Transform? next = null;
            foreach (Transform child in current!.children)
            {
                if (child.SceneObject.Name == part) { next = child; break; }
            }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    public bool IsChildOf(Transform other)
    {
        for (Transform? t = this; t != null; t = t.parent)
        {
            if (t == other) return true;
        }
        return false;
    }

    internal void DetachChildrenForDestroy() => children.Clear();

    internal void RemoveFromParentForDestroy()
    {
        parent?.children.Remove(this);
        parent = null;
        SceneObject.StructureChanged();
    }

    // A dirty transform has only dirty transforms below it: a world pose is brought up to date from the root
    // down, so nothing is clean under a dirty parent. A change therefore stops at the first dirty transform it
    // reaches, which keeps a burst of changes to one rider (steering, then the mover, then the limbs) from
    // walking the whole hierarchy each time. Version is bumped only where the walk turns a transform dirty:
    // a transform that is still dirty has not been read since its last bump (reading Version cleans it).
    private void MarkDirty()
    {
        version++;
        Watcher?.VersionChanged(this);
        if (triggerWatchers > 0) TellTriggers();
        if (worldDirty) return;
        worldDirty = true;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirtyFromParent();
    }

    private void MarkDirtyFromParent()
    {
        if (worldDirty) return;
        version++;
        Watcher?.VersionChanged(this);
        if (triggerWatchers > 0) TellTriggers();
        worldDirty = true;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirtyFromParent();
    }

    /// <summary>Trigger colliders on this object that are in a physics world: they are told when the world pose
    /// changes, so the world's trigger grid re-files only what moved.</summary>
    internal int triggerWatchers;

    private void TellTriggers()
    {
        IReadOnlyList<Component> list = SceneObject.Components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is Physics.Collider { triggerShape: not null, world: { } world } c) world.TriggerMoved(c);
        }
    }

    private void UpdateWorld()
    {
        if (!worldDirty) return;
        WorldPose(localRotation, out localToWorld, out worldRotation);
        worldPosition = parent == null ? localPosition : new Vector3(localToWorld.M41, localToWorld.M42, localToWorld.M43);
        worldDirty = false;
    }

    /// <summary>The world pose with <paramref name="local"/> as the local rotation and this transform's own position,
    /// scale and parent.</summary>
    private void WorldPose(Quaternion local, out Matrix4x4 toWorld, out Quaternion rotation)
    {
        // Scale, then rotate, then translate, written out: the same values as the product of the three
        // matrices (the terms it adds are exact zeros) without two full matrix products.
        Matrix4x4 m = Matrix4x4.CreateFromQuaternion(local);
        m.M11 *= localScale.X; m.M12 *= localScale.X; m.M13 *= localScale.X;
        m.M21 *= localScale.Y; m.M22 *= localScale.Y; m.M23 *= localScale.Y;
        m.M31 *= localScale.Z; m.M32 *= localScale.Z; m.M33 *= localScale.Z;
        m.M41 = localPosition.X; m.M42 = localPosition.Y; m.M43 = localPosition.Z;
        if (parent == null)
        {
            toWorld = m;
            rotation = local;
        }
        else
        {
            toWorld = m * parent.LocalToWorld;
            rotation = Quaternion.Normalize(parent.Rotation * local);
        }
    }

    /// <summary>The world rotation and local-to-world matrix this transform would have with its
    /// <see cref="Rotation"/> set to <paramref name="rotation"/>, bit for bit those that setting it and reading them
    /// back gives, but nothing is changed: a look at where a turn would leave it. (Its parents' poses are read, which
    /// brings them up to date.)</summary>
    public (Quaternion Rotation, Matrix4x4 LocalToWorld) PoseIfTurnedTo(Quaternion rotation)
    {
        WorldPose(LocalRotationFor(rotation), out Matrix4x4 toWorld, out Quaternion world);
        return (world, toWorld);
    }

    private Quaternion LocalRotationFor(Quaternion world)
    {
        Quaternion v = Quaternion.Normalize(world);
        return parent == null ? v : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * v);
    }
}
