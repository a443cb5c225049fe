namespace Switchback.Engine.Animation;

/// <summary>Whether an <see cref="Animator"/> keeps working while what it moves cannot be seen.</summary>
public enum AnimatorCulling
{
    /// <summary>Clips and the IK pass run every frame.</summary>
    AlwaysAnimate,

    /// <summary>
    /// While none of the animator's culling renderers is visible (off screen, or at a level of detail that does not
    /// draw them), clips are not sampled and the IK pass is skipped; playback time still runs on.
    /// </summary>
    CullWhenHidden,
}
