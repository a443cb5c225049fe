namespace Switchback.Engine.UI;

/// <summary>
/// Implemented by a component that wants clicks: a press and a release over the same handler. The topmost
/// element under the pointer finds its handler on its own object or the nearest one above it. Called in the
/// input phase, only while the handler's canvas groups are interactable.
/// </summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEvent e);
}
