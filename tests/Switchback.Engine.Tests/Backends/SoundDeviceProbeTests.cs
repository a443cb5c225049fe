/*
 * Runs the sound device probe against a made-up Linux machine. Each case lists environment
 * variables and paths; the test creates those paths under a fresh temporary root and passes the
 * probe lookups pointed at that root, so the result does not depend on the real machine's devices.
 */
using Switchback.Engine.Backends.Raylib;

namespace Switchback.Engine.Tests.Backends;

public class SoundDeviceProbeTests
{
    // env: "NAME=value;…"; files: paths that exist. The ALSA folder is /snd.
    [Theory]
    [InlineData("", "", false)]
    [InlineData("PULSE_SERVER=tcp:localhost", "", true)]
    [InlineData("XDG_RUNTIME_DIR=/run/u", "/run/u/pulse/native", true)]
    [InlineData("XDG_RUNTIME_DIR=/run/u", "/run/u/pipewire-0", true)]
    [InlineData("XDG_RUNTIME_DIR=/run/u", "/run/v/pipewire-0", false)]
    [InlineData("", "/snd/", false)]
    [InlineData("", "/snd/;/snd/controlC0;/snd/pcmC0D0c", false)]
    [InlineData("", "/snd/;/snd/pcmC0D0p", true)]
    public void ASoundDevice_IsFoundOnlyWhereOneCanPlay(string env, string files, bool expected)
    {
        string root = Directory.CreateTempSubdirectory("sound-probe-").FullName;
        try
        {
            // Splits at the first '=' only, so a value may itself contain one; an empty string
            // gives no variables.
            var vars = env.Split(';', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);
            foreach (string f in files.Split(';', StringSplitOptions.RemoveEmptyEntries))
            {
                // Joined as plain text because f starts with a slash: Path.Combine would drop the
                // root and return f alone.
                string path = root + f;
                // A trailing slash marks a folder, so "/snd/" alone is a sound folder with nothing
                // in it.
                if (f.EndsWith('/')) Directory.CreateDirectory(path);
                else
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                    File.WriteAllText(path, "");
                }
            }
            bool found = SoundDeviceProbe.LinuxDeviceExists(
                name => vars.TryGetValue(name, out string? v) ? (name == "XDG_RUNTIME_DIR" ? root + v : v) : null,
                Directory.Exists, File.Exists, root + "/snd");
            Assert.Equal(expected, found);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
