namespace Switchback.Sdk;

/// <summary>Error codes the ad SDKs report with load and display failures.</summary>
public static class AdErrorCodes
{
    /// <summary>No advertisement was available to fill the request.</summary>
    public const int NoFill = 204;

    /// <summary>The SDK has not finished initialising.</summary>
    public const int NotInitialized = -5;

    /// <summary>Show was called while no advertisement was loaded.</summary>
    public const int NotReady = -24;

    /// <summary>Another full-screen advertisement is already on screen, or nothing can present one.</summary>
    public const int DisplayFailed = -23;
}
