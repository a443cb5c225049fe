namespace Switchback.Engine.UI;

/// <summary>Face of the UI font: regular, bold, italic or both.</summary>
[Flags]
public enum UiFontStyle
{
    Regular = 0,
    Bold = 1,
    Italic = 2,
    BoldItalic = Bold | Italic,
}
