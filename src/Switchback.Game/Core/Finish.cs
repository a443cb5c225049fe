using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Physics;
using Switchback.Game.Rider;

namespace Switchback.Game;

/// <summary>
/// The finish line: only the player's rider ends the race, with a win, whatever its placing, and only riding across
/// it on the course: a rider that is down, or that drops into the volume from above instead of crossing it, does not
/// finish.
/// </summary>
public class Finish : InteractableController
{
    public static Finish? Instance;

    protected override void OnCreated() => Instance = this;

    public override void Enter(PlayerController player, Collider other) => TryFinish(player);

    public override void Stay(PlayerController player, Collider other) => TryFinish(player);

    private void TryFinish(PlayerController player)
    {
        if (PlayerController.IsOpponentType(player.inputType) || !Crosses(player)) return;
        GameManager.Instance?.Finish(true);
    }

    private bool Crosses(PlayerController player)
    {
        if (player.IsDead) return false;
        // Moving on down the track (tracks run toward +X), faster than it falls.
        Vector3 v = player.Velocity;
        return v.X > 0f && v.X >= -v.Y;
    }
}
