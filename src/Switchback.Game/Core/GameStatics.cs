using Switchback.Engine;
using Switchback.Game.Presentation;
using Switchback.Game.Race;
using Switchback.Game.Rider;
using Switchback.Game.Services;

namespace Switchback.Game;

/// <summary>
/// The game's process-wide state: the one-per-game objects' instances, the shared lists of riders, nodes and racers,
/// the match state and the game's events. It belongs to the host that runs the game: <see cref="BindTo"/> puts it
/// back as a fresh process has it and makes it a module of the host, which puts it back again when the host ends.
/// So one game run never meets what an earlier one left, and nothing of an ended run is kept alive by a static.
/// A new mutable static of the game joins <see cref="Reset"/> (a test finds any that does not).
/// </summary>
internal sealed class GameStatics : IDisposable
{
    private readonly GameHost owner;

    private GameStatics(GameHost owner) => this.owner = owner;

    /// <summary>Resets the game's statics for a game run on <paramref name="host"/>, and again when that host ends.</summary>
    public static void BindTo(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        Reset();
        host.Modules.GetOrAdd(host, static h => new GameStatics(h));
        // The tools library's services are part of the run too.
        QuorinTools.ToolsStatics.BindTo(host);
    }

    // The host disposes its modules when it ends. A later host that is already current owns the statics by then.
    void IDisposable.Dispose()
    {
        if (GameHost.Current == null || ReferenceEquals(GameHost.Current, owner)) Reset();
    }

    private static void Reset()
    {
        GameManager.gameState = GameState.Paused;
        GameManager.Instance = null;
        GameManager.names = Array.Empty<string>();
        GameManager.ResetNameDraw();
        GameEvents.ClearHandlers();
        PlayerController.Instance = null;
        PlayerController.otherPlayers = new List<PlayerController>();
        RiderEvents.ClearHandlers();
        Node.nodes = new List<Node>();
        Node.shortcutNodes = new List<Node>();
        PathController.racers = new List<PathController>();
        PathController.ForgetRanking();
        UIManager.Instance = null;
        PauseMenu.Instance = null;
        LookAtCameraForward.cam = null;
        Finish.Instance = null;
        RaceClock.Instance = null;
        GameSettings.Instance = null;
        CameraController.Instance = null;
        SaveDataManager.Forget();
        MaxAdsManager.Forget();
        SDKsInitializer.instance = null;
        ABTestManager.Forget();
        ScenesHolder.Instance = null;
        ScenesHolder.CurrentLevelIndex = -1;
        SlidingToggle.instance = null;
    }
}
