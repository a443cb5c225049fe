using Switchback.Engine;
using Switchback.Engine.Physics;

namespace Switchback.Game.Rider;

/// <summary>Gives the rider a speed boost on entering a volume tagged "SpeedZone" (replacing any boost left).</summary>
public class PlayerSpeedZone : ZoneBase
{
    private PlayerController? _PlayerController;
    public float speedToPoost;

    protected override void OnFirstFrame() => _PlayerController = GetComponent<PlayerController>();

    protected override void OnTriggerEntered(Collider other)
    {
        if (other.CompareTag("SpeedZone")) HandleOnTriggerEnter();
    }

    public override void HandleOnTriggerEnter() => _PlayerController?.AddSpeedBoost(speedToPoost);
}
