using System.Numerics;

namespace Switchback.Engine.Rendering;

/// <summary>
/// The host's scene lighting: one directional light, ambient light, linear distance fog and the sky colours.
/// Read by the draw phase; change it at any time (a level builder sets it once).
/// </summary>
public sealed class RenderSettings
{
    private Vector3 lightDirection = Vector3.Normalize(new Vector3(0.35f, -1f, 0.45f));
    private float fogStart = 60f;
    private float fogEnd = 260f;

    public static RenderSettings Of(GameHost host) => host.Modules.GetOrAdd(() => new RenderSettings());

    /// <summary>The direction the light travels (from the sun toward the ground), normalised on set.</summary>
    public Vector3 LightDirection
    {
        get => lightDirection;
        set
        {
            if (value.LengthSquared() < 1e-12f || !float.IsFinite(value.X + value.Y + value.Z))
                throw new ArgumentException("The light direction must be a finite, non-zero vector.", nameof(value));
            lightDirection = Vector3.Normalize(value);
        }
    }

    public Color4 LightColor { get; set; } = new(1f, 0.97f, 0.9f);

    /// <summary>Multiplier of <see cref="LightColor"/>, 0 or more.</summary>
    public float LightIntensity { get; set; } = 1f;

    public Color4 AmbientColor { get; set; } = new(0.5f, 0.55f, 0.62f);

    /// <summary>Multiplies every level-of-detail distance (graphics quality): below 1 detail gives way sooner.</summary>
    public float DetailDistanceScale { get; set; } = 1f;

    /// <summary>Multiplies the fog's start and end (graphics quality): below 1 the world fades out nearer.</summary>
    public float FogDistanceScale { get; set; } = 1f;

    /// <summary>Multiplies every particle system's particle limit (graphics quality), in [0, 1].</summary>
    public float ParticleScale { get; set; } = 1f;

    public bool FogEnabled { get; set; } = true;
    public Color4 FogColor { get; set; } = new(0.78f, 0.88f, 0.97f);

    /// <summary>Distance from the camera (metres) where fog begins.</summary>
    public float FogStart
    {
        get => fogStart;
        set => fogStart = MathF.Max(0f, value);
    }

    /// <summary>Distance from the camera (metres) where fog is complete; kept beyond <see cref="FogStart"/>.</summary>
    public float FogEnd
    {
        get => MathF.Max(fogEnd, fogStart + 0.01f);
        set => fogEnd = MathF.Max(0f, value);
    }

    /// <summary>The top of the sky gradient (the horizon uses <see cref="FogColor"/>).</summary>
    public Color4 SkyColor { get; set; } = new(0.38f, 0.66f, 0.95f);
}
