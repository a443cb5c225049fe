namespace Switchback.Game;

/// <summary>
/// The start and the end of a race. Both events start out holding a handler that does nothing, so raising
/// them never needs a check for subscribers; handlers run synchronously in the order they subscribed.
/// </summary>
public static class GameEvents
{
    public static event Action OnStart = delegate { };

    /// <summary>Raised when the race ends; true when the player won.</summary>
    public static event Action<bool> OnResults = delegate { };

    public static void CallStart() => OnStart();

    internal static void ClearHandlers()
    {
        OnStart = delegate { };
        OnResults = delegate { };
    }

    public static void CallResults(bool results) => OnResults(results);
}
