namespace Switchback.Engine.Rendering;

/// <summary>Which shader draws a material.</summary>
public enum MaterialShader
{
    /// <summary>Directional and ambient light, distance fog.</summary>
    Lit = 0,

    /// <summary>Colour and texture only (still fogged): effects, lines, labels.</summary>
    Unlit = 1,
}
