using System.Numerics;
using Switchback.Engine;
using Switchback.Game.Rider;
using Switchback.Game.Traffic;

namespace Switchback.Game.Race;

/// <summary>
/// A fingerprint of the race as it stands: every rider's and traffic car's position and rotation, bit for bit
/// (FNV-1a over the floats' bits), the player first, then the opponents and the cars in their scene order. Two runs
/// that give the same hashes frame by frame raced the same race. Main thread, between frames.
/// </summary>
public static class RaceHash
{
    /// <summary>The hash of no pose at all.</summary>
    public const ulong Empty = 14695981039346656037UL;

    public static ulong Of()
    {
        ulong h = Empty;
        if (PlayerController.Instance is { } player) h = Add(h, player.Transform.Position, player.Transform.Rotation);
        foreach (PlayerController o in PlayerController.otherPlayers) h = Add(h, o.Transform.Position, o.Transform.Rotation);
        foreach (TrafficCar car in Objects.FindAll<TrafficCar>()) h = Add(h, car.Transform.Position, car.Transform.Rotation);
        return h;
    }

    public static ulong Add(ulong h, Transform t) => Add(h, t.Position, t.Rotation);

    /// <summary>Adds one pose (position, then rotation) to <paramref name="h"/>.</summary>
    public static ulong Add(ulong h, Vector3 p, Quaternion q)
    {
        ReadOnlySpan<float> values = [p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W];
        foreach (float v in values)
        {
            h ^= (uint)BitConverter.SingleToInt32Bits(v);
            h *= 1099511628211UL;
        }
        return h;
    }
}
