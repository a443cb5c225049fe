using System.Numerics;
using Switchback.Engine;

namespace Switchback.Game.Tests.Support;

/// <summary>FNV-1a over the bits of poses (position, then rotation): equal poses hash equal, and one bit of
/// difference anywhere changes the hash, so two runs compare by a number per frame.</summary>
internal static class PoseHash
{
    public const ulong Empty = 14695981039346656037UL;

    public static ulong Add(ulong hash, Transform t) => Add(hash, t.Position, t.Rotation);

    public static ulong Add(ulong hash, Vector3 p, Quaternion q)
    {
        ReadOnlySpan<float> values = [p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W];
        foreach (float v in values)
        {
            hash ^= (uint)BitConverter.SingleToInt32Bits(v);
            hash *= 1099511628211UL;
        }
        return hash;
    }
}
