using Switchback.Engine.Tweening;
using Switchback.Engine.UI;

namespace QuorinTools;

// Screen helpers over the UI toolkit and the tweening library.
public static partial class ExtensionMethods
{
    /// <summary>
    /// Shows or hides a screen: its interactable and pointer-blocking flags follow <paramref name="visible"/> at once,
    /// any running fade on it completes, and its alpha fades to 1 or 0 over <paramref name="duration"/> seconds.
    /// </summary>
    public static void ToggleCanvasFade(this CanvasGroup group, bool visible, float duration)
    {
        group.Interactable = visible;
        group.BlocksPointer = visible;
        Tweens.Complete(group, withCallbacks: true);
        Tweens.Fade(group, visible ? 1f : 0f, duration);
    }
}
