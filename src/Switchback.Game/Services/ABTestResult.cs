namespace Switchback.Game.Services;

/// <summary>The assignment a player gets: a test type and the test's remote configuration value.</summary>
public class ABTestResult
{
    public ABTestType abType;
    public string? value;
}
