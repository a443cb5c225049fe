using System.Numerics;
using Switchback.Engine;
using Switchback.Game.Race;
using Switchback.Game.Rider;

namespace Switchback.Game.Input;

/// <summary>
/// An input scheme: turns the pointer (or an opponent's brain) into a steering slide and a speed signal. Plain
/// objects owned and driven by their rider, created once on the rider's first frame.
/// </summary>
public class InputBase
{
    /// <summary>A new scheme for <paramref name="inputType"/>; unknown values, and Slide, give a SlideInput.</summary>
    public static InputBase CreateInput(InputType inputType) => inputType switch
    {
        InputType.AI => new AIInput(),
        InputType.AICanyonInput => new AICanyonInput(),
        InputType.SlideAndTap => new SlideAndTap(),
        InputType.SlideAndHold => new SlideAndHold(),
        _ => new SlideInput(),
    };

    public virtual void Initialize(PlayerController playerController) { }

    public virtual void Update() { }

    /// <summary>The steering slide; only x steers.</summary>
    public virtual Vector3 GetInput() => Vector3.Zero;

    public virtual float GetTapNum() => 0f;

    public virtual bool GetHoldSlide() => false;

    public virtual bool GetHold() => false;

    /// <summary>The display's height in pixels: slides are measured in screen heights.</summary>
    protected static float ScreenHeight => Math.Max(1, GameHost.Current?.Backend.ScreenHeight ?? 1);
}
