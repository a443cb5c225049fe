using System.Text.Json;
using Switchback.Game.Tests.Support;

namespace Switchback.Game.Tests.EndToEnd;

/// <summary>The window's remembered place and size (prefs.json) in the game's own process: restored at start, kept at quit.</summary>
public sealed class WindowPlacementTests : IDisposable
{
    private const int MinimumSide = 480;

    private readonly string dir = Directory.CreateTempSubdirectory("window-placement-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>Starts the game with the window remembered at <paramref name="stored"/> and returns what it kept at quit.</summary>
    private (int X, int Y, int Width, int Height) RunWith((int X, int Y, int Width, int Height) stored)
    {
        foreach (string old in Directory.GetFiles(dir)) File.Delete(old);
        File.WriteAllText(Path.Combine(dir, "prefs.json"),
            $"{{\"WindowX\":{stored.X},\"WindowY\":{stored.Y},\"WindowWidth\":{stored.Width},\"WindowHeight\":{stored.Height}}}");
        (int status, GameProcess game) = GameProcess.Run(TimeSpan.FromSeconds(60), "--scene", "2", "--seconds", "0.5", "--data-dir", dir);
        using (game) Assert.True(status == 0, string.Join('\n', game.Errors));
        using JsonDocument prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "prefs.json")));
        int Read(string key) => prefs.RootElement.GetProperty(key).GetInt32();
        return (Read("WindowX"), Read("WindowY"), Read("WindowWidth"), Read("WindowHeight"));
    }

    [WindowedFact]
    public void ARememberedWindow_ComesBackWhereItWas_AndOneOffEveryScreenOrTinyOrHuge_ComesBackWhollyOnTheScreen()
    {
        // Far too big: the window fills the screen, which gives the screen's size for the other cases.
        (int x, int y, int screenWidth, int screenHeight) = RunWith((0, 0, 16000, 16000));
        Assert.Equal((0, 0), (x, y));
        Assert.True(screenWidth >= 800 && screenHeight >= 600, $"the test screen is {screenWidth}x{screenHeight}");

        Assert.Equal((100, 80, 800, 600), RunWith((100, 80, 800, 600)));

        (int X, int Y, int Width, int Height)[] away =
        [
            (9000, -5000, 800, 600),      // off every screen, above and to the right
            (-16384, 16384, 800, 600),    // as far off as the store holds, below and to the left
            (screenWidth - 10, screenHeight - 10, 800, 600),   // all but a corner off the screen
            (200, 100, 10, 10),           // tiny
        ];
        foreach ((int X, int Y, int Width, int Height) stored in away)
        {
            (int X, int Y, int Width, int Height) got = RunWith(stored);
            string seen = $"remembered at {stored}, the window came back at {got}";
            Assert.True(got.Width >= Math.Min(MinimumSide, screenWidth) && got.Height >= Math.Min(MinimumSide, screenHeight), seen);
            Assert.True(got.X >= 0 && got.Y >= 0 && got.X + got.Width <= screenWidth && got.Y + got.Height <= screenHeight, seen);
            if (stored.Width >= MinimumSide) Assert.Equal((stored.Width, stored.Height), (got.Width, got.Height));
        }
    }
}
