namespace Switchback.Game.Services;

/// <summary>The A/B test variant types; <see cref="Control"/> is the baseline and the fallback.</summary>
public enum ABTestType
{
    Control = 0,
    Canyon = 1,
    TestAB = 2,
}
