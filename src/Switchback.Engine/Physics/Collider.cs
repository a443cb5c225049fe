namespace Switchback.Engine.Physics;

/// <summary>Base of every collider component. (Filled in by the physics module.)</summary>
public abstract class Collider : Behaviour
{
    /// <summary>A trigger reports overlaps and never blocks movement.</summary>
    public bool IsTrigger { get; set; }
}
