using System.Numerics;

namespace Switchback.Engine.Paths;

/// <summary>The nearest point of a <see cref="VertexPath"/> to a world point.</summary>
/// <param name="Point">The nearest point on the path (world, metres).</param>
/// <param name="Distance">Its distance along the path from the start, in [0, length] metres.</param>
/// <param name="Time">Its path time, in [0, 1] (distance / length).</param>
/// <param name="Segment">Index of the path segment (between vertices Segment and Segment + 1) that holds it.</param>
/// <param name="Separation">Straight-line distance from the queried point to <paramref name="Point"/>, metres.</param>
public readonly record struct PathProjection(Vector3 Point, float Distance, float Time, int Segment, float Separation);
