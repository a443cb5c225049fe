using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.CameraRig;
using Switchback.Engine.Rendering;
using Switchback.Game.Frontend;

namespace Switchback.Game.Presentation;

/// <summary>
/// After a win the result card covers the middle of the screen, where the chase view keeps the rider. Over the first
/// <see cref="Seconds"/> of real time of the slow motion this turns the level camera's aim until the rider stands
/// where the card leaves the picture free: beside the card on a wide window, above it on a tall one. The camera's
/// place is the rig's and the podium move's business; only the aim changes.
/// </summary>
public class FinishFraming : Behaviour
{
    public const float Seconds = 0.8f;

    public VirtualCamera? cam;

    [NonSerialized] private float progress = -1f;

    protected override void OnCreated() => GameEvents.OnResults += OnResults;

    protected override void OnDestroyed() => GameEvents.OnResults -= OnResults;

    private void OnResults(bool win)
    {
        if (win && progress < 0f) progress = 0f;
    }

    /// <summary>Where (viewport, (0, 0) bottom left) the rider is shown once the card is up, on a picture of
    /// <paramref name="aspect"/> (width over height).</summary>
    public static Vector2 FreeSpot(float aspect)
    {
        // The card's canvas is the reference height tall and as wide as the window's shape makes it.
        float width = RaceScreensBuilder.ReferenceHeight * aspect;
        float side = width * 0.5f - RaceScreensBuilder.WinCardWidth * 0.5f;
        // Wide enough beside the card for the rider and the road around it: the middle of that strip, low in it.
        if (side >= RaceScreensBuilder.WinCardWidth * 0.5f) return new Vector2(side * 0.5f / width, 0.42f);
        // Otherwise the band over the card, above the points label that floats just over the card's top.
        float top = RaceScreensBuilder.WinCardTop / RaceScreensBuilder.ReferenceHeight;
        return new Vector2(0.5f, top + (1f - top) * 0.5f);
    }

    protected override void OnLateFrame()
    {
        if (progress < 0f || cam == null || !cam.IsAlive) return;
        progress = MathF.Min(1f, progress + Time.UnscaledDeltaTime / Seconds);
        Camera? main = Camera.Main;
        cam.Composer.SubjectScreenPoint = FreeSpot(main != null ? main.Aspect : Camera.ReferenceAspect);
        cam.Composer.SubjectScreenWeight = progress * progress * (3f - 2f * progress);
    }
}
