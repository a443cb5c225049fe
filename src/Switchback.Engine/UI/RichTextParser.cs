using System.Globalization;

namespace Switchback.Engine.UI;

/// <summary>
/// Splits label text with style tags into styled spans. Tags: &lt;b&gt;, &lt;i&gt;, &lt;size=N&gt; (canvas units)
/// or &lt;size=N%&gt;, &lt;color=#RRGGBB&gt; (or #RRGGBBAA, or a basic colour name), each closed by its
/// &lt;/tag&gt;; they nest. A tag that is not one of these, has a bad value, or closes nothing open is ordinary
/// text, so a typo shows up on screen instead of silently eating characters. Unclosed tags run to the end.
/// One parser is reused by a label; it allocates only when its lists grow.
/// </summary>
public sealed class RichTextParser
{
    private const float MaxSize = 2000f;

    private readonly List<(float Abs, float Factor)> sizes = new(4);
    private readonly List<Color4> colors = new(4);
    private List<RichTextSpan> spans = null!;
    private int bold;
    private int italic;

    /// <summary>Parses <paramref name="text"/> into <paramref name="into"/> (cleared first).</summary>
    public void Parse(string text, List<RichTextSpan> into)
    {
        spans = into;
        spans.Clear();
        sizes.Clear();
        colors.Clear();
        bold = 0;
        italic = 0;
        int literalStart = 0;
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close < 0) break;
                ReadOnlySpan<char> tag = text.AsSpan(i + 1, close - i - 1);
                var before = Current();
                if (TryApply(tag))
                {
                    Flush(literalStart, i, before);
                    i = close + 1;
                    literalStart = i;
                    continue;
                }
            }
            i++;
        }
        Flush(literalStart, text.Length, Current());
    }

    /// <summary>The characters <paramref name="text"/> shows, tags removed (tests, logs).</summary>
    public static string StripTags(string text)
    {
        var list = new List<RichTextSpan>();
        new RichTextParser().Parse(text, list);
        var sb = new System.Text.StringBuilder(text.Length);
        foreach (RichTextSpan s in list) sb.Append(text, s.Start, s.Length);
        return sb.ToString();
    }

    private void Flush(int start, int end, (UiFontStyle Style, float Abs, float Factor, bool HasColor, Color4 Color) style)
    {
        if (end > start) spans.Add(new RichTextSpan(start, end - start, style.Style, style.Abs, style.Factor, style.HasColor, style.Color));
    }

    private (UiFontStyle Style, float Abs, float Factor, bool HasColor, Color4 Color) Current()
    {
        UiFontStyle style = (bold > 0 ? UiFontStyle.Bold : 0) | (italic > 0 ? UiFontStyle.Italic : 0);
        (float abs, float factor) = sizes.Count > 0 ? sizes[^1] : (0f, 1f);
        bool hasColor = colors.Count > 0;
        return (style, abs, factor, hasColor, hasColor ? colors[^1] : Color4.White);
    }

    /// <summary>Applies a valid tag; false (not a tag we know) leaves the state as it was.</summary>
    private bool TryApply(ReadOnlySpan<char> tag)
    {
        if (Is(tag, "b")) bold++;
        else if (Is(tag, "i")) italic++;
        else if (Is(tag, "/b") && bold > 0) bold--;
        else if (Is(tag, "/i") && italic > 0) italic--;
        else if (Is(tag, "/size") && sizes.Count > 0) sizes.RemoveAt(sizes.Count - 1);
        else if (Is(tag, "/color") && colors.Count > 0) colors.RemoveAt(colors.Count - 1);
        else if (TryValue(tag, "size", out ReadOnlySpan<char> size) && TryParseSize(size, out float value, out bool percent))
        {
            (float abs, float factor) = sizes.Count > 0 ? sizes[^1] : (0f, 1f);
            sizes.Add(percent ? (abs, factor * value / 100f) : (value, 1f));
        }
        else if (TryValue(tag, "color", out ReadOnlySpan<char> color) && TryParseColor(color, out Color4 c)) colors.Add(c);
        else return false;
        return true;
    }

    private static bool Is(ReadOnlySpan<char> tag, string name) => tag.Trim().Equals(name, StringComparison.OrdinalIgnoreCase);

    private static bool TryValue(ReadOnlySpan<char> tag, string name, out ReadOnlySpan<char> value)
    {
        value = default;
        int eq = tag.IndexOf('=');
        if (eq < 0 || !tag[..eq].Trim().Equals(name, StringComparison.OrdinalIgnoreCase)) return false;
        value = tag[(eq + 1)..].Trim();
        if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0]) value = value[1..^1];
        return true;
    }

    private static bool TryParseSize(ReadOnlySpan<char> text, out float value, out bool percent)
    {
        percent = text.Length > 0 && text[^1] == '%';
        if (percent) text = text[..^1];
        bool ok = float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value);
        return ok && float.IsFinite(value) && value > 0f && value <= (percent ? 1000f : MaxSize);
    }

    private static bool TryParseColor(ReadOnlySpan<char> text, out Color4 color)
    {
        if (text.Length > 0 && text[0] == '#') return Color4.TryParseHex(text, out color);
        if (text.Equals("white", StringComparison.OrdinalIgnoreCase)) color = Color4.White;
        else if (text.Equals("black", StringComparison.OrdinalIgnoreCase)) color = Color4.Black;
        else if (text.Equals("red", StringComparison.OrdinalIgnoreCase)) color = Color4.Red;
        else if (text.Equals("green", StringComparison.OrdinalIgnoreCase)) color = Color4.Green;
        else if (text.Equals("blue", StringComparison.OrdinalIgnoreCase)) color = Color4.Blue;
        else if (text.Equals("yellow", StringComparison.OrdinalIgnoreCase)) color = Color4.Yellow;
        else if (text.Equals("orange", StringComparison.OrdinalIgnoreCase)) color = new Color4(1f, 0.65f, 0f);
        else if (text.Equals("grey", StringComparison.OrdinalIgnoreCase) || text.Equals("gray", StringComparison.OrdinalIgnoreCase)) color = Color4.Gray;
        else
        {
            color = Color4.Clear;
            return false;
        }
        return true;
    }
}
