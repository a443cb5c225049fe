using System.Numerics;

namespace Switchback.Engine.Rendering;

/// <summary>
/// A line of text in the world that always faces the camera (rider names over their heads). It is drawn after the
/// scene, with depth testing unless <see cref="DrawnOverScene"/>, in <see cref="Color"/> times its material's colour; an empty material array
/// hides it like any renderer. Its size on the screen can be held between two fractions of the screen's height,
/// it can fade out close to the camera, it moves up out of the way of nearer labels and it is not drawn where it
/// would cover a screen area kept clear of labels (see <see cref="RenderWorld.LayoutLabels"/>).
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

    /// <summary>Smallest on-screen height of the line, a fraction of the screen's height in [0, 1]; 0 by default (no floor).</summary>
    public float MinScreenHeight
    {
        get => minScreenHeight;
        set => SetScreenHeights(value, Math.Max(value, maxScreenHeight));
    }

    /// <summary>Largest on-screen height of the line, a fraction of the screen's height in [0, 1]; 1 by default.</summary>
    public float MaxScreenHeight
    {
        get => maxScreenHeight;
        set => SetScreenHeights(Math.Min(minScreenHeight, value), value);
    }

    private float minScreenHeight;
    private float maxScreenHeight = 1f;
    private float hiddenWithin;
    private float opaqueFrom;

    private void SetScreenHeights(float min, float max)
    {
        if (!(min >= 0f && max <= 1f)) throw new ArgumentOutOfRangeException(nameof(min), "A label's screen height is a fraction of the screen in [0, 1].");
        minScreenHeight = min;
        maxScreenHeight = max;
    }

    /// <summary>
    /// Near fade, metres from the camera: invisible within <paramref name="hiddenWithin"/>, fully drawn from
    /// <paramref name="opaqueFrom"/> on, smoothly between. Both 0 (the default) turns the fade off.
    /// </summary>
    public void SetNearFade(float hiddenWithin, float opaqueFrom)
    {
        if (!(hiddenWithin >= 0f && opaqueFrom >= hiddenWithin && float.IsFinite(opaqueFrom)))
            throw new ArgumentOutOfRangeException(nameof(hiddenWithin), "A near fade runs from 0 or more metres to as many or more.");
        this.hiddenWithin = hiddenWithin;
        this.opaqueFrom = opaqueFrom;
    }

    /// <summary>Opacity at <paramref name="distance"/> metres from the camera from the near fade alone (0..1).</summary>
    public float NearFadeAt(float distance)
    {
        if (opaqueFrom <= 0f) return 1f;
        if (distance <= hiddenWithin) return 0f;
        if (distance >= opaqueFrom) return 1f;
        float t = (distance - hiddenWithin) / (opaqueFrom - hiddenWithin);
        return t * t * (3f - 2f * t);
    }

    /// <summary>Whether the label is drawn over everything in the scene (no depth test), so that nothing nearer hides
    /// it, a body in a crowd say; false by default. What should still hide it is then the owner's to say (by disabling it).</summary>
    public bool DrawnOverScene { get; set; }

    /// <summary>Whether the label moves up out of the way of nearer labels it would overlap (true by default).</summary>
    public bool Stacks { get; set; } = true;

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
