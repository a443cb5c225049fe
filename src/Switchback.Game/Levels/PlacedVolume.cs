using System.Numerics;

namespace Switchback.Game.Levels;

/// <summary>A box placed along the track: where the author put it (distance along the path, sideways offset) and the
/// resulting world pose. <see cref="Position"/> is the centre of the box's base, on the path's height.</summary>
public sealed class PlacedVolume
{
    /// <summary>Distance along the path of the box's centre, metres.</summary>
    public float At { get; init; }

    /// <summary>Sideways offset from the path, metres; positive is to the right of the direction of travel.</summary>
    public float Offset { get; init; }

    public Vector3 Position { get; init; }

    /// <summary>Looks along the path (local +Z) with world up as up.</summary>
    public Quaternion Rotation { get; init; }

    /// <summary>Width (across the path), height and length (along the path), metres.</summary>
    public Vector3 Size { get; init; }
}
