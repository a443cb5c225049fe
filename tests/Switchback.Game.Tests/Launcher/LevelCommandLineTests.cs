/*
 * Checks that a level file the loader refuses ends the launcher with status 2 and the loader's own
 * message. Run captures Console.Error around Program.Main and returns the status with the text.
 */
using Switchback.Game.Levels;

namespace Switchback.Game.Tests.Launcher;

public sealed class LevelCommandLineTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "switchback-level-cli-" + Guid.NewGuid().ToString("N"));

    public LevelCommandLineTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private (int Status, string Error) Run(params string[] args)
    {
        TextWriter old = Console.Error;
        var err = new StringWriter();
        Console.SetError(err);
        try
        {
            // Tuple elements are evaluated from left to right, so the text is read only after Main
            // has finished writing.
            return (Program.Main(["--headless", "--data-dir", folder, .. args]), err.ToString());
        }
        finally
        {
            Console.SetError(old);
        }
    }

    [Fact]
    public void InvalidLevelFile_ExitsWith2_AndTheLoadersOneLineMessage()
    {
        string file = Path.Combine(folder, "broken.json");
        File.WriteAllText(file, "{ \"name\": \"Broken\" }");
        // Taking the reason from the loader lets its wording change without breaking this test.
        Assert.False(LevelLoader.TryLoad(file, out _, out string? reason));
        (int status, string error) = Run("--level", file, "--frames", "1");
        Assert.Equal(2, status);
        Assert.Equal($"switchback: {reason}", error.TrimEnd());
    }
}
