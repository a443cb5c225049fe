using System.Reflection;
using Switchback.Engine;
using Switchback.Engine.Backends.Headless;

namespace Switchback;

public static class Program
{
    /// <summary>The product version, without the build's source revision.</summary>
    public static string VersionText
    {
        get
        {
            string v = typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";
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
        return GameLauncher.Run(options);
    }
}
