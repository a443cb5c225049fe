using System.Numerics;

namespace Switchback.Engine.Rendering;

/// <summary>
/// A line of text in the world that always faces the camera (rider names over their heads). It is drawn with
/// depth testing, after the scene, in <see cref="Color"/> times its material's colour; an empty material array
/// hides it like any renderer.
/// </summary>
public sealed class TextLabel3D : Renderer
{
    private float height = 0.4f;
    private float maxDistance = float.PositiveInfinity;

    public string Text { get; set; } = "";

    public Color4 Color { get; set; } = Color4.White;

    /// <summary>Height of a line of text in metres, above 0.</summary>
    public float Height
    {
        get => height;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "A label is a positive number of metres tall.");
            height = value;
        }
    }

    /// <summary>
    /// Beyond this many metres from a camera the label is not drawn (a name far down the road is a few unreadable
    /// pixels); above 0, unlimited by default.
    /// </summary>
    public float MaxDistance
    {
        get => maxDistance;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), "A label's draw distance is a positive number of metres.");
            maxDistance = value;
        }
    }

    /// <summary>World-space offset of the text's centre from the object's position.</summary>
    public Vector3 Offset { get; set; }

    protected internal override void OnCreated() => UseDefaultEffectMaterialIfNone();

    public override bool TryGetWorldBounds(out Bounds bounds)
    {
        if (string.IsNullOrEmpty(Text))
        {
            bounds = default;
            return false;
        }
        // The label turns with the camera: bound it by a box as wide as the text in every direction.
        float half = MathF.Max(height, Text.Length * height * 0.35f);
        bounds = new Bounds(Transform.Position + Offset, new Vector3(half, MathF.Max(half, height), half));
        return true;
    }
}
