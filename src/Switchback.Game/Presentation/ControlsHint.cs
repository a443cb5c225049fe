using Switchback.Engine;
using Switchback.Engine.Input;
using Switchback.Engine.Tweening;
using Switchback.Engine.UI;

namespace Switchback.Game.Presentation;

/// <summary>
/// The first race's reminder of the controls, for the device the player used last (mouse, keyboard or gamepad).
/// Shown when a race starts before any has been won, it fades out at the player's first input of the race.
/// </summary>
public class ControlsHint : Behaviour
{
    public const string PointerText = "HOLD TO RIDE, SLIDE TO STEER\nESC PAUSES";
    public const string KeyboardText = "UP / W / SPACE RIDES, LEFT / RIGHT STEER\nESC OR P PAUSES";
    public const string GamepadText = "RIGHT TRIGGER RIDES, LEFT STICK STEERS\nSTART PAUSES";

    public Text? label;
    public CanvasGroup? group;
    public float fadeSeconds = 0.6f;

    [NonSerialized] private int shownAt = -1;
    [NonSerialized] private bool done;

    public static string TextFor(InputDevice device) => device switch
    {
        InputDevice.Keyboard => KeyboardText,
        InputDevice.Gamepad => GamepadText,
        _ => PointerText,
    };

    protected override void OnCreated()
    {
        if (group != null) group.Alpha = 0f;
        done = SaveDataManager.SaveData.levelsCompleted > 0;
    }

    protected override void OnFrame()
    {
        if (done || group == null) return;
        InputState input = InputState.Of(Host);
        if (shownAt < 0)
        {
            if (GameManager.gameState != GameState.Running) return;
            shownAt = Time.FrameCount;
            group.Alpha = 1f;
        }
        if (label != null)
        {
            string text = TextFor(input.LastDevice);
            if (label.Value != text) label.Value = text;
        }
        // The press that started the race is not the first input of the race.
        if (input.LastInputFrame > shownAt + 1 && !PauseMenu.HoldsRace)
        {
            done = true;
            Tweens.Fade(group, 0f, fadeSeconds).InRealTime();
        }
    }
}
