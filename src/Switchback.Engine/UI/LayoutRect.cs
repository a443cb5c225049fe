using System.Numerics;

namespace Switchback.Engine.UI;

/// <summary>
/// Where a UI element sits in its parent's rectangle, in canvas units (y up). The anchors are fractions of the
/// parent's rectangle (0,0 bottom left, 1,1 top right); where they meet, the element keeps its
/// <see cref="Size"/>, where they spread apart it stretches with the parent and <see cref="Size"/> adds to the
/// spread. The <see cref="Pivot"/> (a fraction of the element's own rectangle) is placed at the anchor
/// reference point plus <see cref="AnchoredPosition"/>; the transform's local scale (x, y) scales the element
/// and its children about the pivot (scale punches use this). Computed by the UI pass every frame.
/// </summary>
public sealed class LayoutRect : Component
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);

    [NonSerialized] internal UiRect localRect;
    [NonSerialized] internal Vector2 worldScale = Vector2.One;
    [NonSerialized] internal Vector2 worldOffset;

    /// <summary>Lower-left anchor, each coordinate in [0, 1] of the parent rectangle.</summary>
    public Vector2 AnchorMin
    {
        get => anchorMin;
        set => anchorMin = Clamp01(value);
    }

    /// <summary>Upper-right anchor, each coordinate in [0, 1] and not below <see cref="AnchorMin"/>.</summary>
    public Vector2 AnchorMax
    {
        get => anchorMax;
        set => anchorMax = Clamp01(value);
    }

    /// <summary>The point of the element that is placed and scaled about, in fractions of its own size.</summary>
    public Vector2 Pivot
    {
        get => pivot;
        set => pivot = value;
    }

    /// <summary>Canvas units: the size where the anchors meet, what is added to the anchor spread where they do not.</summary>
    public Vector2 Size { get; set; } = new(100f, 100f);

    /// <summary>Canvas units from the anchor reference point to the pivot.</summary>
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>The element's rectangle in canvas units (y up) as of the last UI pass, scales applied.</summary>
    public UiRect Rect
    {
        get
        {
            Vector2 min = worldOffset + localRect.Min * worldScale;
            Vector2 size = localRect.Size * worldScale;
            return new UiRect(min.X, min.Y, size.X, size.Y);
        }
    }

    /// <summary>Sets anchors and pivot from a preset; the pivot moves to the anchored corner or edge.</summary>
    public LayoutRect Anchor(AnchorPreset preset)
    {
        (Vector2 min, Vector2 max, Vector2 piv) = preset switch
        {
            AnchorPreset.TopLeft => (new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1)),
            AnchorPreset.TopCenter => (new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1)),
            AnchorPreset.TopRight => (new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1)),
            AnchorPreset.MiddleLeft => (new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f)),
            AnchorPreset.Center => (new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f)),
            AnchorPreset.MiddleRight => (new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f)),
            AnchorPreset.BottomLeft => (new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 0)),
            AnchorPreset.BottomCenter => (new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0)),
            AnchorPreset.BottomRight => (new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0)),
            AnchorPreset.StretchTop => (new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1)),
            AnchorPreset.StretchMiddle => (new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f)),
            AnchorPreset.StretchBottom => (new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0)),
            AnchorPreset.StretchLeft => (new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f)),
            AnchorPreset.StretchCenter => (new Vector2(0.5f, 0), new Vector2(0.5f, 1), new Vector2(0.5f)),
            AnchorPreset.StretchRight => (new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f)),
            _ => (Vector2.Zero, Vector2.One, new Vector2(0.5f)),
        };
        anchorMin = min;
        anchorMax = max;
        pivot = piv;
        return this;
    }

    /// <summary>Anchors by a preset, then sets the size and the offset from the anchor point.</summary>
    public LayoutRect Place(AnchorPreset preset, Vector2 size, Vector2 offset = default)
    {
        Anchor(preset);
        Size = size;
        AnchoredPosition = offset;
        return this;
    }

    /// <summary>Stretches over the whole parent, inset by <paramref name="inset"/> canvas units on every side.</summary>
    public LayoutRect Fill(float inset = 0f)
    {
        Anchor(AnchorPreset.Stretch);
        Size = new Vector2(-2 * inset);
        AnchoredPosition = Vector2.Zero;
        return this;
    }

    /// <summary>The local rectangle inside a parent rectangle (both in the parent's unscaled frame).</summary>
    public UiRect Compute(UiRect parent)
    {
        Vector2 amin = new(parent.X + parent.Width * anchorMin.X, parent.Y + parent.Height * anchorMin.Y);
        Vector2 amax = new(parent.X + parent.Width * MathF.Max(anchorMin.X, anchorMax.X), parent.Y + parent.Height * MathF.Max(anchorMin.Y, anchorMax.Y));
        Vector2 size = amax - amin + Size;
        size = Vector2.Max(size, Vector2.Zero);
        Vector2 pivotAt = amin + (amax - amin) * pivot + AnchoredPosition;
        Vector2 min = pivotAt - size * pivot;
        return new UiRect(min.X, min.Y, size.X, size.Y);
    }

    private static Vector2 Clamp01(Vector2 v) => Vector2.Clamp(v, Vector2.Zero, Vector2.One);
}
