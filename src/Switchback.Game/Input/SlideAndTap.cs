/*
 * Samples the pointer in Update and keeps the outcome in fields for the getters, so their answers
 * are as old as the last Update. Each Update expires the previous press, then handles down,
 * holding and up in that order, later steps overwriting earlier ones. Slides are measured from
 * call to call, so Update belongs once in each frame.
 */
using System.Numerics;
using QuorinTools;
using Switchback.Engine;
using Switchback.Game.Rider;

namespace Switchback.Game.Input;

/// <summary>
/// The player's scheme: the slide steers, and the speed signal (<see cref="GetHoldSlide"/>) stays on while the
/// pointer is held or has been pressed within the last <c>timeToNextTap</c> seconds.
/// </summary>
public class SlideAndTap : InputBase
{
    private Vector3 lastPosition;
    private Vector3 input;
    private float tapNum;
    private float timeStamp;
    private float timeToNextTap = 0.5f;
    private float timeToDrag = 0.11f;
#pragma warning disable CS0414 // kept as a tuning value of the scheme; nothing reads it
    private float timeToR = 0.2f;
#pragma warning restore CS0414
    public float step = 20f;
    private bool holdSlide;
    private bool hold;

    public override void Initialize(PlayerController playerController) { }

    public override void Update()
    {
        float now = Time.Now;
        // Must precede the holding step, which turns the signal back on; otherwise a press held
        // past 0.5 s would lose it.
        if (now - timeStamp >= timeToNextTap)
        {
            holdSlide = false;
            tapNum -= Time.DeltaTime * step;
            if (!(tapNum > 0f)) tapNum = 0f;
        }
        if (InputTools.GetMouseDown)
        {
            // Restarts the slide here, so the distance from the last release point never steers.
            lastPosition = InputTools.mousePosition;
            if (now - timeStamp > timeToNextTap)
            {
                timeStamp = now;
            }
            else
            {
                holdSlide = true;
                timeStamp = now;
                tapNum += 1f;
                if (tapNum > step) tapNum = step;
            }
        }
        if (InputTools.GetMouseHolding)
        {
            Vector3 position = InputTools.mousePosition;
            input = position - lastPosition;
            lastPosition = position;
            holdSlide = true;
            hold = true;
        }
        if (InputTools.GetMouseUp)
        {
            input = Vector3.Zero;
            // Released 0.05 s after the press, the signal lasts until 0.5 s; released after 0.3 s,
            // it ends now.
            if (now - timeStamp >= timeToDrag) holdSlide = false;
            hold = false;
        }
    }

    /// <summary>
    /// 108 pixels on a 1080-pixel display give 0.1.
    /// </summary>
    public override Vector3 GetInput() => input / ScreenHeight;

    /// <summary>Always 0: this scheme's taps act only through the speed signal.</summary>
    public override float GetTapNum() => 0f;

    public override bool GetHoldSlide() => holdSlide;

    public override bool GetHold() => hold;
}
