/*
 * Checks that the log file is rotated by size and that old files beyond two are dropped. The test
 * writes far more than three files can hold, closes the logger, then examines the files in its own
 * temporary folder.
 */
namespace Switchback.Engine.Tests.Core;

public sealed class LogFileRotationTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("log-rotation-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void LogFile_RotatesAtItsSize_KeepingTwoOldFiles_SoTheFolderStaysBounded()
    {
        string path = Path.Combine(dir, "switchback.log");
        // An existing file of 3001 bytes, below the limit of 4096.
        File.WriteAllText(path, new string('o', 3000) + "\n");
        using (var log = new Logger(() => 0) { WriteToConsole = false, Capture = false, MaxFileBytes = 4096 })
        {
            log.OpenFile(path);
            // 500 lines of at least 90 bytes make 45,000 bytes or more, against at most 3 × 4096 =
            // 12,288 kept.
            for (int i = 0; i < 500; i++) log.Info($"line {i:000} " + new string('x', 80));
        }

        string[] files = Directory.GetFiles(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;
        Assert.Equal(["switchback.log", "switchback.log.1", "switchback.log.2"], files);
        Assert.All(files, f => Assert.InRange(new FileInfo(Path.Combine(dir, f)).Length, 1, 4096));
        // Nothing between the newest old file and the live one is lost: line numbers run on.
        string[] live = File.ReadAllLines(path), older = File.ReadAllLines(path + ".1");
        Assert.EndsWith("line 499 " + new string('x', 80), live[^1]);
        // Reads the three digits after "line ", which relies on the zero-padded number written
        // above.
        int Number(string line) => int.Parse(line.Split("line ")[1][..3]);
        Assert.Equal(Number(older[^1]) + 1, Number(live[0]));
    }
}
