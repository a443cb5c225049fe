namespace Switchback.Sdk;

/// <summary>The format of an advertisement in an ad event.</summary>
public enum AdType
{
    Interstitial,
    RewardedVideo,
    Banner,
}
