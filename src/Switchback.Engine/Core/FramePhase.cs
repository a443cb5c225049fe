namespace Switchback.Engine;

/// <summary>The phases of one frame, in order; <see cref="GameHost.PhaseTicks"/> times each.</summary>
public enum FramePhase
{
    Clocks = 0,
    Input,
    Physics,
    FirstFrame,
    Frame,
    Routines,
    Tweens,
    LateFrame,
    Draw,
    EndOfFrame,
}
