namespace Switchback.Engine.UI;

/// <summary>The visual state of a control, set by the UI pass from the pointer and the interactable flags.</summary>
public enum SelectableState
{
    Normal,
    Hovered,
    Pressed,
    Disabled,
}
