using Switchback.Engine;
using Switchback.Engine.Backends.Headless;

namespace Switchback;

public static class Program
{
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
        return GameLauncher.Run(options);
    }
}
