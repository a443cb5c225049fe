using System.Diagnostics;

namespace Switchback.Game.Tests.Support;

/// <summary>
/// File systems that fail the way a player's disk does: a tiny tmpfs that fills up, a folder made read-only by a
/// read-only bind mount over itself (root ignores permission bits, a read-only mount it cannot). Needs Linux, root
/// and the mount command; <see cref="MountFactAttribute"/> skips, saying why, where they are missing.
/// </summary>
internal static class Mounts
{
    private static readonly Lazy<string?> unavailable = new(Probe);

    /// <summary>Why mounts cannot be made here, or null when they can.</summary>
    public static string? Unavailable => unavailable.Value;

    /// <summary>Mounts a tmpfs of <paramref name="size"/> (as mount takes it: "64k") on the folder.</summary>
    public static void Tmpfs(string folder, string size) => Run("mount", "-t", "tmpfs", "-o", "size=" + size, "tmpfs", folder);

    /// <summary>Makes the folder read-only for every new file and rename; files already open stay writable.</summary>
    public static void ReadOnly(string folder)
    {
        Run("mount", "--bind", folder, folder);
        Run("mount", "-o", "remount,bind,ro", folder);
    }

    public static void Unmount(string folder) => Run("umount", folder);

    /// <summary>Fills the file system of <paramref name="folder"/> to its last byte.</summary>
    public static void Fill(string folder)
    {
        using var filler = new FileStream(Path.Combine(folder, "filler"), FileMode.Create, FileAccess.Write, FileShare.None, 1);
        byte[] block = new byte[4096];
        try
        {
            while (true) filler.Write(block);
        }
        catch (IOException)
        {
        }
        try
        {
            filler.WriteByte(0); // the last part block
        }
        catch (IOException)
        {
        }
    }

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return "mount tests need Linux";
        if (Environment.UserName != "root") return "mount tests need root (they mount a tmpfs and a read-only bind)";
        string folder = Directory.CreateTempSubdirectory("mount-probe-").FullName;
        try
        {
            Tmpfs(folder, "64k");
            Unmount(folder);
            return null;
        }
        catch (InvalidOperationException e)
        {
            return "mounts cannot be made here: " + e.Message;
        }
        finally
        {
            Directory.Delete(folder);
        }
    }

    private static void Run(string command, params string[] args)
    {
        using Process p = Process.Start(new ProcessStartInfo(command, args) { RedirectStandardError = true, UseShellExecute = false })
            ?? throw new InvalidOperationException($"{command} did not start");
        string error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{command} {string.Join(' ', args)}: exit {p.ExitCode}: {error.Trim()}");
    }
}

/// <summary>A test that mounts file systems: skipped, saying why, where <see cref="Mounts"/> cannot make them.</summary>
public sealed class MountFactAttribute : FactAttribute
{
    public MountFactAttribute()
    {
        if (Mounts.Unavailable is string reason) Skip = reason;
    }
}
