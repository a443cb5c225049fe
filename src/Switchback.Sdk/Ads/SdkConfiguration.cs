namespace Switchback.Sdk;

/// <summary>What the ad mediation SDK reports once it has started.</summary>
public sealed record SdkConfiguration(bool IsSuccessfullyInitialized, string CountryCode);
