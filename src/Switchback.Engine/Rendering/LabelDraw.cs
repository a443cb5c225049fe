using System.Numerics;

namespace Switchback.Engine.Rendering;

/// <summary>One label of a batch handed to the device: its text, world-space centre, height in metres and colour.</summary>
internal readonly record struct LabelDraw(string Text, Vector3 Center, float Height, Color4 Color);
