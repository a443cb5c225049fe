using Switchback.Engine.Backends.Headless;

namespace Switchback.Game.Tests.Support;

/// <summary>Headless hosts for game tests that build their own scenes: each owns the game's process-wide state,
/// as a host the game is installed on does, so a test starts from a fresh game and leaves nothing behind.</summary>
internal static class Hosts
{
    public static HeadlessHost Headless(int seed = 1, string? dataDirectory = null, bool presents = false)
    {
        var h = new HeadlessHost(seed, dataDirectory, presents: presents);
        GameStatics.BindTo(h.Host);
        return h;
    }
}
