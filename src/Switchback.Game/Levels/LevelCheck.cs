namespace Switchback.Game.Levels;

/// <summary>
/// <c>--check-levels</c>: every level file of a folder read as the game reads it, one line each, "FILE: ok" or the
/// loader's line naming the file, the field and the reason.
/// </summary>
public static class LevelCheck
{
    /// <summary>The problem of <paramref name="file"/> as one line, or null when it is a level the game can race.</summary>
    public static string? Check(string file, string? contentFolder = null)
    {
        try
        {
            LevelLoader.Load(file, contentFolder);
            return null;
        }
        catch (InvalidLevelException e)
        {
            return e.Message;
        }
    }

    /// <summary>Checks every <c>*.json</c> file of <paramref name="folder"/> in name order, writing one line per file to
    /// <paramref name="output"/>; a folder that is missing or holds no level file is reported to <paramref name="errors"/>.
    /// True when every file is valid.</summary>
    public static bool CheckFolder(string folder, TextWriter output, TextWriter errors, string? contentFolder = null)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(errors);
        string[] files;
        try
        {
            files = Directory.GetFiles(folder, "*.json");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            errors.WriteLine($"switchback: {folder}: cannot list the level files ({e.Message})");
            return false;
        }
        if (files.Length == 0)
        {
            errors.WriteLine($"switchback: {folder} holds no level files (*.json)");
            return false;
        }
        Array.Sort(files, StringComparer.Ordinal);
        bool allValid = true;
        foreach (string file in files)
        {
            string? problem = Check(file, contentFolder);
            allValid &= problem == null;
            output.WriteLine(problem ?? $"{file}: ok");
        }
        return allValid;
    }
}
