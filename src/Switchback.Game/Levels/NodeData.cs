using System.Numerics;

namespace Switchback.Game.Levels;

/// <summary>One track node as the scene builder creates it. Links are indices into <see cref="NodeChainData.Nodes"/>
/// (-1: none). <see cref="Direction"/> points toward the successor and is also the node's facing.</summary>
public sealed class NodeData
{
    public Vector3 Position { get; init; }
    public Vector3 Direction { get; init; }
    public int Next { get; init; } = -1;
    public int NextShortcut { get; internal set; } = -1;
    public bool Shortcut { get; init; }
    public int ShortcutLength { get; init; }
    public int NormalLength { get; init; }
    public int AltID { get; init; }
    public int ID { get; init; }
}
