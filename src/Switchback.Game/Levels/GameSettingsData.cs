namespace Switchback.Game.Levels;

/// <summary>The level's eight tuning values, with the defaults of a level that sets none.</summary>
public sealed class GameSettingsData
{
    public float maxExtraGravity { get; init; } = -20f;
    public float extraSpeedFadeTime { get; init; } = 2f;
    public float sensitivity { get; init; } = 5f;
    public float steeringSmoothness { get; init; } = 5f;
    public float gravity { get; init; } = -10f;
    public float cameraHorizontalLimit { get; init; } = 80f;
    public float cameraVerticalLimit { get; init; } = 50f;
    public float respawnTime { get; init; } = 1f;
}
