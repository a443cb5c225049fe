/*
 * Checks how the game's services start: SDKsInitializer starts analytics and the social SDK as
 * soon as it is added, and AnalyticsTracker turns game events into progression reports. The
 * doubles in ServiceFixture count the calls, so repeated starts show up as numbers.
 */
using Switchback.Engine;
using Switchback.Sdk;
using Switchback.Game.Services;

namespace Switchback.Game.Tests.Services;

public class StartupTests
{
    [Fact]
    public void SdksInitializer_StartsBothSdksOnce_AndActivatesTheApp()
    {
        using var f = new ServiceFixture();
        SDKsInitializer first = f.Add<SDKsInitializer>("SDKs");
        Assert.Equal((1, 1, 1), (f.Analytics.InitializeCalls, f.AppEvents.InitializeCalls, f.AppEvents.Activations));
        Assert.True(first.SceneObject.KeptAcrossScenes);

        // Loading the start-up scene again: analytics initialised again, the newcomer goes, the app is activated again.
        SDKsInitializer second = f.Add<SDKsInitializer>("SDKs");
        f.Step();
        Assert.Same(first, SDKsInitializer.instance);
        Assert.False(second.IsAlive);
        Assert.Equal((2, 1, 2), (f.Analytics.InitializeCalls, f.AppEvents.InitializeCalls, f.AppEvents.Activations));
        Assert.Equal(1, f.LogCount("Assigned"));
        Assert.Equal(1, f.LogCount("Destroied"));
    }

    [Fact]
    public void SdksInitializer_LogsAFailedSocialStart()
    {
        using var f = new ServiceFixture();
        // Must be set before the component is added, since adding it already starts the SDK.
        f.AppEvents.InitializationSucceeds = false;
        f.Add<SDKsInitializer>("SDKs");
        Assert.Equal(0, f.AppEvents.Activations);
        Assert.True(f.Logged("Failed to Initialize the Facebook SDK"));
    }

    [Fact]
    public void AnalyticsTracker_ReportsLevelNumbers_OnceEvenWhenInitialisedTwice()
    {
        using var f = new ServiceFixture();
        AnalyticsTracker.Initialize();
        // A second subscription would double each entry in the list below.
        AnalyticsTracker.Initialize();

        GameEvents.CallStart();
        GameEvents.CallResults(false);
        GameEvents.CallStart();
        GameEvents.CallResults(true);
        // The level number is levelsCompleted plus one. The win is reported before the count
        // rises, so it still names Level_1, and only the next start names Level_2.
        f.Save.levelsCompleted++;
        GameEvents.CallStart();

        Assert.Equal(new[]
        {
            (ProgressionStatus.Start, "Level_1"), (ProgressionStatus.Fail, "Level_1"),
            (ProgressionStatus.Start, "Level_1"), (ProgressionStatus.Complete, "Level_1"),
            (ProgressionStatus.Start, "Level_2"),
        }, f.Analytics.Progressions);
    }
}
