using Switchback.Sdk;

namespace Switchback.Game.Services;

/// <summary>Turns the race start and results events into analytics progression events "Level_" n.</summary>
public static class AnalyticsTracker
{
    /// <summary>Subscribes the two handlers to <see cref="GameEvents"/>; calling it again does not add them twice.</summary>
    public static void Initialize()
    {
        // The start-up scene runs this on every visit; removing first keeps one subscription.
        GameEvents.OnStart -= GameEvents_OnStart;
        GameEvents.OnResults -= GameEvents_OnResults;
        GameEvents.OnStart += GameEvents_OnStart;
        GameEvents.OnResults += GameEvents_OnResults;
    }

    public static void GameEvents_OnStart() => Sdks.Analytics.ProgressionEvent(ProgressionStatus.Start, ProgressionName());

    // A lost race is reported as failed, never as completed.
    public static void GameEvents_OnResults(bool obj) =>
        Sdks.Analytics.ProgressionEvent(obj ? ProgressionStatus.Complete : ProgressionStatus.Fail, ProgressionName());

    private static string ProgressionName() => "Level_" + (SaveDataManager.SaveData.levelsCompleted + 1L);
}
