/*
 * Maps progression statuses, ad actions and ad types to the fixed texts LocalAnalytics writes to
 * the event log. The texts are spelled out, so renaming an enum member does not change the logged
 * data, but a new member throws ArgumentOutOfRangeException until it gets an arm here.
 */
namespace Switchback.Sdk;

/// <summary>The texts under which analytics events are recorded.</summary>
public static class AnalyticsNames
{
    public static string Of(ProgressionStatus status) => status switch
    {
        ProgressionStatus.Start => "start",
        ProgressionStatus.Complete => "complete",
        ProgressionStatus.Fail => "fail",
        _ => throw new ArgumentOutOfRangeException(nameof(status)),
    };

    public static string Of(AdAction action) => action switch
    {
        AdAction.Request => "request",
        AdAction.Loaded => "loaded",
        AdAction.FailedShow => "failed show",
        AdAction.Show => "show",
        AdAction.Clicked => "clicked",
        AdAction.RewardReceived => "reward received",
        _ => throw new ArgumentOutOfRangeException(nameof(action)),
    };

    public static string Of(AdType type) => type switch
    {
        AdType.Interstitial => "interstitial",
        AdType.RewardedVideo => "rewarded video",
        AdType.Banner => "banner",
        _ => throw new ArgumentOutOfRangeException(nameof(type)),
    };
}
