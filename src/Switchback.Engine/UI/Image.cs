namespace Switchback.Engine.UI;

/// <summary>
/// A coloured rounded rectangle, or a sprite tinted by <see cref="Color"/>, with an optional horizontal fill
/// (progress bars), outline and drop shadow. Rounded corners apply to plain colour; sprites draw square.
/// </summary>
public class Image : UiElement
{
    private float fillAmount = 1f;

    public Color4 Color { get; set; } = Color4.White;

    /// <summary>Optional picture; null draws the plain colour.</summary>
    public UiSprite? Sprite { get; set; }

    /// <summary>Visible fraction in [0, 1], growing from <see cref="FillFromRight"/>'s side; 1 shows all.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>When set the fill grows from the right edge instead of the left.</summary>
    public bool FillFromRight { get; set; }

    /// <summary>Corner radius in canvas units.</summary>
    public float CornerRadius { get; set; }

    public Color4 OutlineColor { get; set; } = Color4.Clear;

    /// <summary>Outline width in canvas units; 0 draws none.</summary>
    public float OutlineWidth { get; set; }

    public UiShadow Shadow { get; set; } = UiShadow.None;

    /// <summary>The colour actually drawn: <see cref="Color"/> times a control's tint (buttons set it).</summary>
    protected virtual Color4 EffectiveColor => Color;

    protected internal override void Paint(in UiPaintContext context)
    {
        Color4 color = EffectiveColor;
        float alpha = color.A * groupAlpha;
        if (alpha <= 0f || fillAmount <= 0f) return;
        IUiPainter p = context.Painter;
        UiRect full = context.ToScreen(rect);
        float radius = CornerRadius * context.Scale;
        UiRect shown = full;
        if (fillAmount < 1f)
        {
            float w = full.Width * fillAmount;
            shown = FillFromRight ? full with { X = full.XMax - w, Width = w } : full with { Width = w };
        }
        if (Shadow.IsVisible) PaintShadow(p, shown, radius, context.Scale);
        if (Sprite != null)
        {
            var source = new UiRect(FillFromRight ? 1f - fillAmount : 0f, 0f, fillAmount, 1f);
            p.DrawSprite(Sprite, shown, source, color.WithAlpha(alpha));
        }
        else
        {
            // A partly filled pill keeps round ends: the radius shrinks with the visible width.
            p.FillRoundedRect(shown, MathF.Min(radius, MathF.Min(shown.Width, shown.Height) * 0.5f), color.WithAlpha(alpha));
        }
        if (OutlineWidth > 0f && OutlineColor.A > 0f)
            p.StrokeRoundedRect(full, radius, OutlineWidth * context.Scale, OutlineColor.WithAlpha(OutlineColor.A * groupAlpha));
    }

    private void PaintShadow(IUiPainter p, UiRect shown, float radius, float scale)
    {
        UiShadow s = Shadow;
        UiRect r = shown.Offset(new System.Numerics.Vector2(s.Offset.X, -s.Offset.Y) * scale);
        float a = s.Color.A * groupAlpha;
        float soft = s.Softness * scale;
        if (soft <= 0.5f)
        {
            p.FillRoundedRect(r, radius, s.Color.WithAlpha(a));
            return;
        }
        // Three widening layers of falling opacity read as a blur at a fraction of a real blur's cost.
        const int layers = 3;
        for (int i = layers; i >= 1; i--)
        {
            float grow = soft * i / layers;
            p.FillRoundedRect(r.Inflate(grow - soft * 0.5f), radius + grow, s.Color.WithAlpha(a * 0.45f / i));
        }
    }
}
