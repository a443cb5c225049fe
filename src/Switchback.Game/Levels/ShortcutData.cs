namespace Switchback.Game.Levels;

/// <summary>A branch that leaves the main line after node <see cref="LeaveAt"/> and rejoins it at <see cref="RejoinAt"/>.</summary>
public sealed class ShortcutData
{
    public int LeaveAt { get; init; }
    public int RejoinAt { get; init; }

    /// <summary>Road width of the branch, metres.</summary>
    public float Width { get; init; }

    /// <summary>Indices of the branch's nodes in <see cref="NodeChainData.Nodes"/>, in order.</summary>
    public required IReadOnlyList<int> Nodes { get; init; }
}
