namespace Switchback.Engine.Animation;

/// <summary>
/// A procedural clip: poses transforms from the animator's parameters and time. Clips run in the order they were
/// added, in the animation phase (phase 9), before the IK pass. Mark a clip [Serializable] so copies of a template
/// get their own clip with the transforms remapped; keep run-time state in [NonSerialized] fields.
/// </summary>
public interface IAnimationClip
{
    /// <param name="animator">The animator playing the clip (its parameters and playback speed).</param>
    /// <param name="time">The animator's time in seconds (scaled game time times playback speed, summed).</param>
    /// <param name="deltaTime">This frame's share of that time.</param>
    void Sample(Animator animator, float time, float deltaTime);
}
