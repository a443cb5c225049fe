namespace Switchback.Engine;

/// <summary>The phases of one frame, in the order <see cref="GameHost.RunFrame"/> runs them; <see cref="GameHost.PhaseTicks"/> times each.</summary>
public enum FramePhase
{
    /// <summary>The backend's frame start (window events, pacing), then the clocks and the frame count advance.</summary>
    Clocks = 0,

    /// <summary>The input module polls the pointer, keys and wheel.</summary>
    Input,

    /// <summary>Fixed physics steps while the accumulator holds one: physics-step hooks, the world's step, contact events, routines waiting for a step.</summary>
    PhysicsSteps,

    /// <summary>First-frame hooks of components that have not had theirs.</summary>
    FirstFrameHooks,

    /// <summary>Every-frame hooks.</summary>
    FrameHooks,

    /// <summary>Routines waiting a frame, seconds or a condition; delayed calls that are due.</summary>
    RoutinesAndDelayedCalls,

    /// <summary>The tweens advance.</summary>
    Tweens,

    /// <summary>Late-frame hooks.</summary>
    LateFrameHooks,

    /// <summary>The audio module: the audio clock, the sources, then the output is fed.</summary>
    Audio,

    /// <summary>The camera rig places the cameras.</summary>
    CameraRig,

    /// <summary>Visibility changes, the IK pass, drawing (windowed only) and the backend's frame end (presenting).</summary>
    VisibilityIkAndDraw,

    /// <summary>End-of-frame routines, delayed destruction, a requested scene load, removal of what was destroyed.</summary>
    EndOfFrame,
}
