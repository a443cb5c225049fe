namespace Switchback.Game.Levels;

/// <summary>The node chain: main-line nodes first (index = ID, 0 at the start, the last at the path's end), then
/// every shortcut's nodes.</summary>
public sealed class NodeChainData
{
    /// <summary>Wanted distance between main-line nodes along the path, metres.</summary>
    public float Spacing { get; init; }

    public int MainLineCount { get; init; }
    public required IReadOnlyList<NodeData> Nodes { get; init; }
    public required IReadOnlyList<ShortcutData> Shortcuts { get; init; }
}
