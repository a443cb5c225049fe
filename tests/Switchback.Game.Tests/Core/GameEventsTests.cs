using Switchback.Engine;
using Switchback.Engine.Backends.Headless;
using Switchback.Game;
using Switchback.Game.Services;

namespace Switchback.Game.Tests.Core;

public class GameEventsTests
{
    // The analytics tracker joins the events once per process and stays (a start-up scene in another test
    // may have brought it in); these tests are about the hub alone. Its own tests subscribe it again.
    public GameEventsTests()
    {
        GameEvents.OnStart -= AnalyticsTracker.GameEvents_OnStart;
        GameEvents.OnResults -= AnalyticsTracker.GameEvents_OnResults;
    }

    [Fact]
    public void RaisingWithoutSubscribers_DoesNothing()
    {
        GameEvents.CallStart();
        GameEvents.CallResults(true);
        GameEvents.CallResults(false);
    }

    [Fact]
    public void Handlers_RunSynchronously_InTheOrderTheySubscribed_UntilTheyUnsubscribe()
    {
        var seen = new List<string>();
        Action start1 = () => seen.Add("start 1");
        Action start2 = () => seen.Add("start 2");
        Action<bool> results = win => seen.Add(win ? "won" : "lost");
        GameEvents.OnStart += start1;
        GameEvents.OnStart += start2;
        GameEvents.OnResults += results;
        try
        {
            GameEvents.CallStart();
            GameEvents.CallResults(true);
            GameEvents.CallResults(false);
            Assert.Equal(new[] { "start 1", "start 2", "won", "lost" }, seen);
        }
        finally
        {
            GameEvents.OnStart -= start1;
            GameEvents.OnStart -= start2;
            GameEvents.OnResults -= results;
        }
        GameEvents.CallStart();
        Assert.Equal(4, seen.Count);
    }
}
