using Switchback.Game.Race;

namespace Switchback.Game.Input;

// The opponents' schemes live with the race code; the factory creates them here.
public partial class InputBase
{
    private static InputBase CreateOpponentInput(InputType inputType) =>
        inputType == InputType.AI ? new AIInput() : new AICanyonInput();
}
