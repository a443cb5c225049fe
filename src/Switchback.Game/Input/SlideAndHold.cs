using System.Numerics;
using QuorinTools;
using Switchback.Engine;
using Switchback.Game.Rider;

namespace Switchback.Game.Input;

/// <summary>
/// Steering by slide direction only (every slide has unit length), with a tap count for extra speed and a speed
/// signal held for <c>timeToNextTap</c> seconds after each press.
/// </summary>
public class SlideAndHold : InputBase
{
    private const float MaxTaps = 20f;

    private Vector3 lastPosition;
    private Vector3 input;
    private float tapNum;
    private float timeStamp;
    private float timeToNextTap = 0.5f;
#pragma warning disable CS0414 // kept as a tuning value of the scheme; nothing reads it
    private float timeToR = 0.2f;
#pragma warning restore CS0414
    private bool holdSlide;

    public override void Initialize(PlayerController playerController) { }

    public override void Update()
    {
        float now = Time.Now;
        if (now - timeStamp >= timeToNextTap)
        {
            holdSlide = false;
            tapNum -= 10f * Time.DeltaTime;
            if (!(tapNum > 0f)) tapNum = 0f;
        }
        if (InputTools.GetMouseDown)
        {
            lastPosition = InputTools.mousePosition;
            if (now - timeStamp > timeToNextTap)
            {
                // A slow press costs a little, in real time, and may leave the count just below zero; the rider
                // clamps its tap speed.
                holdSlide = true;
                tapNum -= 20f * Time.UnscaledDeltaTime;
                timeStamp = now;
            }
            else
            {
                holdSlide = true;
                timeStamp = now;
                tapNum = MathF.Min(tapNum + 1f, MaxTaps);
            }
        }
        if (InputTools.GetMouseHolding)
        {
            Vector3 position = InputTools.mousePosition;
            input = position - lastPosition;
            lastPosition = position;
            holdSlide = true;
        }
        if (InputTools.GetMouseUp)
        {
            input = Vector3.Zero;
            if (now - timeStamp >= timeToNextTap) holdSlide = false;
        }
    }

    /// <summary>The slide's direction (unit length), or zero when it is too short to have one.</summary>
    public override Vector3 GetInput() => Vec3.Normalized(input / ScreenHeight);

    public override float GetTapNum() => tapNum;

    public override bool GetHoldSlide() => holdSlide;
}
