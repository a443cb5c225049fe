using Switchback.Game.Race;

namespace Switchback.Game.Levels;

/// <summary>A trigger volume that puts racers entering it onto <see cref="Node"/>.</summary>
public sealed class NodeOverrideData
{
    public required PlacedVolume Volume { get; init; }
    public required NodeRef Node { get; init; }
}
