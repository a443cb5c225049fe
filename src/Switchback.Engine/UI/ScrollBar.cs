using System.Numerics;

namespace Switchback.Engine.UI;

/// <summary>
/// A bar with a value in [0, 1]. With <see cref="HandleSize"/> 0 it is a gauge: the handle fills the track up to
/// the value (speed meters, progress). With a handle size above 0 the handle is a block of that fraction of the
/// track placed by the value. When <see cref="Interactable"/>, a press on the track drags the value.
/// </summary>
public sealed class ScrollBar : UiElement, IPointerPressHandler
{
    private float value;
    private float handleSize;

    /// <summary>Position in [0, 1]; NaN reads as 0.</summary>
    public float Value
    {
        get => value;
        set
        {
            float v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (v == this.value) return;
            this.value = v;
            OnValueChanged?.Invoke(v);
        }
    }

    /// <summary>Fraction of the track the handle covers, in [0, 1]; 0 makes a filling gauge.</summary>
    public float HandleSize
    {
        get => handleSize;
        set => handleSize = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public ScrollBarDirection Direction { get; set; } = ScrollBarDirection.LeftToRight;

    /// <summary>When on, the player can drag the value; a gauge in a HUD leaves it off.</summary>
    public bool Interactable { get; set; }

    public Color4 TrackColor { get; set; } = UiTheme.Track;
    public Color4 HandleColor { get; set; } = UiTheme.Accent;

    /// <summary>Corner radius in canvas units (clamped to a pill).</summary>
    public float CornerRadius { get; set; } = UiTheme.BarRadius;

    /// <summary>Canvas units between the track's edge and the handle.</summary>
    public float Padding { get; set; } = 8f;

    /// <summary>Called with the new value whenever it changes (by code or by dragging).</summary>
    public Action<float>? OnValueChanged { get; set; }

    private bool Vertical => Direction is ScrollBarDirection.BottomToTop or ScrollBarDirection.TopToBottom;
    private bool Reversed => Direction is ScrollBarDirection.RightToLeft or ScrollBarDirection.TopToBottom;

    /// <summary>The handle's rectangle in canvas units for the current value.</summary>
    public UiRect HandleRect
    {
        get
        {
            UiRect inner = rect.Inflate(-Padding);
            float length = Vertical ? inner.Height : inner.Width;
            float size = handleSize > 0f ? length * handleSize : length * value;
            float start = handleSize > 0f ? (length - size) * value : 0f;
            if (Reversed) start = length - start - size;
            return Vertical ? inner with { Y = inner.Y + start, Height = size } : inner with { X = inner.X + start, Width = size };
        }
    }

    protected internal override void Paint(in UiPaintContext context)
    {
        if (groupAlpha <= 0f) return;
        IUiPainter p = context.Painter;
        float radius = CornerRadius * context.Scale;
        p.FillRoundedRect(context.ToScreen(rect), radius, TrackColor.WithAlpha(TrackColor.A * groupAlpha));
        UiRect handle = HandleRect;
        if (handle.Width > 0f && handle.Height > 0f)
            p.FillRoundedRect(context.ToScreen(handle), radius, HandleColor.WithAlpha(HandleColor.A * groupAlpha));
    }

    void IPointerPressHandler.OnPointerDown(PointerEvent e) => DragTo(e.CanvasPosition);
    void IPointerPressHandler.OnPointerDrag(PointerEvent e) => DragTo(e.CanvasPosition);
    void IPointerPressHandler.OnPointerUp(PointerEvent e) { }

    private void DragTo(Vector2 canvasPoint)
    {
        if (!Interactable || !groupInteractable) return;
        UiRect inner = rect.Inflate(-Padding);
        float length = Vertical ? inner.Height : inner.Width;
        float size = length * handleSize;
        float travel = length - size;
        if (travel <= 0f) return;
        float along = (Vertical ? canvasPoint.Y - inner.Y : canvasPoint.X - inner.X) - size * 0.5f;
        float v = Math.Clamp(along / travel, 0f, 1f);
        Value = Reversed ? 1f - v : v;
    }
}
