namespace Switchback.Engine.CameraRig;

/// <summary>What a virtual camera hands the main camera besides its pose: the vertical field of view.</summary>
[Serializable]
public sealed class CameraLens
{
    public const float MinFieldOfView = 1f;
    public const float MaxFieldOfView = 179f;

    private float fieldOfView = 60f;

    /// <summary>Vertical field of view in degrees (of the 9:16 portrait frame), kept in [1, 179].</summary>
    public float FieldOfView
    {
        get => fieldOfView;
        set
        {
            if (float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "The field of view is a number of degrees.");
            fieldOfView = Mathx.Clamp(value, MinFieldOfView, MaxFieldOfView);
        }
    }
}
