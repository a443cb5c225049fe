namespace Switchback.Engine.UI;

/// <summary>
/// The look of the game's screens: a type scale in canvas units (for a 1920-unit-tall canvas) and a palette of
/// bright, friendly colours. Screens take their sizes and colours from here so they read as one family.
/// </summary>
public static class UiTheme
{
    // Type scale: each step is about 1.33 times the one below it.
    public const float Display = 150f;
    public const float Title = 110f;
    public const float Heading = 80f;
    public const float Body = 60f;
    public const float Caption = 44f;
    public const float Small = 34f;

    // Shapes.
    public const float PanelRadius = 56f;
    public const float ButtonRadius = 48f;
    public const float BarRadius = 999f;
    public const float ButtonHeight = 170f;

    public static readonly Color4 TextDark = Color4.FromBytes(0x2B, 0x2D, 0x42);
    public static readonly Color4 TextLight = Color4.FromBytes(0xFF, 0xFF, 0xFF);
    public static readonly Color4 TextMuted = Color4.FromBytes(0x8D, 0x93, 0xAB);
    public static readonly Color4 Panel = Color4.FromBytes(0xFF, 0xFF, 0xFF, 0xF2);
    public static readonly Color4 PanelDark = Color4.FromBytes(0x1F, 0x25, 0x3D, 0xD9);
    public static readonly Color4 Primary = Color4.FromBytes(0x3D, 0xC9, 0x5B);
    public static readonly Color4 PrimaryShade = Color4.FromBytes(0x26, 0x9C, 0x42);
    public static readonly Color4 Accent = Color4.FromBytes(0xFF, 0xB3, 0x1F);
    public static readonly Color4 AccentShade = Color4.FromBytes(0xD9, 0x86, 0x00);
    public static readonly Color4 Danger = Color4.FromBytes(0xFF, 0x5A, 0x5F);
    public static readonly Color4 DangerShade = Color4.FromBytes(0xC8, 0x3A, 0x40);
    public static readonly Color4 Sky = Color4.FromBytes(0x4C, 0xB8, 0xFF);
    public static readonly Color4 SkyShade = Color4.FromBytes(0x2D, 0x8B, 0xD6);
    public static readonly Color4 Track = Color4.FromBytes(0xE3, 0xE7, 0xF1);
    public static readonly Color4 Shadow = new(0.08f, 0.1f, 0.2f, 0.28f);
}
