namespace Switchback.Engine;

/// <summary>Resumes once the given seconds of real time have passed.</summary>
public sealed class WaitForRealSeconds(float seconds) : Wait
{
    public float Seconds { get; } = seconds;
}
