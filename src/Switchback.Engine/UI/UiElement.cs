namespace Switchback.Engine.UI;

/// <summary>
/// Base of everything a canvas draws (images, text, scroll bars). The UI pass fills in the element's
/// rectangle and the combined state of the canvas groups above it; <see cref="Paint"/> then draws it.
/// Elements draw in hierarchy order, so a later sibling covers an earlier one.
/// </summary>
public abstract class UiElement : Behaviour
{
    [NonSerialized] internal float groupAlpha = 1f;
    [NonSerialized] internal bool groupInteractable = true;
    [NonSerialized] internal UiRect rect;
    [NonSerialized] internal Canvas? canvas;

    /// <summary>Whether the element catches the pointer (and so hides what lies beneath from it). Images and
    /// controls do by default, text does not.</summary>
    public bool PointerTarget { get; set; } = true;

    /// <summary>Whether labels in the world keep clear of this element while it is shown (the in-race read-outs do):
    /// the UI pass lists its rectangle with the render world's label keep-out areas.</summary>
    public bool KeepsWorldLabelsClear { get; set; }

    /// <summary>The element's rectangle in canvas units (y up) as of the last UI pass.</summary>
    public UiRect Rect => rect;

    /// <summary>The opacity multiplied down from the canvas groups above, as of the last UI pass.</summary>
    public float InheritedAlpha => groupAlpha;

    /// <summary>The canvas the element was laid out in last, or null when it is not under an enabled canvas.</summary>
    public Canvas? Canvas => canvas;

    /// <summary>The element's layout rectangle, added on first use.</summary>
    public LayoutRect LayoutRect => GetComponent<LayoutRect>() ?? SceneObject.AddComponent<LayoutRect>();

    protected internal override void OnCreated()
    {
        if (GetComponent<LayoutRect>() == null) SceneObject.AddComponent<LayoutRect>();
    }

    /// <summary>[draw phase] Draws the element through the painter.</summary>
    protected internal abstract void Paint(in UiPaintContext context);
}
