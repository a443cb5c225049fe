using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Tweening;
using Switchback.Game.Race;
using Switchback.Game.Rider;

namespace Switchback.Game.Presentation;

/// <summary>
/// The camera's bow to a podium finish: over a second and a half of real time the rig's holders lift the camera
/// and swing it a little round the player's rider to a three-quarter view from behind, while the point it looks at
/// comes halfway back from the road ahead to the rider. It moves only the rider's own camera holders, which the rig
/// follows, so the rig's framing and smoothing stay in charge (slowed with the end-of-race slow motion, which is why
/// the move stays small enough for them to keep the rider in the picture); a finish off the podium keeps the chase view.
/// </summary>
public class PodiumCameraMove : Behaviour
{
    public const float Seconds = 1.6f;
    public const float Swing = 40f;
    public const float Rise = 1.4f;

    public PlayerController? player;

    [NonSerialized] private float progress = -1f;
    [NonSerialized] private Quaternion startTurn;
    [NonSerialized] private Vector3 startLift;
    [NonSerialized] private Vector3 startAim;

    /// <summary>True from a podium finish until the move has played out.</summary>
    public bool Moving => progress >= 0f && progress < 1f;

    /// <summary>How far the move has come, 0..1; -1 before a podium finish.</summary>
    public float Progress => progress;

    protected override void OnCreated() => GameEvents.OnResults += OnResults;

    protected override void OnDestroyed() => GameEvents.OnResults -= OnResults;

    private void OnResults(bool win)
    {
        if (!win || player == null || !player.IsAlive || progress >= 0f) return;
        int placing = player.GetComponent<PathController>()?.position ?? int.MaxValue;
        if (placing > 2 || player.cameraVerticalHolder == null || player.cameraTarget == null) return;
        // A landing dip still under way ends where it would have: the move starts from the holder at rest.
        Tweens.Complete(player.cameraVerticalHolder, withCallbacks: false);
        startTurn = player.cameraVerticalHolder.LocalRotation;
        startLift = player.cameraVerticalHolder.LocalPosition;
        startAim = player.cameraTarget.LocalPosition;
        progress = 0f;
    }

    protected override void OnLateFrame()
    {
        if (!Moving || player == null || !player.IsAlive) return;
        Transform? holder = player.cameraVerticalHolder, aim = player.cameraTarget;
        if (holder == null || aim == null) return;
        progress = MathF.Min(1f, progress + Time.UnscaledDeltaTime / Seconds);
        float t = progress * progress * (3f - 2f * progress);
        holder.LocalRotation = startTurn * Quat.Euler(0f, Swing * t, 0f);
        holder.LocalPosition = startLift + Vector3.UnitY * (Rise * t);
        // From the road ahead halfway back to the rider.
        aim.LocalPosition = Vector3.Lerp(startAim, new Vector3(0f, 1.1f, 0f), 0.5f * t);
    }
}
