namespace Switchback.Sdk;

/// <summary>What happened to an advertisement, as reported in an ad event.</summary>
public enum AdAction
{
    Request,
    Loaded,
    FailedShow,
    Show,
    Clicked,
    RewardReceived,
}
