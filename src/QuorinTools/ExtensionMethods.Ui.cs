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
    public static void ToggleCanvasFade(this CanvasGroup group, bool visible, float duration = 0.1f)
    {
        group.Interactable = visible;
        group.BlocksPointer = visible;
        // A fade still running jumps to its end without its callbacks: the new fade decides what comes next.
        Tweens.Complete(group, withCallbacks: false);
        Tweens.Fade(group, visible ? 1f : 0f, duration);
    }
}
