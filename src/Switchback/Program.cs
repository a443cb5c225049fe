using Switchback.Engine;
using Switchback.Engine.Backends.Headless;
using Switchback.Game.Levels;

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
        if (options.CheckLevelsFolder != null)
        {
            string folder = options.CheckLevelsFolder.Length > 0 ? options.CheckLevelsFolder : Path.Combine(LevelLoader.DefaultContentFolder, "levels");
            return LevelCheck.CheckFolder(folder, Console.Out, Console.Error) ? 0 : 2;
        }
        return GameLauncher.Run(options);
    }
}
