using Switchback.Engine;
using Switchback.Engine.Physics;
using Switchback.Game.Rider;

namespace Switchback.Game;

/// <summary>The finish line: only the player's rider ends the race, with a win, whatever its placing.</summary>
public class Finish : InteractableController
{
    public static Finish? Instance;

    protected override void OnCreated() => Instance = this;

    public override void Enter(PlayerController player, Collider other)
    {
        if (!PlayerController.IsOpponentType(player.inputType)) GameManager.Instance?.Finish(true);
    }
}
