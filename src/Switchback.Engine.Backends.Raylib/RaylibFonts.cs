using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Switchback.Engine.Backends.Raylib;

/// <summary>
/// Fonts for 3D labels and the screen overlays, loaded only once the window exists (font atlases are GPU
/// textures). Looks in the content folder's fonts/ first, then for a system DejaVu Sans, then falls back to
/// raylib's built-in pixel font. Covers ASCII, Latin-1 and Latin Extended-A so rider names with accents draw.
/// </summary>
public sealed class RaylibFonts : IDisposable
{
    /// <summary>Pixel size of the glyph atlases; text is scaled from it (mipmapped, so small sizes stay clean).</summary>
    public const int AtlasSize = 64;

    private static readonly string[] SystemFallbacks =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
    ];

    private readonly Dictionary<string, Font> loaded = new(StringComparer.Ordinal);
    private readonly string fontsDirectory;
    private readonly Logger log;
    private Font? defaultFont;

    internal RaylibFonts(string contentDirectory, Logger log)
    {
        fontsDirectory = Path.Combine(contentDirectory, "fonts");
        this.log = log;
    }

    /// <summary>The game's regular font (see the class summary for where it comes from).</summary>
    public Font Default => defaultFont ??= LoadDefault();

    /// <summary>A font file from the content folder's fonts/ (for example "Title.ttf"); the default font when it cannot be loaded.</summary>
    public Font Get(string fileName)
    {
        if (loaded.TryGetValue(fileName, out Font f)) return f;
        string path = Path.Combine(fontsDirectory, fileName);
        Font font = File.Exists(path) ? Load(path) : default;
        if (font.Texture.Id == 0)
        {
            log.Warning($"Font '{fileName}' could not be loaded from {fontsDirectory}; using the default font.");
            font = Default;
        }
        loaded[fileName] = font;
        return font;
    }

    private Font LoadDefault()
    {
        var candidates = new List<string>();
        if (Directory.Exists(fontsDirectory))
        {
            string[] files = Directory.GetFiles(fontsDirectory, "*.ttf");
            Array.Sort(files, StringComparer.Ordinal);
            candidates.AddRange(files);
        }
        candidates.AddRange(SystemFallbacks);
        foreach (string path in candidates)
        {
            if (!File.Exists(path)) continue;
            Font font = Load(path);
            if (font.Texture.Id != 0)
            {
                loaded[path] = font;
                return font;
            }
        }
        log.Warning("No TrueType font found; text uses raylib's built-in pixel font.");
        return RL.GetFontDefault();
    }

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 383; c++) list.Add(c);
        list.Add(0x20AC); // euro sign
        return list.ToArray();
    }

    private static Font Load(string path)
    {
        int[] codepoints = Codepoints();
        Font font = RL.LoadFontEx(path, AtlasSize, codepoints, codepoints.Length);
        if (font.Texture.Id == 0) return font;
        RL.GenTextureMipmaps(ref font.Texture);
        RL.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }

    public void Dispose()
    {
        Font builtIn = RL.GetFontDefault();
        foreach (Font f in loaded.Values.Distinct())
        {
            if (f.Texture.Id != 0 && f.Texture.Id != builtIn.Texture.Id) RL.UnloadFont(f);
        }
        loaded.Clear();
        defaultFont = null;
    }
}
