/*
 * Polls the rider's speedBoost each frame and writes one of two fixed presets to the wind
 * particles, so the streaks follow the boost without any start or end event.
 */
using Switchback.Engine;
using Switchback.Engine.Rendering;
using Switchback.Game.Rider;

namespace Switchback.Game.Presentation;

/// <summary>Thickens the wind streaks around a rider while it has a speed boost.</summary>
public class PlayerEffectsController : Behaviour
{
    private PlayerController? _PlayerController;
    public SceneObject? speedBoostEffect;
    public ParticleSystem? windBoostEffect;

    protected override void OnFirstFrame() => _PlayerController = GetComponent<PlayerController>();

    protected override void OnFrame() => SetBoostSpeed();

    private void SetBoostSpeed()
    {
        // Without a PlayerController on the same object, the particles keep whatever values they
        // already have.
        if (_PlayerController == null) return;
        if (_PlayerController.speedBoost > 0f) BoostWindEffect();
        else ReturnBoostWindEffect();
    }

    /// <summary>
    /// While a rider is present, a direct call lasts only until the next OnFrame picks the preset
    /// again.
    /// </summary>
    public void BoostWindEffect() => SetWind(50f, 150f, 1.5f);

    /// <summary>
    /// With the time rate at 0, only distance travelled adds streaks.
    /// </summary>
    public void ReturnBoostWindEffect() => SetWind(0f, 5f, 1f);

    private void SetWind(float overTime, float overDistance, float sizeMultiplier)
    {
        if (windBoostEffect == null) return;
        windBoostEffect.EmissionRateOverTime = overTime;
        windBoostEffect.EmissionRateOverDistance = overDistance;
        windBoostEffect.SizeOverLifetimeMultiplier = sizeMultiplier;
    }
}
