namespace Switchback.Game;

/// <summary>How much the renderer draws: detail distances, particles, fog distance and, for software renderers, a render scale.</summary>
public enum GraphicsQuality
{
    Low = 0,
    Medium = 1,
    High = 2,
}
