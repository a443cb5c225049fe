using System.Numerics;
using QuorinTools;
using Switchback.Engine;
using Switchback.Engine.Physics;

namespace Switchback.Game.Race;

/// <summary>
/// A racer's progress along the node chain and its placing. Every frame it asks its current node how far it has
/// come, takes over the node's successor, turns a racer that faces away from the track back toward it, and
/// ranks the racer among all racers by world X (largest X leads).
/// </summary>
public partial class PathController : Behaviour
{
    public static List<PathController> racers = new();

    public event Action? OnFinishedRace;

    public bool forceForwardDirection = true;
    public Node? currentNode;
    [NonSerialized] private bool finishedRace;
    // Nothing sets it: the turn back is switched off per racer through forceForwardDirection instead.
    [NonSerialized] private bool ignoreReverse = false;
    [NonSerialized] private float distanceNormalized;
    [NonSerialized] private RigidBody? rb;
    [NonSerialized] private bool hasPosition;
    [NonSerialized] private bool isTurningToDirection;

    public int position { get; set; }

    public Node? CurrentNode
    {
        get => currentNode;
        set
        {
            if (value == null)
            {
                Log.Info("################## null value was incoming! ####################");
                return;
            }
            currentNode = value;
        }
    }

    /// <summary>Progress in node units; on a shortcut the branch's share is scaled to the main-line steps it stands for.</summary>
    public float distance
    {
        get
        {
            Node? node = currentNode;
            if (node == null) return Node.nodes.Count;
            float whole = Node.nodes.Count + node.ID;
            if (!node.shortcut) return whole + distanceNormalized;
            return whole + (distanceNormalized + node.altID) / node.shortcutLength * node.normalLength;
        }
    }

    public void SetNode(Node? node) => CurrentNode = node;

    public void SetNodeToClosestPosition()
    {
        Vector3 here = Transform.Position;
        Node? nearest = null;
        float best = float.PositiveInfinity;
        foreach (Node n in Node.nodes)
        {
            // Strictly nearer only: on equal distances the earlier node in the list (the lower ID) stays.
            float d = Vector3.Distance(n.Transform.Position, here);
            if (d < best)
            {
                best = d;
                nearest = n;
            }
        }
        CurrentNode = nearest;
    }

    protected override void OnCreated()
    {
        rb = GetComponent<RigidBody>();
        hasPosition = true;
        racers.Add(this);
        Ranking.Invalidate();
    }

    protected override void OnDestroyed()
    {
        racers.Remove(this);
        Ranking.Invalidate();
    }

    protected override void OnFirstFrame()
    {
        if (currentNode != null) return;
        if (Node.nodes.Count > 0) currentNode = Node.nodes[0];
    }

    protected override void OnFrame()
    {
        if (finishedRace) return;
        UpdateProgress();
        if (finishedRace) OnFinishedRace?.Invoke();
        if (ShouldTurnBack()) StartTurnBack();
        if (hasPosition) position = GetPosition();
    }

    private void UpdateProgress()
    {
        Node? previous = currentNode;
        if (previous == null) return;
        try
        {
            distanceNormalized = previous.Distance(Transform.Position, ref currentNode, ref finishedRace);
        }
        catch (Exception)
        {
            // A broken node (for example one destroyed under the racer) must not stop the race; the racer keeps its node.
        }
        if (currentNode == null) CurrentNode = previous;
    }

    private bool ShouldTurnBack()
    {
        if (isTurningToDirection || !forceForwardDirection || ignoreReverse || currentNode == null) return false;
        if (rb != null && MathF.Abs(VerticalSpeed(rb)) >= 2f) return false;
        return Vector3.Dot(Transform.Forward, currentNode.direction) < 0.1f;
    }

    private static float VerticalSpeed(RigidBody body) => body.Velocity.Y;

    private void StartTurnBack()
    {
        isTurningToDirection = true;
        RunTurnBackChain();
    }

    private void RunTurnBackChain()
    {
        SequenceBuilder.Sequence()
            .Timer(1f, TurnTowardNode, SequenceBuilder.TimerIterationMode.Delta)
            .Append(() => isTurningToDirection = false)
            .Run();
    }

    // Reads the node afresh every frame and ignores the timer's progress.
    private void TurnTowardNode(float progress)
    {
        Node? node = currentNode;
        if (node == null || !IsAlive) return;
        Quaternion target = Quat.LookRotation(node.direction, Vector3.UnitY);
        Transform.Rotation = Quat.Lerp(Transform.Rotation, target, Mathx.Clamp01(Engine.Time.FixedDeltaTime * 10f));
    }

    private int GetPosition()
    {
        int place = Ranking.PlaceOf(this);
        PlaceGiven?.Invoke(this, place);
        return place;
    }

    /// <summary>Hears every place the ranking gives, at the moment it gives it (lets a check count the field itself).</summary>
    internal static Action<PathController, int>? PlaceGiven;
}
