using Switchback.Engine;

namespace Switchback.Game;

/// <summary>
/// The tuning values of one level scene, read through static properties. The level scene's builder sets
/// them with <see cref="Set"/> before the object is activated.
/// </summary>
public class GameSettings : Behaviour
{
    public static GameSettings? Instance;

    // Construction defaults, also what the properties read while no level scene holds settings (tests, menus),
    // so a rider outside a level never meets a null.
    private static readonly GameSettings Defaults = new();

    private float maxExtraGravity = -20f;
    private float extraSpeedFadeTime = 2f;
    private float sensitivity = 5f;
    private float steeringSmoothness = 5f;
    private float gravity = -10f;
    private float cameraHorizontalLimit = 80f;
    private float cameraVerticalLimit = 50f;
    private float respawnTime = 1f;

    private static GameSettings Current => Instance ?? Defaults;

    /// <summary>Extra downward acceleration (m/s²) reached at full extra speed.</summary>
    public static float MaxExtraGravity => Current.maxExtraGravity;
    public static float ExtraSpeedFadeTime => Current.extraSpeedFadeTime;

    /// <summary>Steering divisor of the player's input, the steering helper and the opponent inputs.</summary>
    public static float Sensitivity => Current.sensitivity;
    public static float SteeringSmoothness => Current.steeringSmoothness;

    /// <summary>Base vertical acceleration in m/s².</summary>
    public static float Gravity => Current.gravity;
    public static float CameraHorizontalLimit => Current.cameraHorizontalLimit;
    public static float CameraVerticalLimit => Current.cameraVerticalLimit;

    /// <summary>Seconds from a rider's death to its respawn.</summary>
    public static float RespawnTime => Current.respawnTime;

    /// <summary>Sets the values a level gives; those left out keep their current values.</summary>
    internal void Set(
        float? maxExtraGravity = null, float? extraSpeedFadeTime = null, float? sensitivity = null, float? steeringSmoothness = null,
        float? gravity = null, float? cameraHorizontalLimit = null, float? cameraVerticalLimit = null, float? respawnTime = null)
    {
        this.maxExtraGravity = maxExtraGravity ?? this.maxExtraGravity;
        this.extraSpeedFadeTime = extraSpeedFadeTime ?? this.extraSpeedFadeTime;
        this.sensitivity = sensitivity ?? this.sensitivity;
        this.steeringSmoothness = steeringSmoothness ?? this.steeringSmoothness;
        this.gravity = gravity ?? this.gravity;
        this.cameraHorizontalLimit = cameraHorizontalLimit ?? this.cameraHorizontalLimit;
        this.cameraVerticalLimit = cameraVerticalLimit ?? this.cameraVerticalLimit;
        this.respawnTime = respawnTime ?? this.respawnTime;
    }

    protected override void OnCreated() => Instance = this;
}
