namespace Switchback.Engine.UI;

/// <summary>
/// A rounded, tinted button: an <see cref="Image"/> that calls <see cref="OnClick"/> when pressed and released
/// over it. Hover and press change its tint and press pushes it down onto its shadow, the chunky look of a
/// casual game's buttons. Put a <see cref="Text"/> on a child for its label.
/// </summary>
public sealed class Button : Image, IPointerClickHandler
{
    public Button()
    {
        CornerRadius = UiTheme.ButtonRadius;
        Color = UiTheme.Primary;
        Shadow = new UiShadow(UiTheme.PrimaryShade, new System.Numerics.Vector2(0f, -14f));
    }

    /// <summary>Called once per click, in the input phase. A thrown exception is logged and the frame goes on.</summary>
    public Action? OnClick { get; set; }

    /// <summary>Makes the button a stepper of some value: called with −1 or +1 instead of <see cref="OnClick"/>. A click on
    /// the button's left third steps down and elsewhere up; Left and Right step the focused button (the focus then moves
    /// only up and down from it); a press key steps up.</summary>
    public Action<int>? OnStep { get; set; }

    /// <summary>The share of the width, from the left edge, where a click steps a stepper down.</summary>
    public const float StepDownShare = 1f / 3f;

    /// <summary>The button the first navigation or press key goes to on a screen where nothing has the focus yet
    /// (the screen's main action); without one, the first button laid out.</summary>
    public bool IsDefault { get; set; }

    /// <summary>When off the button ignores the pointer (but still catches it) and draws greyed.</summary>
    public bool Interactable { get; set; } = true;

    public Color4 HoverTint { get; set; } = new(1.08f, 1.08f, 1.08f);
    public Color4 PressedTint { get; set; } = new(0.88f, 0.88f, 0.88f);
    public Color4 DisabledTint { get; set; } = new(0.62f, 0.62f, 0.66f, 0.85f);

    /// <summary>Canvas units the face moves down while pressed.</summary>
    public float PressDepth { get; set; } = 10f;

    [NonSerialized] internal SelectableState state;

    /// <summary>The state as of the last UI pass.</summary>
    public SelectableState State => state;

    internal bool IsInteractableNow => Interactable && groupInteractable;

    protected override Color4 EffectiveColor => Color * state switch
    {
        SelectableState.Hovered => HoverTint,
        SelectableState.Pressed => PressedTint,
        SelectableState.Disabled => DisabledTint,
        _ => Color4.White,
    };

    void IPointerClickHandler.OnPointerClick(PointerEvent e)
    {
        if (!IsInteractableNow) return;
        UiSystem.Of(Host).RaiseButtonClicked(this);
        if (OnStep != null) OnStep(e.CanvasPosition.X < rect.X + rect.Width * StepDownShare ? -1 : 1);
        else OnClick?.Invoke();
    }

    /// <summary>Steps a stepper from the keys, heard by the click listeners as a click.</summary>
    internal void Step(int direction)
    {
        if (!IsInteractableNow || OnStep == null) return;
        UiSystem.Of(Host).RaiseButtonClicked(this);
        OnStep(direction);
    }

    /// <summary>The ring around the button that keys and the gamepad act on: a light band inside a dark one, so it
    /// shows on a white card as well as over the dark road.</summary>
    public Color4 FocusRingColor { get; set; } = new(1f, 1f, 1f, 0.95f);

    /// <summary>The dark outer band of the focus ring.</summary>
    public Color4 FocusRingShade { get; set; } = new(0.1f, 0.12f, 0.24f, 0.9f);

    protected internal override void Paint(in UiPaintContext context)
    {
        if (groupAlpha > 0f && canvas != null && UiSystem.Of(Host).Focused == this)
        {
            UiRect face = context.ToScreen(rect);
            Ring(context, face, 15f, FocusRingShade);
            Ring(context, face, 10f, FocusRingColor);
        }
        if (state != SelectableState.Pressed || PressDepth == 0f)
        {
            base.Paint(context);
            return;
        }
        // The UI pass lowers the pressed button and its label; the shadow stays put, so the face sinks into it.
        UiShadow shadow = Shadow;
        Shadow = shadow with { Offset = shadow.Offset + new System.Numerics.Vector2(0f, PressDepth) };
        base.Paint(context);
        Shadow = shadow;
    }

    /// <summary>A band 5 units wide whose outer edge lies <paramref name="grow"/> units outside the button's face.</summary>
    private void Ring(in UiPaintContext context, UiRect face, float grow, Color4 color)
    {
        float g = grow * context.Scale;
        var ring = new UiRect(face.X - g, face.Y - g, face.Width + 2f * g, face.Height + 2f * g);
        context.Painter.StrokeRoundedRect(ring, CornerRadius * context.Scale + g, 5f * context.Scale, color.WithAlpha(color.A * groupAlpha));
    }
}
