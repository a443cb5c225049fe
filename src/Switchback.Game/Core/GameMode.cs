namespace Switchback.Game;

/// <summary>How the opponents are laid out at the start of a race.</summary>
public enum GameMode
{
    Old = 0,
    New = 1,
}
