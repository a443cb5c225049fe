using System.Numerics;

namespace Switchback.Engine.Rendering;

/// <summary>One label of a batch handed to the device: its text, world-space centre, height in metres, colour, and
/// whether it is drawn over the scene (without the depth test).</summary>
internal readonly record struct LabelDraw(string Text, Vector3 Center, float Height, Color4 Color, bool OverScene = false);
