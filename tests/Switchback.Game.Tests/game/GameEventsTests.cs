/*
 * Exercises the static GameEvents hub, whose events outlive a single test. One test raises both
 * events with nothing attached and passes if no exception escapes; the other attaches handlers
 * that log to a shared list and checks their order.
 */
using Switchback.Engine;
using Switchback.Engine.Backends.Headless;
using Switchback.Game;

namespace Switchback.Game.Tests.game;

public class GameEventsTests
{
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
        // The finally block detaches the handlers even when the assertion fails, so they cannot
        // leak into other tests through the static events.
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
        // Raised after detaching: a handler still attached would make the count 5.
        GameEvents.CallStart();
        Assert.Equal(4, seen.Count);
    }
}
