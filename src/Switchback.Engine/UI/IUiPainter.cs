using System.Numerics;

namespace Switchback.Engine.UI;

/// <summary>
/// What the UI needs from a drawing backend, in window pixels with the origin at the top left and y down.
/// Text is positioned by the caller from <see cref="UiFonts"/> metrics: <see cref="DrawText"/> places each
/// character at the running sum of those advances, so a painter never measures text itself.
/// Called in the draw phase only, between <see cref="Begin"/> and <see cref="End"/>.
/// </summary>
public interface IUiPainter
{
    /// <summary>Starts a UI pass over a window of the given size in pixels.</summary>
    void Begin(int screenWidth, int screenHeight);

    /// <summary>A filled rectangle with corners of <paramref name="radius"/> pixels (clamped to half the shorter side).</summary>
    void FillRoundedRect(UiRect rect, float radius, Color4 color);

    /// <summary>The outline of a rounded rectangle, <paramref name="thickness"/> pixels wide, drawn inside the rectangle.</summary>
    void StrokeRoundedRect(UiRect rect, float radius, float thickness, Color4 color);

    /// <summary>The part <paramref name="source"/> (fractions 0..1 of the sprite, y down) of a sprite stretched over <paramref name="rect"/>.</summary>
    void DrawSprite(UiSprite sprite, UiRect rect, UiRect source, Color4 tint);

    /// <summary>One run of text in one face and size; <paramref name="topLeft"/> is the left end of the run's ascender line.</summary>
    void DrawText(ReadOnlySpan<char> text, UiFontStyle style, float size, Vector2 topLeft, Color4 color);

    /// <summary>Restricts drawing to <paramref name="rect"/> (nested clips intersect) until the matching <see cref="PopClip"/>.</summary>
    void PushClip(UiRect rect);

    void PopClip();

    void End();
}
