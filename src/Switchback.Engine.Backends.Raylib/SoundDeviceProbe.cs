namespace Switchback.Engine.Backends.Raylib;

/// <summary>
/// Whether this machine has somewhere to play sound, found out without opening a device: on Linux, opening the
/// default device with none present makes the sound libraries print a screenful of errors to the console, so a
/// sound server's socket or an ALSA playback node must exist first. Other systems always have a default device.
/// </summary>
internal static class SoundDeviceProbe
{
    public static bool DeviceExists() => !OperatingSystem.IsLinux() || LinuxDeviceExists(Environment.GetEnvironmentVariable, Directory.Exists, File.Exists, "/dev/snd");

    /// <summary>The Linux rule, with the environment and the file system passed in so it can be tried on a fake one.</summary>
    internal static bool LinuxDeviceExists(Func<string, string?> env, Func<string, bool> dirExists, Func<string, bool> fileExists, string alsaFolder)
    {
        if (!string.IsNullOrEmpty(env("PULSE_SERVER"))) return true;
        string? runtime = env("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime)
            && (fileExists(Path.Combine(runtime, "pulse", "native")) || fileExists(Path.Combine(runtime, "pipewire-0"))))
            return true;
        if (!dirExists(alsaFolder)) return false;
        try
        {
            // Playback nodes are named pcmC<card>D<device>p.
            return Directory.EnumerateFiles(alsaFolder, "pcmC*p").Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
