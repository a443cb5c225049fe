/*
 * Turns the argument list into a CommandLine object, or throws a CommandLineException whose
 * message Program prints before exiting with 2. Parse walks the arguments once; the helpers Value,
 * FileValue, Int and Number consume an option's value and check it on the spot. Rules that involve
 * two options are tested after the walk. Properties have private setters, so the result does not
 * change once Parse returns it.
 */
using System.Globalization;
using Switchback.Engine.Content;

namespace Switchback;

/// <summary>The parsed command line. <see cref="Parse"/> refuses anything it does not understand with one clear line.</summary>
public sealed class CommandLine
{
    public string? DataDirectory { get; private set; }
    public bool Headless { get; private set; }
    /// <summary>
    /// Null when --scene is absent, which keeps it apart from a given 0. The launcher prefers the
    /// scene it adds for --level, then this number, then 0.
    /// </summary>
    public int? Scene { get; private set; }
    public string? LevelFile { get; private set; }
    public bool Watch { get; private set; }

    /// <summary>Set by <c>--check-levels</c>: the folder to check, or "" for the shipped levels.</summary>
    public string? CheckLevelsFolder { get; private set; }
    public bool Autoplay { get; private set; }
    public int? Frames { get; private set; }
    public double? Seconds { get; private set; }
    public int? Wins { get; private set; }
    public int? HashEvery { get; private set; }
    public string? ScreenshotPath { get; private set; }
    /// <summary>
    /// Null when absent; the launcher then seeds from Environment.TickCount.
    /// </summary>
    public int? Seed { get; private set; }
    public string? SettingsFile { get; private set; }
    public bool Help { get; private set; }
    public bool Version { get; private set; }
    public bool Verbose { get; private set; }

    /// <summary>
    /// Written by hand, so an option added to the switch in Parse needs its line here too. The raw
    /// string is not interpolated, so $XDG_DATA_HOME prints as it stands.
    /// </summary>
    public const string Usage = """
        Usage: Switchback [options]
          --data-dir DIR      where prefs, analytics events and logs live (default: $XDG_DATA_HOME/switchback, else ~/.local/share/switchback)
          --headless          no window: deterministic 1/60 s frames, no drawing, no audio device
          --scene N           start at build index N
          --level FILE        race the level in FILE (an invalid file exits 2 with the reason)
          --watch             with --level: reload the level whenever FILE is saved; a broken save shows its error
          --check-levels [DIR]  check every level file in DIR (default: the shipped levels), one line each; exit 2 if any is invalid
          --autoplay          a bot presses the buttons and steers the player's rider along the track
          --frames N          stop after N frames (quit notifications still run)
          --seconds S         stop after S seconds (quit notifications still run): real time in a window, game time (60 frames a second) with --headless
          --wins N            stop once N races have been won, the last one banked (quit notifications still run)
          --hash-every N      print "hash FRAME HEX", a hash of every rider's and car's pose, every N frames (runs with one seed compare)
          --screenshot PATH   save the last frame as PNG (windowed; refused with --headless)
          --seed N            seed the random generator
          --settings FILE     deployment settings (default content/settings.json)
          --verbose           show every log line on the console (default: warnings and errors; the log file gets all)
          --version           print the version and exit
          -h, --help          show this text
        """;

    /// <summary>Parses the arguments; throws <see cref="CommandLineException"/> naming the problem.</summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var c = new CommandLine();
        // The helpers take i by ref and leave it on the value they consumed, so i++ then lands on
        // the next option. For "--seed 7 --watch", Int moves i from 0 to 1 and the loop moves it
        // to 2. An option given twice keeps its last value.
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "--help" or "-h": c.Help = true; break;
                case "--version": c.Version = true; break;
                case "--verbose": c.Verbose = true; break;
                case "--headless": c.Headless = true; break;
                case "--autoplay": c.Autoplay = true; break;
                case "--data-dir": c.DataDirectory = Value(args, ref i); break;
                case "--scene": c.Scene = Int(args, ref i, 0, int.MaxValue); break;
                case "--level": c.LevelFile = FileValue(args, ref i); break;
                case "--watch": c.Watch = true; break;
                case "--check-levels":
                    // The folder is optional: at the end of the line, or before another "--"
                    // option, the result is "" and Program picks the default folder. A blank
                    // argument given explicitly is refused by Value instead of counting as the
                    // default.
                    c.CheckLevelsFolder = i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? Value(args, ref i) : "";
                    break;
                case "--frames": c.Frames = Int(args, ref i, 1, int.MaxValue); break;
                case "--seconds": c.Seconds = Number(args, ref i); break;
                case "--wins": c.Wins = Int(args, ref i, 1, int.MaxValue); break;
                case "--hash-every": c.HashEvery = Int(args, ref i, 1, int.MaxValue); break;
                case "--screenshot": c.ScreenshotPath = Value(args, ref i); break;
                case "--seed": c.Seed = Int(args, ref i, int.MinValue, int.MaxValue); break;
                case "--settings": c.SettingsFile = FileValue(args, ref i); break;
                // Names match exactly and there are no positional arguments, so "--seed=7" and a
                // stray word both end here.
                default: throw new CommandLineException($"unknown option '{OutsideData.Quote(a)}' (see --help)");
            }
        }
        // Tested after the loop so that the order of options does not matter: "--watch --level
        // FILE" is accepted.
        if (c.Watch && c.LevelFile == null) throw new CommandLineException("--watch needs --level FILE");
        // A headless run draws nothing, so the picture asked for would silently never be written.
        if (c.Headless && c.ScreenshotPath != null) throw new CommandLineException("--screenshot needs a window; it cannot be used with --headless");
        return c;
    }

    /// <summary>
    /// Expects i on the option and leaves it on the value. Only a leading "--" marks a missing
    /// value, so a single dash passes and "--seed -5" works.
    /// </summary>
    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        // Copied before i moves, because the blank-value message is built when args[i] is already
        // the value.
        string option = args[i];
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) throw new CommandLineException($"{option} needs a value");
        string v = args[++i];
        if (string.IsNullOrWhiteSpace(v)) throw new CommandLineException($"{option} needs a non-empty value");
        return v;
    }

    // A folder where a file is wanted would otherwise surface as "access denied" when it is read.
    private static string FileValue(IReadOnlyList<string> args, ref int i)
    {
        string option = args[i];
        string v = Value(args, ref i);
        // A path that does not exist passes here; reporting it is left to the code that loads the
        // file.
        if (Directory.Exists(v)) throw new CommandLineException($"{option}: '{OutsideData.Quote(v)}' is a folder, not a file");
        return v;
    }

    /// <summary>
    /// Both bounds are inclusive, and min also picks the wording of the error: 0 and 1 add a
    /// phrase, while the int.MinValue of --seed adds none.
    /// </summary>
    private static int Int(IReadOnlyList<string> args, ref int i, int min, int max)
    {
        string option = args[i];
        string v = Value(args, ref i);
        // The invariant culture makes parsing independent of the machine's locale. "1.5", "1,000"
        // and the too large "3000000000" all fail TryParse and get the same message as a number
        // out of range.
        if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
            throw new CommandLineException($"{option} takes a whole number{(min == 0 ? " of 0 or more" : min == 1 ? " of 1 or more" : "")}, not '{OutsideData.Quote(v)}'");
        return n;
    }

    private static double Number(IReadOnlyList<string> args, ref int i)
    {
        string option = args[i];
        string v = Value(args, ref i);
        // "NaN" and "Infinity" parse as doubles, so both need a test of their own. Writing !(n >
        // 0) instead of n <= 0 catches NaN, for which either comparison is false. "2.5" and "1e3"
        // are accepted.
        if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double n) || !(n > 0) || double.IsInfinity(n))
            throw new CommandLineException($"{option} takes a positive number of seconds, not '{OutsideData.Quote(v)}'");
        return n;
    }
}
