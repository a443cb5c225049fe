namespace Switchback.Game;

/// <summary>Whether the race is on. Riders and traffic move only while <see cref="Running"/>.</summary>
public enum GameState
{
    Paused = 0,
    Running = 1,
}
