namespace Switchback.Engine.UI;

/// <summary>
/// Implemented by a component that follows a press from start to end (sliders, drag handles): down when the
/// press begins over it, drag every later frame while held (wherever the pointer goes), up on release.
/// Called in the input phase.
/// </summary>
public interface IPointerPressHandler
{
    void OnPointerDown(PointerEvent e);

    void OnPointerDrag(PointerEvent e);

    void OnPointerUp(PointerEvent e);
}
