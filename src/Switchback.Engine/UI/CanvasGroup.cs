namespace Switchback.Engine.UI;

/// <summary>
/// Fades and gates a UI subtree: <see cref="Alpha"/> multiplies the opacity of everything below, and the
/// <see cref="Interactable"/> and <see cref="BlocksPointer"/> flags switch off the whole subtree's reactions and
/// hit area. Nested groups combine: alphas multiply, flags must be on in every group above.
/// Fade it with <c>Tweens.Fade(group, to, duration)</c>.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float alpha = 1f;

    /// <summary>Opacity in [0, 1] of this subtree.</summary>
    public float Alpha
    {
        get => alpha;
        set => alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>When off, buttons and scroll bars below neither react nor change their tint to hovered or pressed.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>When off, the subtree is transparent to the pointer: presses go to what lies beneath it (other UI or the game).</summary>
    public bool BlocksPointer { get; set; } = true;

    /// <summary>Shows or hides at once: alpha 1 or 0 with both flags following.</summary>
    public void SetVisible(bool visible)
    {
        Alpha = visible ? 1f : 0f;
        Interactable = visible;
        BlocksPointer = visible;
    }
}
