using System.Globalization;
using System.Numerics;

namespace Switchback.Engine.UI;

/// <summary>
/// A text label: its <see cref="Value"/> (with rich-text tags, see <see cref="RichTextParser"/>), a size in
/// canvas units, a colour, a base face, an alignment in its rectangle, word wrapping and an optional shadow.
/// Layout is redone only when the text, size, face or width changes.
/// </summary>
public sealed class Text : UiElement
{
    private string value = "";
    // A number shown with ShowNumber, written out only when the text is read (by the painter or anyone else).
    [NonSerialized] private float number;
    [NonSerialized] private string numberSuffix = "";
    [NonSerialized] private bool showsNumber;
    [NonSerialized] private bool numberPending;
    [NonSerialized] private TextLayout? layout;
    [NonSerialized] private string? builtText;
    [NonSerialized] private (float Size, UiFontStyle Style, float Spacing, float Width, bool Rich) builtKey;

    public Text() => PointerTarget = false;

    /// <summary>The text shown; null shows nothing.</summary>
    public string Value
    {
        get
        {
            if (numberPending)
            {
                numberPending = false;
                value = number.ToString(CultureInfo.InvariantCulture) + numberSuffix;
            }
            return value;
        }
        set
        {
            this.value = value ?? "";
            showsNumber = false;
            numberPending = false;
        }
    }

    /// <summary>Shows <paramref name="shown"/> in the general decimal form of a float (23.5) followed by
    /// <paramref name="suffix"/>. The text is made when <see cref="Value"/> is next read, so a read-out set every
    /// frame costs nothing where no one looks (a headless race) and one string per change where it is drawn.</summary>
    public void ShowNumber(float shown, string suffix = "")
    {
        if (showsNumber && shown.Equals(number) && ReferenceEquals(suffix, numberSuffix)) return;
        number = shown;
        numberSuffix = suffix;
        showsNumber = true;
        numberPending = true;
    }

    /// <summary>Canvas units from the ascender line to the descender line (the line height before spacing).</summary>
    public float FontSize { get; set; } = UiTheme.Body;

    public Color4 Color { get; set; } = UiTheme.TextDark;

    /// <summary>Face of text outside &lt;b&gt; and &lt;i&gt; tags (tags add to it).</summary>
    public UiFontStyle FontStyle { get; set; }

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    /// <summary>Breaks lines at spaces to fit the rectangle's width.</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>Whether tags are read as styles (true) or shown as typed.</summary>
    public bool RichText { get; set; } = true;

    /// <summary>Multiplier of the font's own line height.</summary>
    public float LineSpacing { get; set; } = 1f;

    /// <summary>A copy of the text drawn first, offset in canvas units (y up); a clear colour draws none.</summary>
    public Color4 ShadowColor { get; set; } = Color4.Clear;

    public Vector2 ShadowOffset { get; set; } = new(0f, -4f);

    /// <summary>The laid-out lines as of the last UI pass (or of the last call to <see cref="EnsureLayout"/>).</summary>
    public TextLayout TextLayout => layout ??= new TextLayout();

    /// <summary>Lays the text out for the current rectangle now if anything it depends on changed.</summary>
    public TextLayout EnsureLayout(UiFonts fonts)
    {
        string value = Value;
        TextLayout l = TextLayout;
        var key = (FontSize, FontStyle, LineSpacing, Wrap ? rect.Width : 0f, RichText);
        if (!ReferenceEquals(builtText, value) || builtKey != key)
        {
            l.Build(value, RichText, FontStyle, FontSize, LineSpacing, key.Item4, fonts);
            builtText = value;
            builtKey = key;
        }
        return l;
    }

    protected internal override void Paint(in UiPaintContext context)
    {
        if (Value.Length == 0 || Color.A * groupAlpha <= 0f) return;
        TextLayout l = EnsureLayout(context.Fonts);
        if (ShadowColor.A > 0f) PaintLines(context, l, ShadowOffset, true);
        PaintLines(context, l, Vector2.Zero, false);
    }

    private void PaintLines(in UiPaintContext context, TextLayout l, Vector2 offset, bool shadow)
    {
        (float hx, float vy) = Alignment switch
        {
            TextAlignment.TopLeft => (0f, 0f), TextAlignment.Top => (0.5f, 0f), TextAlignment.TopRight => (1f, 0f),
            TextAlignment.Left => (0f, 0.5f), TextAlignment.Center => (0.5f, 0.5f), TextAlignment.Right => (1f, 0.5f),
            TextAlignment.BottomLeft => (0f, 1f), TextAlignment.Bottom => (0.5f, 1f), _ => (1f, 1f),
        };
        float top = rect.YMax - (rect.Height - l.Height) * vy + offset.Y;
        IReadOnlyList<TextLayout.Line> lines = l.Lines;
        IReadOnlyList<TextLayout.Run> runs = l.Runs;
        for (int li = 0; li < lines.Count; li++)
        {
            TextLayout.Line line = lines[li];
            float left = rect.X + (rect.Width - line.Width) * hx + offset.X;
            for (int ri = line.FirstRun; ri < line.FirstRun + line.RunCount; ri++)
            {
                TextLayout.Run run = runs[ri];
                FontFace face = context.Fonts.Face(run.Style);
                Color4 c = shadow ? ShadowColor : run.HasColor ? run.Color : Color;
                float alpha = c.A * groupAlpha * (shadow || !run.HasColor ? 1f : Color.A);
                float runTop = top - (line.Ascent - face.AscentAt(run.Size));
                Vector2 at = context.ToScreen(new Vector2(left + run.X, runTop));
                context.Painter.DrawText(value.AsSpan(run.Start, run.Length), run.Style, run.Size * context.Scale, at, c.WithAlpha(alpha));
            }
            top -= line.Height;
        }
    }
}
