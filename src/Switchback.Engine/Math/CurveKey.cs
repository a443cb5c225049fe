namespace Switchback.Engine;

/// <summary>One key of a <see cref="Curve"/>: a time, a value and the slopes (value per unit of time) on either side.</summary>
[Serializable]
public readonly record struct CurveKey(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);
