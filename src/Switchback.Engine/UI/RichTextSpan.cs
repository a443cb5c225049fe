namespace Switchback.Engine.UI;

/// <summary>
/// A stretch of literal characters of a rich text and the style the tags around it give: a face, a size and
/// an optional colour. <see cref="Start"/> and <see cref="Length"/> index the original string.
/// The size is <see cref="SizeFactor"/> times <see cref="AbsoluteSize"/>, or times the label's own size when
/// <see cref="AbsoluteSize"/> is 0 (percent sizes nest under absolute ones).
/// </summary>
public readonly record struct RichTextSpan(int Start, int Length, UiFontStyle Style, float AbsoluteSize, float SizeFactor, bool HasColor, Color4 Color)
{
    public float ResolveSize(float baseSize) => (AbsoluteSize > 0f ? AbsoluteSize : baseSize) * SizeFactor;
}
