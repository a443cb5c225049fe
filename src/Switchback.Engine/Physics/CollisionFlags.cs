namespace Switchback.Engine.Physics;

/// <summary>Which sides of a character mover touched something during its last move.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,

    /// <summary>A wall or a slope too steep to stand on.</summary>
    Sides = 1,

    /// <summary>A ceiling.</summary>
    Above = 2,

    /// <summary>Ground that can be stood on (no steeper than the slope limit).</summary>
    Below = 4,
}
