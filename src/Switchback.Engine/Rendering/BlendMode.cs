namespace Switchback.Engine.Rendering;

/// <summary>How a material's colour combines with what is already drawn.</summary>
public enum BlendMode
{
    /// <summary>Writes depth; drawn first.</summary>
    Opaque = 0,

    /// <summary>Alpha blended, no depth writes; drawn after opaque geometry.</summary>
    Transparent = 1,

    /// <summary>Added to the picture (glows, streaks), no depth writes.</summary>
    Additive = 2,
}
