/*
 * Checks the launcher's command line at three depths: CommandLine.Parse alone, Program.Main with
 * its exit status and error output, and the help text against the written documentation. The tests
 * that call Program.Main swap Console.Error for a StringWriter first and put the old writer back
 * in a finally block, because that writer is shared by the whole process. A refused command line
 * must give status 2 and a single line of text.
 */
using System.Text.RegularExpressions;

namespace Switchback.Game.Tests.Launcher;

public class CommandLineTests
{
    [Fact]
    public void EveryOption_IsUnderstood()
    {
        CommandLine c = CommandLine.Parse([
            "--data-dir", "/tmp/d", "--scene", "2", "--level", "l.json", "--autoplay", "--frames", "120",
            "--seconds", "1.5", "--wins", "3", "--screenshot", "s.png", "--seed", "-7", "--settings", "x.json",
        ]);
        Assert.Equal(("/tmp/d", false, 2, "l.json", true), (c.DataDirectory, c.Headless, c.Scene, c.LevelFile, c.Autoplay));
        // Parsed apart from the list above, because --headless is refused together with
        // --screenshot.
        Assert.True(CommandLine.Parse(["--headless", "--frames", "1"]).Headless);
        Assert.Equal((120, 1.5, "s.png", -7, "x.json"), (c.Frames, c.Seconds, c.ScreenshotPath, c.Seed, c.SettingsFile));
        Assert.Equal(3, c.Wins);
        Assert.False(c.Help);
        Assert.True(CommandLine.Parse(["--level", "l.json", "--watch"]).Watch);
        // A folder after --check-levels is optional, unlike the value of --data-dir, which is
        // refused when nothing follows it.
        Assert.Equal("", CommandLine.Parse(["--check-levels"]).CheckLevelsFolder);
        Assert.Equal("d", CommandLine.Parse(["--check-levels", "d", "--headless"]).CheckLevelsFolder);
        Assert.True(CommandLine.Parse(["--help"]).Help);
        // An empty command line is valid. Frames and Seed are then null rather than 0, so a caller
        // can tell an option left out from a number given.
        CommandLine none = CommandLine.Parse([]);
        Assert.Equal((null, false, null, null), (none.DataDirectory, none.Headless, none.Frames, none.Seed));
    }

    /// <summary>
    /// Each row gives the whole expected message, then the arguments, which xUnit gathers into the
    /// params array. The row with --data-dir and --headless shows that an option is not swallowed
    /// as the value of the one before it, though --seed does take -7. An overlong value is cut and
    /// ended with an ellipsis so that the message stays short, and 99999999999 is refused because
    /// it does not fit in 32 bits.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--fast' (see --help)", "--fast")]
    [InlineData("unknown option 'headless' (see --help)", "headless")]
    [InlineData("--frames needs a value", "--frames")]
    [InlineData("--data-dir needs a value", "--data-dir", "--headless")]
    [InlineData("--data-dir needs a non-empty value", "--data-dir", " ")]
    [InlineData("--frames takes a whole number of 1 or more, not '0'", "--frames", "0")]
    [InlineData("--frames takes a whole number of 1 or more, not 'ten'", "--frames", "ten")]
    [InlineData("--frames takes a whole number of 1 or more, not 'xxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxx…'", "--frames", "xxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxx" + "xxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxx")]
    [InlineData("--wins takes a whole number of 1 or more, not '0'", "--wins", "0")]
    [InlineData("--scene takes a whole number of 0 or more, not '-1'", "--scene", "-1")]
    [InlineData("--seed takes a whole number, not '1.5'", "--seed", "1.5")]
    [InlineData("--seed takes a whole number, not '99999999999'", "--seed", "99999999999")]
    [InlineData("--seconds takes a positive number of seconds, not '0'", "--seconds", "0")]
    [InlineData("--seconds takes a positive number of seconds, not 'NaN'", "--seconds", "NaN")]
    [InlineData("--seconds takes a positive number of seconds, not 'Infinity'", "--seconds", "Infinity")]
    [InlineData("--watch needs --level FILE", "--watch")]
    [InlineData("--screenshot needs a window; it cannot be used with --headless", "--headless", "--screenshot", "s.png")]
    public void BadOptions_AreRefusedWithOneClearLine(string message, params string[] args)
    {
        var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse(args));
        Assert.Equal(message, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    /// <summary>
    /// The scene number 99 has the form that --scene takes, a whole number of 0 or more, yet it
    /// must end in status 2 like the options that are malformed.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames x")]
    [InlineData("--scene 99 --frames 1 --headless")]
    public void Program_ExitsWithStatus2_OnABadCommandLine(string commandLine)
    {
        string[] args = commandLine.Split(' ');
        TextWriter old = Console.Error;
        var err = new StringWriter();
        Console.SetError(err);
        try
        {
            Assert.Equal(2, Program.Main(args));
        }
        finally
        {
            // Restored even when the assertion fails; otherwise later tests in the process would
            // go on writing their errors into this StringWriter.
            Console.SetError(old);
        }
        string text = err.ToString();
        Assert.StartsWith("switchback: ", text);
        // Dropping empty entries removes the piece after the final line break, so exactly one line
        // of text is left to count.
        Assert.Single(text.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>
    /// The mark {dir} becomes the test's temporary folder in both the command line and the expected
    /// text. /dev/null reads as empty, which is not JSON, and /etc/hostname is a file on Linux, so
    /// nothing can be created beneath it. Only the start of the line is compared, which leaves the
    /// reason after "cannot be written: " open.
    /// </summary>
    [Theory]
    [InlineData("--level {dir}", "switchback: --level: '{dir}' is a folder, not a file")]
    [InlineData("--settings {dir}", "switchback: --settings: '{dir}' is a folder, not a file")]
    [InlineData("--settings /dev/null --headless --frames 1", "switchback: /dev/null: is not valid JSON")]
    [InlineData("--screenshot {dir} --frames 1", "switchback: --screenshot: '{dir}' is a folder, not a file")]
    [InlineData("--screenshot /etc/hostname/shot.png --frames 1", "switchback: --screenshot: '/etc/hostname/shot.png' cannot be written: ")]
    public void Program_ExitsWithStatus2_SayingWhatIsWrongWithAPath(string commandLine, string says)
    {
        string dir = Directory.CreateTempSubdirectory("switchback-cli-").FullName;
        TextWriter old = Console.Error;
        var err = new StringWriter();
        Console.SetError(err);
        try
        {
            // The folder's path is put in before the split at spaces, so it must not contain a
            // space itself.
            Assert.Equal(2, Program.Main(["--data-dir", dir, .. commandLine.Replace("{dir}", dir).Split(' ')]));
        }
        finally
        {
            Console.SetError(old);
            Directory.Delete(dir, recursive: true);
        }
        string line = Assert.Single(err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith(says.Replace("{dir}", dir), line);
    }

    /// <summary>
    /// Collects the distinct option names in a text. The lookbehind refuses a hyphen that follows a
    /// letter, digit or hyphen, so "command-line" yields nothing and "--data-dir" yields one name,
    /// without a second match at "-dir".
    /// </summary>
    private static SortedSet<string> OptionsIn(string text) =>
        new(Regex.Matches(text, @"(?<![\w-])--?[a-z][a-z-]*").Select(m => m.Value), StringComparer.Ordinal);

    [Fact]
    public void HelpText_AndTheCommandLineDoc_ListTheSameOptions_EachOfWhichTheParserAccepts()
    {
        // Climbs from the test binaries until a folder holding docs/command-line.md is found.
        // GetDirectoryName returns null above the root, which ends the loop and fails the
        // assertion below.
        string? folder = AppContext.BaseDirectory;
        while (folder != null && !File.Exists(Path.Combine(folder, "docs", "command-line.md"))) folder = Path.GetDirectoryName(folder);
        Assert.NotNull(folder);
        string[] rows = File.ReadAllLines(Path.Combine(folder, "docs", "command-line.md")).Where(l => l.StartsWith("| `-", StringComparison.Ordinal)).ToArray();
        string[] usage = CommandLine.Usage.Split('\n').Where(l => l.TrimStart().StartsWith('-')).ToArray();

        // A table row starts with a bar, so piece 0 of the split is empty and piece 1 is the
        // option column. Usage lines are likewise cut at the first double space. Options mentioned
        // only in a description are thus left out of both sets.
        SortedSet<string> documented = OptionsIn(string.Join('\n', rows.Select(r => r.Split('|')[1])));
        Assert.Equal(documented, OptionsIn(string.Join('\n', usage.Select(l => l.Trim().Split("  ")[0]))));
        // Parse throws on an option it refuses, so the loop needs no assertion. For "--frames N"
        // the last word is neither the option nor a dashed word, so a value is passed; for a form
        // such as "-h, --help" the last word is the option itself, so none is.
        foreach (string line in usage)
        {
            // "--frames N": an option shown with a placeholder takes a value.
            string[] words = line.Trim().Split("  ")[0].Split(' ');
            string option = words.First(w => w.StartsWith("--", StringComparison.Ordinal)).TrimEnd(',');
            bool takesValue = words[^1] != option && !words[^1].StartsWith('-');
            // With a level, since --watch modifies --level.
            CommandLine.Parse(takesValue ? [option, "1", "--level", "l.json"] : [option, "--level", "l.json"]);
        }
    }
}
