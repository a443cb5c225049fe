namespace Switchback.Engine.Physics;

/// <summary>Whether a query sees trigger colliders.</summary>
public enum TriggerQuery
{
    /// <summary>Triggers are skipped (the default).</summary>
    Ignore = 0,

    /// <summary>Triggers are hit like solid colliders.</summary>
    Include = 1,
}
