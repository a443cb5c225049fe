namespace Switchback.Engine;

/// <summary>A window's position (top left, screen pixels) and size.</summary>
public readonly record struct WindowBounds(int X, int Y, int Width, int Height);
