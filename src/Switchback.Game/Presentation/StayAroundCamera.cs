using Switchback.Engine;

namespace Switchback.Game.Presentation;

/// <summary>
/// Keeps a backdrop centred on the camera (position only, never turned), late in every frame, so that it always
/// stands at the same distance however far the rider goes. The rig places the camera after the late hooks, so
/// the backdrop trails it by one frame: a few decimetres against hundreds of metres of radius.
/// </summary>
public class StayAroundCamera : Behaviour
{
    public Transform? target;

    protected override void OnLateFrame()
    {
        if (target != null && target.IsAlive) Transform.Position = target.Position;
    }
}
