using Switchback.Engine;
using Switchback.Engine.Physics;

namespace Switchback.Game.Rider;

/// <summary>Base of interactive track objects on trigger volumes; the rider calls these while it is not down.</summary>
public class InteractableController : Behaviour
{
    public virtual void Enter(PlayerController player, Collider other) { }

    public virtual void Stay(PlayerController player, Collider other) { }

    public virtual void Exit(PlayerController player, Collider other) { }
}
