namespace Switchback.Game;

// The opponents' schemes come with the race subsystem (AIInput, AICanyonInput): this is the one place that
// creates them. Until they are built, asking for one is an error that names what is missing.
public partial class InputBase
{
    private static InputBase CreateOpponentInput(InputType inputType) =>
        throw new NotSupportedException($"The opponents' input '{inputType}' is not part of this build yet.");
}
