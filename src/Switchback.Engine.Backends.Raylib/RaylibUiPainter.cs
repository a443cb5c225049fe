using System.Numerics;
using Raylib_cs;
using Switchback.Engine.UI;
using RlColor = Raylib_cs.Color;
using RlImage = Raylib_cs.Image;

namespace Switchback.Engine.Backends.Raylib;

/// <summary>
/// Draws the UI with raylib: rounded rectangles, sprites (uploaded on first use), clipping by scissor, and text
/// placed glyph by glyph at the advances of <see cref="UiFonts"/>, so the picture matches the headless layout.
/// The four font faces are rasterised (with mipmaps and trilinear filtering, crisp from small labels to big
/// titles) on the first pass, when the window and its GL context exist. Register it as the host's
/// <see cref="IUiPainter"/> service: <c>host.Modules.GetOrAdd&lt;IUiPainter&gt;(() => new RaylibUiPainter(UiFonts.Of(host)))</c>.
/// </summary>
public sealed class RaylibUiPainter : IUiPainter, IDisposable
{
    /// <summary>Pixel size the glyph atlases are rasterised at.</summary>
    private const int AtlasPixels = 72;

    /// <summary>Sprites not drawn for this many passes give their GPU texture back.</summary>
    private const int SpriteIdlePasses = 600;

    private readonly UiFonts fonts;
    private readonly Font[] faces = new Font[4];
    private readonly bool[] ownsFace = new bool[4];
    private readonly Dictionary<UiSprite, (Texture2D Texture, int Version, int LastPass)> sprites = new(ReferenceEqualityComparer.Instance);
    private readonly List<UiSprite> idle = new();
    private readonly List<UiRect> clips = new(4);
    private bool loaded;
    private int pass;

    public RaylibUiPainter(UiFonts fonts) => this.fonts = fonts ?? throw new ArgumentNullException(nameof(fonts));

    public void Begin(int screenWidth, int screenHeight)
    {
        if (!loaded) LoadFonts();
        pass++;
    }

    public void FillRoundedRect(UiRect rect, float radius, Color4 color)
    {
        if (rect.Width <= 0f || rect.Height <= 0f || color.A <= 0f) return;
        var r = new Rectangle(rect.X, rect.Y, rect.Width, rect.Height);
        float roundness = Roundness(rect, radius);
        if (roundness <= 0f) Raylib_cs.Raylib.DrawRectangleRec(r, ToColor(color));
        else Raylib_cs.Raylib.DrawRectangleRounded(r, roundness, Segments(radius), ToColor(color));
    }

    public void StrokeRoundedRect(UiRect rect, float radius, float thickness, Color4 color)
    {
        if (rect.Width <= 0f || rect.Height <= 0f || color.A <= 0f || thickness <= 0f) return;
        // raylib strokes outside the rectangle; inset by the thickness so the outline stays inside the element.
        UiRect inner = rect.Inflate(-thickness);
        var r = new Rectangle(inner.X, inner.Y, inner.Width, inner.Height);
        Raylib_cs.Raylib.DrawRectangleRoundedLinesEx(r, Roundness(inner, MathF.Max(0f, radius - thickness)), Segments(radius), thickness, ToColor(color));
    }

    public unsafe void DrawSprite(UiSprite sprite, UiRect rect, UiRect source, Color4 tint)
    {
        if (rect.Width <= 0f || rect.Height <= 0f) return;
        if (!sprites.TryGetValue(sprite, out var entry) || entry.Version != sprite.Version)
        {
            if (entry.Texture.Id != 0) Raylib_cs.Raylib.UnloadTexture(entry.Texture);
            fixed (byte* pixels = sprite.Pixels)
            {
                var image = new RlImage { Data = pixels, Width = sprite.Width, Height = sprite.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                entry.Texture = Raylib_cs.Raylib.LoadTextureFromImage(image);
            }
            Raylib_cs.Raylib.SetTextureFilter(entry.Texture, TextureFilter.Bilinear);
            // Stretched sprites would otherwise blend their edge rows with the opposite edge (the default wrap repeats).
            Raylib_cs.Raylib.SetTextureWrap(entry.Texture, TextureWrap.Clamp);
            entry.Version = sprite.Version;
        }
        entry.LastPass = pass;
        sprites[sprite] = entry;
        var src = new Rectangle(source.X * sprite.Width, source.Y * sprite.Height, source.Width * sprite.Width, source.Height * sprite.Height);
        var dst = new Rectangle(rect.X, rect.Y, rect.Width, rect.Height);
        Raylib_cs.Raylib.DrawTexturePro(entry.Texture, src, dst, Vector2.Zero, 0f, ToColor(tint));
    }

    public void DrawText(ReadOnlySpan<char> text, UiFontStyle style, float size, Vector2 topLeft, Color4 color)
    {
        if (color.A <= 0f || size <= 0f) return;
        Font font = faces[(int)style & 3];
        FontFace metrics = fonts.Face(style);
        RlColor tint = ToColor(color);
        float x = topLeft.X;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c != ' ' && c != '\t') Raylib_cs.Raylib.DrawTextCodepoint(font, c, new Vector2(x, topLeft.Y), size, tint);
            x += metrics.Advance(c, size);
        }
    }

    public void PushClip(UiRect rect)
    {
        if (clips.Count > 0)
        {
            UiRect outer = clips[^1];
            float x0 = MathF.Max(rect.X, outer.X), y0 = MathF.Max(rect.Y, outer.Y);
            float x1 = MathF.Min(rect.XMax, outer.XMax), y1 = MathF.Min(rect.YMax, outer.YMax);
            rect = new UiRect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
        }
        clips.Add(rect);
        Scissor(rect);
    }

    public void PopClip()
    {
        if (clips.Count == 0) throw new InvalidOperationException("PopClip without a matching PushClip.");
        clips.RemoveAt(clips.Count - 1);
        if (clips.Count > 0) Scissor(clips[^1]);
        else Raylib_cs.Raylib.EndScissorMode();
    }

    public void End()
    {
        if (clips.Count > 0)
        {
            clips.Clear();
            Raylib_cs.Raylib.EndScissorMode();
        }
        if (pass % 60 != 0) return;
        foreach (var (sprite, entry) in sprites)
        {
            if (pass - entry.LastPass > SpriteIdlePasses) idle.Add(sprite);
        }
        foreach (UiSprite s in idle)
        {
            Raylib_cs.Raylib.UnloadTexture(sprites[s].Texture);
            sprites.Remove(s);
        }
        idle.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in sprites.Values) Raylib_cs.Raylib.UnloadTexture(entry.Texture);
        sprites.Clear();
        for (int i = 0; i < faces.Length; i++)
        {
            if (ownsFace[i]) Raylib_cs.Raylib.UnloadFont(faces[i]);
            ownsFace[i] = false;
        }
        loaded = false;
    }

    /// <summary>Width of a line as the rasterised atlas measures it (checks that the atlas agrees with the metrics).</summary>
    internal float MeasureWithAtlas(string text, UiFontStyle style, float size)
    {
        if (!loaded) LoadFonts();
        return Raylib_cs.Raylib.MeasureTextEx(faces[(int)style & 3], text, size, 0f).X;
    }

    private void LoadFonts()
    {
        loaded = true;
        int[] codepoints = Codepoints();
        for (int i = 0; i < faces.Length; i++)
        {
            string? path = fonts.Face((UiFontStyle)i).Path;
            Font font = default;
            if (path != null && File.Exists(path)) font = Raylib_cs.Raylib.LoadFontEx(path, AtlasPixels, codepoints, codepoints.Length);
            if (font.Texture.Id == 0)
            {
                // The pixel font is a poor match for the metrics, but it keeps the screens readable.
                faces[i] = Raylib_cs.Raylib.GetFontDefault();
                continue;
            }
            Raylib_cs.Raylib.GenTextureMipmaps(ref font.Texture);
            Raylib_cs.Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
            faces[i] = font;
            ownsFace[i] = true;
        }
    }

    /// <summary>Printable ASCII, Latin-1, Latin Extended-A and the punctuation and symbols screens use (dashes, quotes, bullets, arrows, stars, ticks).</summary>
    private static int[] Codepoints()
    {
        var list = new List<int>(260);
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 0x180; c++) list.Add(c); // Latin-1 and Latin Extended-A: riders' names with accents
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713, 0x2714, 0x2716]);
        return list.ToArray();
    }

    private static float Roundness(UiRect rect, float radius)
    {
        float shorter = MathF.Min(rect.Width, rect.Height);
        return shorter <= 0f ? 0f : Math.Clamp(2f * radius / shorter, 0f, 1f);
    }

    private static int Segments(float radius) => Math.Clamp((int)(radius * 0.5f), 6, 24);

    private static void Scissor(UiRect r) =>
        Raylib_cs.Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));

    private static RlColor ToColor(Color4 c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
