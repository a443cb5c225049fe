namespace Switchback.Game.Presentation;

// Where the camera reads the player's speed. The rider fills `playerSpeedNormalized` with its
// GetSpeedNormalized() when it becomes PlayerController.Instance; until one has, the camera stays at rest.
public partial class CameraController
{
    /// <summary>The player's smoothed speed over its top speed (may exceed 1; the law clamps it).</summary>
    [NonSerialized] public Func<float>? playerSpeedNormalized;

    private float ReadPlayerSpeedNormalized() => playerSpeedNormalized?.Invoke() ?? 0f;
}
