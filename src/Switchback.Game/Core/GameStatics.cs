using Switchback.Game.Presentation;
using Switchback.Game.Race;
using Switchback.Game.Rider;
using Switchback.Game.Services;

namespace Switchback.Game;

/// <summary>
/// The game's process-wide state: the one-per-game objects' instances, the shared lists of riders, nodes and racers,
/// and the match state. <see cref="Reset"/> puts them back as a fresh process has them, for the test fixtures and
/// benchmarks that build one game after another in one process.
/// </summary>
internal static class GameStatics
{
    public static void Reset()
    {
        GameManager.gameState = GameState.Paused;
        GameManager.Instance = null;
        PlayerController.Instance = null;
        PlayerController.otherPlayers = new List<PlayerController>();
        Node.nodes = new List<Node>();
        Node.shortcutNodes = new List<Node>();
        PathController.racers = new List<PathController>();
        UIManager.Instance = null;
        PauseMenu.Instance = null;
        Finish.Instance = null;
        RaceClock.Instance = null;
        GameSettings.Instance = null;
        CameraController.Instance = null;
        MaxAdsManager.instance = null;
        SDKsInitializer.instance = null;
        ABTestManager.Instance = null;
        ScenesHolder.Instance = null;
        ScenesHolder.CurrentLevelIndex = -1;
    }
}
