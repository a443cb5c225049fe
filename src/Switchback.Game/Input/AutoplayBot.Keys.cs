using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Input;
using Switchback.Engine.UI;
using Switchback.Game.Frontend;
using Switchback.Game.Presentation;
using Switchback.Game.Rider;

namespace Switchback.Game.Input;

// Playing with the keyboard alone: the bot's finger becomes a private one, and each frame what it would have done
// is turned into keys. Held down is Up; the slide is Left or Right on as many frames as make up the same slide
// (keys slide at a fixed rate); a button is reached with the arrows and pressed with Enter.
public partial class AutoplayBot
{
    [NonSerialized] private ScriptedInput? keys;
    [NonSerialized] private Button? keyTarget;
    [NonSerialized] private int keyStep;
    [NonSerialized] private float slideOwed;
    [NonSerialized] private Vector2 lastFinger;
    [NonSerialized] private bool fingerWasHeld;
    [NonSerialized] private bool wasRacing;
    [NonSerialized] private readonly List<Key> tapped = new(2);

    /// <summary>Plays with keys only, pressed on <paramref name="keyboard"/> (the window's input source, say): the
    /// pointer the game sees is never touched.</summary>
    public void PlayWithKeys(ScriptedInput keyboard)
    {
        keys = keyboard;
        InputState input = InputState.Of(Host);
        if (input.Script == finger) input.Script = null;
        finger = new ScriptedInput();
    }

    private void ReleaseKeyTaps()
    {
        if (keys == null) return;
        foreach (Key k in tapped) keys.SetKey(k, false);
        tapped.Clear();
    }

    private void Tap(Key key)
    {
        keys!.SetKey(key, true);
        tapped.Add(key);
    }

    private void BeginKeyPress(Button b)
    {
        keyTarget = b;
        keyStep = 0;
    }

    private void ContinueKeyPress()
    {
        Button b = keyTarget!;
        if (!IsTappable(b) || keyStep++ > 60)
        {
            keyTarget = null;
            return;
        }
        // Every other frame, so each key press is a fresh one.
        if (keyStep % 2 == 0) return;
        Button? focused = UiSystem.Of(Host).Focused;
        if (focused == b)
        {
            Tap(Key.Enter);
            Taps.Add(b.Name);
            Log.Info("Autoplay: pressed " + b.Name + " with Enter");
            keyTarget = null;
            offered = null;
            wait = FramesAfterTap;
            return;
        }
        if (focused == null)
        {
            Tap(Key.Down);
            return;
        }
        Vector2 d = b.Rect.Center - focused.Rect.Center;
        Tap(MathF.Abs(d.Y) >= MathF.Abs(d.X) ? (d.Y > 0 ? Key.Up : Key.Down) : (d.X > 0 ? Key.Right : Key.Left));
    }

    private void TranslateToKeys()
    {
        ScriptedInput k = keys!;
        ScriptedInput f = finger!;
        bool racing = IsRacing(out _);
        if (!racing && !wasRacing) return;
        wasRacing = racing;
        bool held = racing && f.IsMouseButtonHeld(0);
        k.SetKey(Key.Up, held);
        float slide = 0f;
        // A press somewhere new (a re-grip) is not a slide.
        if (held && fingerWasHeld) slide = (f.MousePosition.X - lastFinger.X) / Math.Max(1, Host.Backend.ScreenHeight);
        lastFinger = f.MousePosition;
        fingerWasHeld = held;
        float perFrame = KeyRiding.SlideScreensPerSecond * PlayerSettings.Of(Host).KeyboardSensitivity * Time.UnscaledDeltaTime;
        if (!held || perFrame <= 0f) slideOwed = 0f;
        else slideOwed = Mathx.Clamp(slideOwed + slide, -2f * perFrame, 2f * perFrame);
        bool right = held && slideOwed >= perFrame * 0.5f, left = held && slideOwed <= -perFrame * 0.5f;
        if (right) slideOwed -= perFrame;
        if (left) slideOwed += perFrame;
        k.SetKey(Key.Right, right);
        k.SetKey(Key.Left, left);
    }
}
