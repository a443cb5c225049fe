namespace Switchback.Engine.Rendering;

/// <summary>How particles are drawn.</summary>
public enum ParticleRenderMode
{
    /// <summary>Square quads facing the camera.</summary>
    Billboard = 0,

    /// <summary>Streaks stretched along each particle's velocity, turned toward the camera (wind, speed lines).</summary>
    Stretched = 1,
}
