using System.Numerics;

namespace Switchback.Engine.Rendering;

/// <summary>One corner of the camera-facing triangles that lines and particles are made of (world space).</summary>
internal readonly record struct EffectVertex(Vector3 Position, Color4 Color, Vector2 Uv);
