namespace Switchback.Engine.Animation;

/// <summary>The middle joints whose bend direction a hint steers; each belongs to the <see cref="IkGoal"/> of the same value.</summary>
public enum IkHint
{
    LeftKnee = 0,
    RightKnee = 1,
    LeftElbow = 2,
    RightElbow = 3,
}
