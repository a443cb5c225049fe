namespace Switchback.Game.Levels;

/// <summary>A node named in the level: a main-line <c>ID</c>, or a shortcut's index with an <c>altID</c>.
/// <see cref="Index"/> is the resolved index into <see cref="NodeChainData.Nodes"/>.</summary>
public sealed class NodeRef
{
    public int Index { get; init; }
}
