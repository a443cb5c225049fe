namespace Switchback.Engine.Tweening;

/// <summary>Which part of a transform a transform tween moves.</summary>
public enum TransformProperty
{
    /// <summary>World position.</summary>
    Position,
    LocalPosition,
    LocalX,
    LocalY,
    LocalZ,
    LocalScale,
}
