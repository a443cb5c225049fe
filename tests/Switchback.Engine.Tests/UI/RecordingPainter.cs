/*
 * Stands in for a real painter and stores the text, filled rectangles and sprites of the latest UI
 * pass; outlines and clipping leave no record.
 */
using System.Numerics;
using Switchback.Engine.UI;

namespace Switchback.Engine.Tests.UI;

/// <summary>Keeps every call a UI pass makes, in order, for tests to read.</summary>
internal sealed class RecordingPainter : IUiPainter
{
    public readonly record struct TextCall(string Text, UiFontStyle Style, float Size, Vector2 TopLeft, Color4 Color);

    public readonly record struct RectCall(UiRect Rect, float Radius, Color4 Color);

    public List<TextCall> Texts { get; } = new();
    public List<RectCall> Rects { get; } = new();

    /// <summary>
    /// A new pass empties both lists, so read them before the next frame is painted.
    /// </summary>
    public void Begin(int screenWidth, int screenHeight)
    {
        Texts.Clear();
        Rects.Clear();
    }

    public void FillRoundedRect(UiRect rect, float radius, Color4 color) => Rects.Add(new RectCall(rect, radius, color));
    public void StrokeRoundedRect(UiRect rect, float radius, float thickness, Color4 color) { }
    /// <summary>
    /// Stored like a fill with radius 0, so a test cannot tell a sprite from a square-cornered
    /// fill.
    /// </summary>
    public void DrawSprite(UiSprite sprite, UiRect rect, UiRect source, Color4 tint) => Rects.Add(new RectCall(rect, 0f, tint));
    public void DrawText(ReadOnlySpan<char> text, UiFontStyle style, float size, Vector2 topLeft, Color4 color) =>
        Texts.Add(new TextCall(text.ToString(), style, size, topLeft, color));
    public void PushClip(UiRect rect) { }
    public void PopClip() { }
    public void End() { }
}
