using System.Numerics;
using QuorinTools;
using Switchback.Engine;
using Switchback.Game.Rider;

namespace Switchback.Game.Input;

/// <summary>Steering only: the pointer's movement on each held frame, in screen heights.</summary>
public class SlideInput : InputBase
{
    private Vector3 lastPosition;
    private Vector3 input;

    public override void Initialize(PlayerController playerController) { }

    public override void Update()
    {
        // Down, holding and up are tested independently and in this order: on a press frame the holding step
        // compares the position with itself, so the first slide comes one frame later.
        if (InputTools.GetMouseDown) lastPosition = InputTools.mousePosition;
        if (InputTools.GetMouseHolding)
        {
            Vector3 position = InputTools.mousePosition;
            input = position - lastPosition;
            lastPosition = position;
        }
        if (InputTools.GetMouseUp) input = Vector3.Zero;
    }

    public override Vector3 GetInput() => input / ScreenHeight;
}
