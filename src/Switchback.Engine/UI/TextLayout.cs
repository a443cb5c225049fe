namespace Switchback.Engine.UI;

/// <summary>
/// Lines and styled runs of a label, measured with the font files' own advances (never the GPU), broken at
/// spaces to fit a width and at line feeds. Reused by its label: it reallocates only when a text needs more
/// room than any before it.
/// </summary>
public sealed class TextLayout
{
    /// <summary>One run of characters of one style on one line; <see cref="X"/> in canvas units from the line's start.</summary>
    public readonly record struct Run(int Start, int Length, float X, float Size, UiFontStyle Style, bool HasColor, Color4 Color);

    /// <summary>One line: its runs, width (trailing spaces excluded), ascent and height in canvas units.</summary>
    public readonly record struct Line(int FirstRun, int RunCount, float Width, float Ascent, float Height);

    private struct Cell
    {
        public int Index;
        public int Span;
        public float Advance;
    }

    private readonly List<RichTextSpan> spans = new(4);
    private readonly RichTextParser parser = new();
    private readonly List<Run> runs = new(8);
    private readonly List<Line> lines = new(4);
    private Cell[] cells = new Cell[64];
    private int cellCount;

    public IReadOnlyList<Run> Runs => runs;
    public IReadOnlyList<Line> Lines => lines;

    /// <summary>Width of the widest line in canvas units.</summary>
    public float Width { get; private set; }

    /// <summary>Sum of the line heights in canvas units.</summary>
    public float Height { get; private set; }

    /// <summary>Lays out <paramref name="text"/>; <paramref name="wrapWidth"/> ≤ 0 or infinity keeps each paragraph on one line.</summary>
    public void Build(string text, bool rich, UiFontStyle baseStyle, float baseSize, float lineSpacing, float wrapWidth, UiFonts fonts)
    {
        runs.Clear();
        lines.Clear();
        Width = 0f;
        Height = 0f;
        if (rich) parser.Parse(text, spans);
        else
        {
            spans.Clear();
            if (text.Length > 0) spans.Add(new RichTextSpan(0, text.Length, UiFontStyle.Regular, 0f, 1f, false, Color4.White));
        }

        cellCount = 0;
        for (int s = 0; s < spans.Count; s++)
        {
            RichTextSpan span = spans[s];
            FontFace face = fonts.Face(span.Style | baseStyle);
            float size = span.ResolveSize(baseSize);
            for (int i = span.Start; i < span.Start + span.Length; i++)
            {
                if (cellCount == cells.Length) Array.Resize(ref cells, cells.Length * 2);
                char c = text[i];
                cells[cellCount++] = new Cell { Index = i, Span = s, Advance = c == '\n' ? 0f : face.Advance(c, size) };
            }
        }

        bool wrap = wrapWidth > 0f && float.IsFinite(wrapWidth);
        int lineStart = 0;
        int lastSpace = -1;
        float x = 0f;
        for (int i = 0; i < cellCount; i++)
        {
            char c = text[cells[i].Index];
            if (c == '\n')
            {
                EmitLine(text, lineStart, i, baseStyle, baseSize, lineSpacing, fonts);
                lineStart = i + 1;
                lastSpace = -1;
                x = 0f;
                continue;
            }
            if (wrap && c != ' ' && i > lineStart && x + cells[i].Advance > wrapWidth)
            {
                int breakAt = lastSpace >= lineStart ? lastSpace : i;
                EmitLine(text, lineStart, breakAt, baseStyle, baseSize, lineSpacing, fonts);
                lineStart = lastSpace >= lineStart ? lastSpace + 1 : i;
                lastSpace = -1;
                x = 0f;
                for (int k = lineStart; k < i; k++) x += cells[k].Advance;
            }
            if (c == ' ') lastSpace = i;
            x += cells[i].Advance;
        }
        EmitLine(text, lineStart, cellCount, baseStyle, baseSize, lineSpacing, fonts);
    }

    private void EmitLine(string text, int from, int to, UiFontStyle baseStyle, float baseSize, float lineSpacing, UiFonts fonts)
    {
        int firstRun = runs.Count;
        float ascent = 0f, height = 0f, x = 0f, width = 0f;
        int i = from;
        while (i < to)
        {
            int span = cells[i].Span;
            int j = i + 1;
            while (j < to && cells[j].Span == span && cells[j].Index == cells[j - 1].Index + 1) j++;
            RichTextSpan s = spans[span];
            float size = s.ResolveSize(baseSize);
            UiFontStyle style = s.Style | baseStyle;
            FontFace face = fonts.Face(style);
            runs.Add(new Run(cells[i].Index, cells[j - 1].Index - cells[i].Index + 1, x, size, style, s.HasColor, s.Color));
            ascent = MathF.Max(ascent, face.AscentAt(size));
            height = MathF.Max(height, face.LineHeightAt(size) * lineSpacing);
            for (int k = i; k < j; k++)
            {
                x += cells[k].Advance;
                if (text[cells[k].Index] != ' ') width = x;
            }
            i = j;
        }
        if (runs.Count == firstRun)
        {
            FontFace face = fonts.Face(baseStyle);
            ascent = face.AscentAt(baseSize);
            height = face.LineHeightAt(baseSize) * lineSpacing;
        }
        lines.Add(new Line(firstRun, runs.Count - firstRun, width, ascent, height));
        Width = MathF.Max(Width, width);
        Height += height;
    }
}
