using Switchback.Game.Race;

namespace Switchback.Game.Input;

/// <summary>Which input scheme a rider creates; stored as a 32-bit integer in level data.</summary>
public enum InputType
{
    Slide = 0,
    AI = 1,
    AICanyonInput = 2,
    SlideAndTap = 3,
    SlideAndHold = 4,
}
