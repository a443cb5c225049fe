namespace Switchback.Engine;

/// <summary>Resumes once the given seconds of scaled (game) time have passed.</summary>
public sealed class WaitForSeconds(float seconds) : Wait
{
    public float Seconds { get; } = seconds;
}
