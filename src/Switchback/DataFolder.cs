using System.Diagnostics;
using System.Globalization;

namespace Switchback;

/// <summary>
/// Makes sure the data folder exists and takes files before the game starts: a run that could not save
/// would lose the player's progress with nothing but log lines to show for it. A folder where the store
/// belongs (prefs.json, or the temporary file every save writes) would fail every save the same way.
/// </summary>
internal static class DataFolder
{
    private const string ProbePrefix = ".write-probe-";

    /// <summary>Files of the store that must not be folders.</summary>
    private static readonly string[] StoreFiles = ["prefs.json", "prefs.json.tmp"];

    /// <summary>Creates the folder if needed and writes (then removes) a probe file; false with the reason when it cannot.</summary>
    public static bool TryPrepare(string directory, out string problem)
    {
        problem = "";
        if (File.Exists(directory))
        {
            problem = $"the data folder {directory} is a file, not a folder";
            return false;
        }
        foreach (string name in StoreFiles)
        {
            string store = Path.Combine(directory, name);
            if (!Directory.Exists(store)) continue;
            problem = $"the preference store {store} is a folder, not a file: progress could not be saved";
            return false;
        }
        try
        {
            Directory.CreateDirectory(directory);
            RemoveStaleProbes(directory);
            string probe = Path.Combine(directory, ProbePrefix + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = $"the data folder {directory} cannot be written ({e.Message})";
            return false;
        }
    }

    /// <summary>Removes the probes of runs that were killed while probing: files named after the probe and a process id
    /// whose process has ended. A probe of a process still running is its own business and stays.</summary>
    private static void RemoveStaleProbes(string directory)
    {
        foreach (string path in Directory.EnumerateFiles(directory, ProbePrefix + "*"))
        {
            string id = Path.GetFileName(path)[ProbePrefix.Length..];
            if (id.Length == 0 || !id.All(char.IsAsciiDigit)
                || !int.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out int pid) || pid == Environment.ProcessId || IsRunning(pid))
                continue;
            try
            {
                File.Delete(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Left for a later start; the new probe has a name of its own.
            }
        }
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using Process process = Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return true;   // there, but not ours to look at
        }
    }
}
