/*
 * Gives Program.Main settings and level paths that are not ordinary small files, and compares the
 * exit status and the exact error line. Make prepares the path inside a temporary folder that is
 * new for each test case, since xUnit builds a new instance per case, and Dispose deletes it.
 */
using System.Diagnostics;

namespace Switchback.Game.Tests.Launcher;

/// <summary>A settings or level file that is a pipe, a device or huge: one line and status 2, at once.</summary>
public sealed class HostileFileTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("hostile-file-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Opening a pipe with no writer would normally block, and /dev/zero never reaches an end, so a
    /// launcher that simply read the file would hang here.
    /// </summary>
    private string Make(string kind)
    {
        string path = Path.Combine(dir, kind + ".json");
        switch (kind)
        {
            case "pipe":
                using (Process mkfifo = Process.Start("mkfifo", path)) mkfifo.WaitForExit();
                break;
            case "huge":
                // Setting the length avoids writing the data: 200 × 1024 × 1024 bytes is the 200
                // MiB named in the expected message.
                using (var f = new FileStream(path, FileMode.Create)) f.SetLength(200L * 1024 * 1024);
                break;
            default:
                return "/dev/zero";
        }
        return path;
    }

    [Theory]
    [InlineData("--settings", "pipe", "switchback: cannot read the settings file {0}: is not a plain file (a pipe or a device)")]
    [InlineData("--settings", "device", "switchback: cannot read the settings file {0}: holds more than the 1 MiB it may have")]
    [InlineData("--level", "pipe", "switchback: {0}: (root): is not a plain file (a pipe or a device)")]
    [InlineData("--level", "huge", "switchback: {0}: (root): is 200 MiB, more than the 1 MiB a file may have")]
    public void FileThatIsAPipeADeviceOrHuge_ExitsWith2_OnOneLine(string option, string kind, string expected)
    {
        // Elsewhere than on Linux the test returns at once and counts as passed.
        if (!OperatingSystem.IsLinux()) return;
        string path = Make(kind);
        TextWriter old = Console.Error;
        var err = new StringWriter();
        Console.SetError(err);
        int status;
        try
        {
            status = Program.Main(["--headless", "--frames", "5", "--data-dir", Path.Combine(dir, "data"), option, path]);
        }
        finally
        {
            Console.SetError(old);
        }
        Assert.Equal(2, status);
        Assert.Equal(string.Format(expected, path), err.ToString().TrimEnd());
    }
}
