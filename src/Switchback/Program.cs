/*
 * Parses the command line and hands control to one of four ends: the help text, the version, the
 * level check or a game run. The exit code is 2 for a refused command line or a failed level
 * check, and 0 for help, version or a passed check. A game run returns the launcher's own code.
 */
using System.Reflection;
using Switchback.Engine;
using Switchback.Engine.Backends.Headless;
using Switchback.Game.Levels;

namespace Switchback;

public static class Program
{
    /// <summary>The product version, without the build's source revision.</summary>
    public static string VersionText
    {
        get
        {
            string v = typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";
            // "1.2.0+abc" becomes "1.2.0"; text without a plus is returned whole.
            int plus = v.IndexOf('+', StringComparison.Ordinal);
            return plus < 0 ? v : v[..plus];
        }
    }

    public static int Main(string[] args)
    {
        CommandLine options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (CommandLineException e)
        {
            Console.Error.WriteLine($"switchback: {e.Message}");
            return 2;
        }
        // When several are given, help wins over version, and version over the level check.
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (options.Version)
        {
            Console.WriteLine($"Switchback {VersionText}");
            return 0;
        }
        if (options.CheckLevelsFolder != null)
        {
            string folder = options.CheckLevelsFolder.Length > 0 ? options.CheckLevelsFolder : Path.Combine(LevelLoader.DefaultContentFolder, "levels");
            return LevelCheck.CheckFolder(folder, Console.Out, Console.Error) ? 0 : 2;
        }
        return GameLauncher.Run(options);
    }
}
