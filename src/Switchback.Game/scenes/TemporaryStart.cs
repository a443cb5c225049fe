using Switchback.Engine;
using Switchback.Engine.Input;

namespace Switchback.Game.Levels;

/// <summary>
/// TEMPORARY — remove once the match flow's main screen, with its play button, is built into level scenes.
/// Until then a player can still ride: the first press of the pointer (mouse button or touch) calls
/// <see cref="GameManager.BUTTON_Play"/>. It stands aside when a screen manager is in the scene.
/// </summary>
public sealed class TemporaryStart : Behaviour
{
    protected override void OnFrame()
    {
        if (UIManager.Instance != null && UIManager.Instance.IsAlive)
        {
            Enabled = false;
            return;
        }
        InputState input = InputState.Of(Host);
        bool pressed = input.GetMouseButtonDown(0);
        for (int i = 0; !pressed && i < input.TouchCount; i++) pressed = input.GetTouch(i).Phase == TouchPhase.Began;
        if (!pressed || GameManager.Instance == null || GameManager.gameState == GameState.Running) return;
        GameManager.Instance.BUTTON_Play();
        Enabled = false;
    }
}
