/*
 * Checks that a content folder on disk becomes named, typed resources, and that unreadable files
 * cost a warning, not a failure. The single test writes a temporary folder of good, damaged and
 * unsupported files, starts a headless host on it, then queries the registry and the log.
 */
using Switchback.Engine.Audio;
using Switchback.Engine.Backends.Headless;
using Switchback.Engine.Content;
using Switchback.Engine.Tests.Audio;

namespace Switchback.Engine.Tests.Content;

public class ResourceRegistryTests
{
    [Fact]
    public void TheContentFolder_IsReadByPathAndType_SkippingFilesItCannotRead()
    {
        string content = Path.Combine(Path.GetTempPath(), "switchback-content-" + Guid.NewGuid().ToString("N"));
        string folder = Path.Combine(content, ResourceRegistry.FolderName);
        Directory.CreateDirectory(Path.Combine(folder, "sfx"));
        try
        {
            // 16 bytes of 16-bit mono sound are 16 / 2 = 8 frames, the count asserted below.
            File.WriteAllBytes(Path.Combine(folder, "sfx", "crash.wav"), AudioClipTests.Wav(1, 1, 8000, 16, new byte[16]));
            // A bare 12-byte RIFF/WAVE header with no chunks after it, which gives the "no format
            // chunk" warning.
            File.WriteAllBytes(Path.Combine(folder, "sfx", "broken.wav"), "RIFF1234WAVE"u8.ToArray());
            File.WriteAllBytes(Path.Combine(folder, "broken.png"), [1, 2, 3]);
            File.WriteAllText(Path.Combine(folder, "names.txt"), "Ada\nBo");
            File.WriteAllText(Path.Combine(folder, "notes.md"), "ignored");

            using var h = new HeadlessHost(contentDirectory: content);
            ResourceRegistry registry = ResourceRegistry.Of(h.Host);
            AudioClip crash = registry.Load<AudioClip>("sfx/crash")!;
            Assert.Equal(("sfx/crash", 8), (crash.Name, crash.Frames));
            Assert.Equal("Ada\nBo", registry.Load<string>("names"));
            // The name exists but holds text, so asking for another type gives null.
            Assert.Null(registry.Load<AudioClip>("names"));
            Assert.Equal(new[] { "names", "sfx/crash" }, registry.Entries.Select(e => e.Name));
            Assert.True(h.Log.Contains("resources: cannot load sfx/broken.wav: no format chunk", LogLevel.Warning));
            Assert.True(h.Log.Contains("resources: cannot load broken.png", LogLevel.Warning));

            // Names need not be unique across types: the clip and this text both stay registered,
            // hence two results.
            registry.Register("sfx/crash", "a text of the same name");
            Assert.Equal(2, registry.LoadAll<object>("sfx/crash").Count);
        }
        finally
        {
            Directory.Delete(content, recursive: true);
        }
    }
}
