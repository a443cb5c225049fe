using System.Numerics;
using Switchback.Engine.Input;
using Switchback.Engine.Rendering;

namespace Switchback.Engine.UI;

/// <summary>
/// The host's UI pass. It runs in the input phase, chained after the input state's poll: it lays out every
/// enabled canvas and routes the pointer (first touch, else the mouse's primary button) to the topmost element
/// that catches it, so clicks are handled and <see cref="ConsumedPointerThisFrame"/> is known before any physics
/// step or frame hook reads input. It draws as a screen overlay after the 3D scene, laying out again first so
/// changes made by this frame's hooks are on screen. Allocation-free per frame once its lists have grown.
/// </summary>
public sealed class UiSystem : IInputModule, IScreenOverlay
{
    /// <summary>The UI draws above other overlays of lower order (debug text, for example, can go above it).</summary>
    public const int DefaultOverlayOrder = 100;

    private readonly GameHost host;
    private readonly List<Canvas> canvases = new(4);
    private readonly List<UiElement> drawList = new(256);
    private readonly List<UiElement> hitList = new(256);
    private IInputModule? inner;
    private InputState? input;
    private bool chained;
    private Component? pressed;
    private bool pressStartedOnUi;
    private RenderWorld? labelWorld;

    private UiSystem(GameHost host)
    {
        this.host = host;
        ScreenOverlays.Of(host).Add(this);
    }

    /// <summary>The host's UI pass, created and chained into the input phase on first use.</summary>
    public static UiSystem Of(GameHost host)
    {
        UiSystem ui = host.Modules.GetOrAdd(host, static h => new UiSystem(h));
        ui.Chain();
        return ui;
    }

    public static UiSystem Current => Of(GameHost.Require());

    public int OverlayOrder => DefaultOverlayOrder;

    /// <summary>True when the pointer is over an element that catches it (whether or not the element reacts).</summary>
    public bool IsPointerOverUi { get; private set; }

    /// <summary>True when this frame's pointer belongs to the UI: it is over the UI, or the press now held or
    /// just released began on the UI. Game input ignores the pointer while this is true.</summary>
    public bool ConsumedPointerThisFrame { get; private set; }

    /// <summary>The topmost element under the pointer that catches it, as of the last pass; null over the game.</summary>
    public UiElement? ElementUnderPointer { get; private set; }

    /// <summary>The handler the current press began on, or null.</summary>
    public Component? PressedHandler => pressed;

    /// <summary>Elements laid out in the last pass, in drawing order.</summary>
    public int ElementCount => drawList.Count;

    /// <summary>[input phase] Raised for every click of an interactable <see cref="Button"/>, just before its
    /// <see cref="Button.OnClick"/>, so one listener (a click sound, say) hears every button.</summary>
    public event Action<Button>? ButtonClicked;

    internal void RaiseButtonClicked(Button button)
    {
        Action<Button>? clicked = ButtonClicked;
        if (clicked == null) return;
        try
        {
            clicked(button);
        }
        catch (Exception ex)
        {
            host.Log.Error($"{button}: click listener: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
        }
    }

    internal void Register(Canvas canvas)
    {
        if (!canvases.Contains(canvas)) canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas) => canvases.Remove(canvas);

    private void Chain()
    {
        if (chained) return;
        chained = true;
        input = InputState.Of(host);
        inner = host.Modules.Input;
        host.Modules.Input = this;
    }

    /// <summary>[input phase] Polls the input it is chained after, then lays out and routes the pointer.</summary>
    public void Poll()
    {
        inner?.Poll();
        RunPass();
    }

    /// <summary>Layout and pointer routing, the UI's share of the input phase.</summary>
    internal void RunPass()
    {
        Layout();
        Route(input!);
        Navigate(input!);
    }

    /// <summary>The button that keys and the gamepad act on (shown with a ring); null until a navigation key is used.</summary>
    public Button? Focused { get; private set; }

    /// <summary>Gives <paramref name="button"/> the focus (null clears it).</summary>
    public void Focus(Button? button) => Focused = button;

    /// <summary>Gives <paramref name="button"/> the focus when the player last used the keys or a gamepad, so a screen
    /// that opens shows them what Enter or A will press; a pointer player sees no ring.</summary>
    public void FocusForKeys(Button? button)
    {
        if ((input ?? InputState.Of(host)).LastDevice != InputDevice.Pointer) Focused = button;
    }

    private readonly List<Button> focusable = new(16);
    private int stickRepeatFrame = -1;
    private Vector2 stickDirection;

    // Arrows, the D-pad and the left stick move the focus to the nearest button that way; Enter, Space and A press
    // the focused one. The first of those keys only focuses a button if none had the focus (the screen's default
    // button, else its first), except that a press key also presses it, so Enter does what the player meant. On a focused stepper
    // (a setting's row) left and right step its value instead.
    private void Navigate(InputState state)
    {
        focusable.Clear();
        for (int i = 0; i < hitList.Count; i++)
        {
            if (hitList[i] is Button b && b.IsInteractableNow && b.groupAlpha > 0.5f) focusable.Add(b);
        }
        if (Focused != null && !focusable.Contains(Focused)) Focused = null;
        if (Focused != null && state.LastDevice == InputDevice.Pointer && IsPointerOverUi && ElementUnderPointer != Focused) Focused = null;
        if (focusable.Count == 0) return;

        Vector2 move = NavigationDirection(state);
        // Alt+Enter is the window's fullscreen key, not a press.
        bool alt = state.GetKey(Key.LeftAlt) || state.GetKey(Key.RightAlt);
        bool press = (state.GetKeyDown(Key.Enter) && !alt) || state.GetKeyDown(Key.Space) || state.GetGamepadButtonDown(GamepadButton.A);
        if (move == Vector2.Zero && !press) return;
        if (Focused == null)
        {
            Focused = focusable.Find(static b => b.IsDefault) ?? focusable[0];
            if (!press) return;
        }
        else if (move.X != 0f && Focused.OnStep != null)
        {
            Focused.Step(move.X < 0f ? -1 : 1);
        }
        else if (move != Vector2.Zero)
        {
            Focused = Nearest(Focused, move) ?? Focused;
        }
        if (press)
        {
            Button b = Focused;
            ((IPointerClickHandler)b).OnPointerClick(new PointerEvent(b.canvas?.CanvasToScreen(b.rect.Center) ?? Vector2.Zero, b.rect.Center, host.Time.FrameCount));
        }
    }

    private Vector2 NavigationDirection(InputState state)
    {
        if (state.GetKeyDown(Key.Up) || state.GetKeyDown(Key.W) || state.GetGamepadButtonDown(GamepadButton.DPadUp)) return Vector2.UnitY;
        if (state.GetKeyDown(Key.Down) || state.GetKeyDown(Key.S) || state.GetGamepadButtonDown(GamepadButton.DPadDown)) return -Vector2.UnitY;
        if (state.GetKeyDown(Key.Left) || state.GetKeyDown(Key.A) || state.GetGamepadButtonDown(GamepadButton.DPadLeft)) return -Vector2.UnitX;
        if (state.GetKeyDown(Key.Right) || state.GetKeyDown(Key.D) || state.GetGamepadButtonDown(GamepadButton.DPadRight)) return Vector2.UnitX;
        // The stick moves one step when pushed past half way, then one more every 20 frames while held.
        var stick = new Vector2(state.GetGamepadAxis(GamepadAxis.LeftX), state.GetGamepadAxis(GamepadAxis.LeftY));
        Vector2 dir = stick.Length() < 0.5f ? Vector2.Zero
            : MathF.Abs(stick.X) > MathF.Abs(stick.Y) ? new Vector2(MathF.Sign(stick.X), 0f) : new Vector2(0f, MathF.Sign(stick.Y));
        int frame = host.Time.FrameCount;
        if (dir == Vector2.Zero || dir != stickDirection)
        {
            stickDirection = dir;
            stickRepeatFrame = frame + 20;
            return dir;
        }
        if (frame < stickRepeatFrame) return Vector2.Zero;
        stickRepeatFrame = frame + 20;
        return dir;
    }

    private static bool ReadsBefore(Button a, Button b)
    {
        Vector2 pa = a.rect.Center, pb = b.rect.Center;
        return MathF.Abs(pa.X - pb.X) > 1f ? pa.X < pb.X : pa.Y > pb.Y;
    }

    /// <summary>The button whose centre lies most nearly along <paramref name="direction"/> (canvas units, y up) from <paramref name="from"/>.</summary>
    private Button? Nearest(Button from, Vector2 direction)
    {
        Vector2 origin = from.rect.Center;
        Button? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < focusable.Count; i++)
        {
            Button b = focusable[i];
            if (b == from) continue;
            Vector2 d = b.rect.Center - origin;
            float along = Vector2.Dot(d, direction);
            if (along <= 1f) continue;
            float across = MathF.Abs(d.X * direction.Y - d.Y * direction.X);
            float score = along + 2f * across;
            // Between two about as near, the one first in reading order (left, then higher up) wins.
            bool tie = best != null && MathF.Abs(score - bestScore) <= 1f;
            if (tie ? ReadsBefore(b, best!) : score < bestScore)
            {
                bestScore = score;
                best = b;
            }
        }
        return best;
    }

    /// <summary>Lays out every enabled canvas for the current window size.</summary>
    public void Layout()
    {
        drawList.Clear();
        hitList.Clear();
        labelWorld?.ClearLabelKeepOuts();
        SortCanvases();
        int w = host.Backend.ScreenWidth, h = host.Backend.ScreenHeight;
        for (int i = 0; i < canvases.Count; i++)
        {
            Canvas canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled) continue;
            canvas.UpdateScale(w, h);
            var root = new UiRect(0f, 0f, canvas.Size.X, canvas.Size.Y);
            Walk(canvas.Transform, canvas, root, Vector2.One, Vector2.Zero, 1f, true, true, isRoot: true);
        }
    }

    private void SortCanvases()
    {
        // Insertion sort: stable, in place, and the list is nearly always sorted already.
        for (int i = 1; i < canvases.Count; i++)
        {
            Canvas c = canvases[i];
            int j = i - 1;
            while (j >= 0 && canvases[j].SortOrder > c.SortOrder)
            {
                canvases[j + 1] = canvases[j];
                j--;
            }
            canvases[j + 1] = c;
        }
    }

    private void Walk(Transform t, Canvas canvas, UiRect parentLocal, Vector2 parentScale, Vector2 parentOffset,
        float alpha, bool interactable, bool blocks, bool isRoot)
    {
        SceneObject obj = t.SceneObject;
        if (!obj.ActiveInHierarchy) return;
        IReadOnlyList<Component> components = obj.Components;
        LayoutRect? layout = null;
        CanvasGroup? group = null;
        Button? button = null;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Canvas nested when !isRoot && nested.Enabled: return; // a nested canvas lays itself out
                case LayoutRect lr: layout = lr; break;
                case CanvasGroup g: group = g; break;
                case Button b when b.IsActiveAndEnabled: button = b; break;
            }
        }

        UiRect local = isRoot || layout == null ? parentLocal : layout.Compute(parentLocal);
        Vector2 scale = isRoot ? Vector2.One : new Vector2(t.LocalScale.X, t.LocalScale.Y);
        Vector2 pivot = layout?.Pivot ?? new Vector2(0.5f);
        Vector2 pivotAt = local.Min + local.Size * pivot;
        Vector2 k = parentScale * scale;
        Vector2 o = parentOffset + parentScale * pivotAt * (Vector2.One - scale);
        if (button != null && button.state == SelectableState.Pressed) o.Y -= button.PressDepth * parentScale.Y;
        if (group != null)
        {
            alpha *= group.Alpha;
            interactable &= group.Interactable;
            blocks &= group.BlocksPointer;
        }
        if (layout != null)
        {
            layout.localRect = local;
            layout.worldScale = k;
            layout.worldOffset = o;
        }

        Vector2 min = o + local.Min * k;
        var world = new UiRect(min.X, min.Y, local.Width * k.X, local.Height * k.Y);
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not UiElement e || !e.IsActiveAndEnabled) continue;
            e.rect = world;
            e.groupAlpha = alpha;
            e.groupInteractable = interactable;
            e.canvas = canvas;
            drawList.Add(e);
            if (e.PointerTarget && blocks) hitList.Add(e);
            if (e.KeepsWorldLabelsClear && alpha > 0f)
            {
                float px = canvas.ScaleFactor;
                (labelWorld ??= RenderWorld.Of(host)).AddLabelKeepOut(new ScreenRect(world.X * px, world.Y * px, world.Width * px, world.Height * px));
            }
        }
        for (int i = 0; i < t.ChildCount; i++)
            Walk(t.GetChild(i), canvas, local, k, o, alpha, interactable, blocks, isRoot: false);
    }

    private void Route(InputState input)
    {
        Vector2 screen;
        bool down, held, up;
        if (input.TouchCount > 0)
        {
            Touch touch = input.GetTouch(0);
            screen = touch.Position;
            down = touch.Phase == TouchPhase.Began;
            up = touch.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            held = !up;
        }
        else
        {
            screen = input.MousePosition;
            down = input.GetMouseButtonDown(0);
            held = input.GetMouseButton(0);
            up = input.GetMouseButtonUp(0);
        }

        UiElement? hit = null;
        for (int i = hitList.Count - 1; i >= 0; i--)
        {
            UiElement e = hitList[i];
            if (e.rect.Contains(e.canvas!.ScreenToCanvas(screen)))
            {
                hit = e;
                break;
            }
        }
        ElementUnderPointer = hit;
        IsPointerOverUi = hit != null;
        Component? handler = hit != null && hit.groupInteractable ? FindHandler(hit) : null;

        if (pressed != null && !pressed.IsActiveAndEnabled) pressed = null;
        if (down)
        {
            pressed = handler;
            pressStartedOnUi = hit != null;
            if (pressed is IPointerPressHandler p) Call(p, 0, Event(screen, hit ?? pressed as UiElement));
        }
        else if (held && pressed is IPointerPressHandler drag)
        {
            Call(drag, 1, Event(screen, pressed as UiElement));
        }
        ConsumedPointerThisFrame = hit != null || ((held || up) && pressStartedOnUi);
        if (up)
        {
            Component? released = pressed;
            pressed = null;
            pressStartedOnUi = false;
            if (released is IPointerPressHandler p) Call(p, 2, Event(screen, released as UiElement));
            if (released != null && released == handler && released is IPointerClickHandler click) CallClick(click, Event(screen, hit));
        }
        UpdateButtonStates(handler, held && !up);
    }

    private PointerEvent Event(Vector2 screen, UiElement? relativeTo)
    {
        Vector2 canvasPos = relativeTo?.canvas != null ? relativeTo.canvas.ScreenToCanvas(screen) : screen;
        return new PointerEvent(screen, canvasPos, host.Time.FrameCount);
    }

    /// <summary>The first component implementing a pointer interface on the element's object or above it, up to its canvas.</summary>
    private static Component? FindHandler(UiElement hit)
    {
        for (Transform? t = hit.Transform; t != null; t = t.Parent)
        {
            IReadOnlyList<Component> list = t.SceneObject.Components;
            for (int i = 0; i < list.Count; i++)
            {
                Component c = list[i];
                if ((c is IPointerClickHandler || c is IPointerPressHandler) && c.IsActiveAndEnabled)
                    return c is Button b && !b.IsInteractableNow ? null : c;
            }
            if (t == hit.canvas?.Transform) break;
        }
        return null;
    }

    private void UpdateButtonStates(Component? hovered, bool holding)
    {
        for (int i = 0; i < drawList.Count; i++)
        {
            if (drawList[i] is not Button b) continue;
            b.state = !b.IsInteractableNow ? SelectableState.Disabled
                : pressed == b && hovered == b && holding ? SelectableState.Pressed
                : (hovered == b && !holding) || (Focused == b && hovered == null) ? SelectableState.Hovered
                : SelectableState.Normal;
        }
    }

    private void Call(IPointerPressHandler handler, int which, PointerEvent e)
    {
        try
        {
            if (which == 0) handler.OnPointerDown(e);
            else if (which == 1) handler.OnPointerDrag(e);
            else handler.OnPointerUp(e);
        }
        catch (Exception ex)
        {
            host.Log.Error($"{handler}: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
        }
    }

    private void CallClick(IPointerClickHandler handler, PointerEvent e)
    {
        try
        {
            handler.OnPointerClick(e);
        }
        catch (Exception ex)
        {
            host.Log.Error($"{handler}: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
        }
    }

    /// <summary>[draw phase] Lays out again (hooks may have changed the UI since the input phase) and paints
    /// every canvas through the host's <see cref="IUiPainter"/> service; without one it draws nothing.</summary>
    public void DrawOverlay()
    {
        IUiPainter? painter = host.Modules.Get<IUiPainter>();
        if (painter == null) return;
        Paint(painter);
    }

    /// <summary>Lays out and paints through <paramref name="painter"/> (the overlay pass, tools and tests).</summary>
    public void Paint(IUiPainter painter)
    {
        Layout();
        int h = host.Backend.ScreenHeight;
        UiFonts fonts = UiFonts.Of(host);
        painter.Begin(host.Backend.ScreenWidth, h);
        for (int i = 0; i < drawList.Count; i++)
        {
            UiElement e = drawList[i];
            if (e.groupAlpha <= 0f) continue;
            e.Paint(new UiPaintContext(painter, fonts, e.canvas!.ScaleFactor, h));
        }
        painter.End();
    }
}
