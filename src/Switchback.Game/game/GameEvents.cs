namespace Switchback.Game;

// Interim event hub so the services build; the match-flow branch owns this file.
public static class GameEvents
{
    public static event Action OnStart = delegate { };
    public static event Action<bool> OnResults = delegate { };

    public static void CallStart() => OnStart();
    public static void CallResults(bool results) => OnResults(results);
}
