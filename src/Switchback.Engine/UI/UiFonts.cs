namespace Switchback.Engine.UI;

/// <summary>
/// The UI font in its four faces, read from content/fonts once per host. Missing or broken files fall back to
/// built-in proportions with a warning, so a damaged install still shows readable screens.
/// </summary>
public sealed class UiFonts
{
    /// <summary>File names of the faces, indexed by <see cref="UiFontStyle"/>.</summary>
    public static readonly IReadOnlyList<string> FileNames =
        ["DejaVuSans.ttf", "DejaVuSans-Bold.ttf", "DejaVuSans-Oblique.ttf", "DejaVuSans-BoldOblique.ttf"];

    private readonly FontFace[] faces = new FontFace[4];

    private UiFonts(string directory, Logger? log)
    {
        for (int i = 0; i < faces.Length; i++)
        {
            string path = System.IO.Path.Combine(directory, FileNames[i]);
            try
            {
                faces[i] = FontFace.Load(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                log?.Warning($"UI font {path} could not be read ({e.Message}); using built-in metrics.");
                faces[i] = i == 0 ? FontFace.Fallback() : faces[0];
            }
        }
    }

    /// <summary>The host's fonts, loaded from <c>ContentDirectory/fonts</c> on first use.</summary>
    public static UiFonts Of(GameHost host) =>
        host.Modules.GetOrAdd(() => new UiFonts(System.IO.Path.Combine(host.Options.ContentDirectory, "fonts"), host.Log));

    /// <summary>Loads the faces from a folder (tools and tests).</summary>
    public static UiFonts FromDirectory(string directory, Logger? log = null) => new(directory, log);

    public FontFace Face(UiFontStyle style) => faces[(int)style & 3];

    /// <summary>Width in pixels of <paramref name="text"/> on one line, at <paramref name="size"/>.</summary>
    public float Measure(ReadOnlySpan<char> text, UiFontStyle style, float size)
    {
        FontFace face = Face(style);
        float w = 0f;
        for (int i = 0; i < text.Length; i++) w += face.Advance(text[i], size);
        return w;
    }
}
