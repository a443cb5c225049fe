/*
 * Tests which addresses App.OpenUrl accepts and how it passes them to the system. The first test
 * replaces the opener with a list, so no browser starts; the second leaves the default opener in
 * place and puts a recording script in front of the real one on PATH.
 */
using Switchback.Engine.Backends.Headless;

namespace Switchback.Engine.Tests.Core;

public class OpenUrlTests
{
    [Theory]
    [InlineData("https://example.org/privacy", true)]
    [InlineData("http://example.org/a?b=c&d=e", true)]
    [InlineData("HTTPS://EXAMPLE.ORG", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.org", false)]
    [InlineData("example.org; rm -rf ~", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void OpenUrl_OpensOnlyHttpAndHttps_AndWarnsAboutTheRest(string? url, bool opened)
    {
        using var h = new HeadlessHost();
        var seen = new List<Uri>();
        h.Host.Application.UrlOpener = seen.Add;
        // The return value, the opener and the warning must agree: an address is either handed
        // over once without a warning, or refused with one.
        Assert.Equal(opened, App.OpenUrl(url));
        Assert.Equal(opened ? 1 : 0, seen.Count);
        Assert.Equal(!opened, h.Log.Contains("Refused to open", LogLevel.Warning));
    }

    [Fact]
    public void OpenUrl_HandsTheAddressToTheBrowserAsOneArgument_NeverToAShell()
    {
        // Without an opener set, the system's opener is started directly; a shell would split or expand
        // the address. Point PATH at a folder whose "xdg-open" records its arguments.
        if (!OperatingSystem.IsLinux()) return;
        string dir = Directory.CreateTempSubdirectory("openurl-").FullName;
        string record = Path.Combine(dir, "args");
        string fake = Path.Combine(dir, "xdg-open");
        // Writes each argument on a line of its own, so an address split into several arguments
        // would show up as several lines.
        File.WriteAllText(fake, $"#!/bin/sh\nfor a in \"$@\"; do printf '%s\\n' \"$a\" >> '{record}'; done\n");
        // A newly written text file is not executable, and could not be started as a program.
        File.SetUnixFileMode(fake, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        string? path = Environment.GetEnvironmentVariable("PATH");
        try
        {
            // The folder goes first so that its script is found before any installed one. PATH
            // belongs to the whole process, so the finally block restores it.
            Environment.SetEnvironmentVariable("PATH", dir + ":" + path);
            using var h = new HeadlessHost();
            Assert.True(App.OpenUrl("https://example.org/a b;$(touch pwned)"));
            // The script runs in another process, so wait for its record, at most 200 × 10 ms = 2
            // s.
            for (int i = 0; i < 200 && !File.Exists(record); i++) Thread.Sleep(10);
            Assert.Equal(new[] { "https://example.org/a%20b;$(touch%20pwned)" }, File.ReadAllLines(record));
            Assert.False(File.Exists(Path.Combine(Environment.CurrentDirectory, "pwned")));
        }
        finally
        {
            Environment.SetEnvironmentVariable("PATH", path);
            Directory.Delete(dir, recursive: true);
        }
    }
}
