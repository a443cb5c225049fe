using System.Numerics;

namespace Switchback.Game.Levels;

/// <summary>A level's light, sky, fog and road colour; every member left unset takes the game's daylight default.
/// Colours are linear RGB, channels 0 to 1.</summary>
public sealed class LookData
{
    /// <summary>The furthest fog end a level may ask for: riders are not drawn beyond it.</summary>
    public const float MaxFogEnd = 450f;

    public Vector3? Sky { get; init; }
    public Vector3? Fog { get; init; }
    public float FogStart { get; init; } = 90f;
    public float FogEnd { get; init; } = 420f;

    /// <summary>Direction the sunlight travels (pointing down), not normalised.</summary>
    public Vector3 SunDirection { get; init; } = new(0.35f, -0.8f, 0.55f);
    public Vector3? SunColour { get; init; }
    public float SunIntensity { get; init; } = 1.05f;
    public Vector3? Ambient { get; init; }

    /// <summary>The asphalt's colour; its lighter bands are worked out from it.</summary>
    public Vector3? Road { get; init; }
}
