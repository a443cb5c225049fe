namespace Switchback.Game.Levels;

/// <summary>Scenery that riders pass through (its solid cores stop only the camera's sight). Kinds: pine, birch, bush, boulder, sign, cabin, flag, snowpine, maple, cactus,
/// mesa, lamp (drawn glowing), vine, house, palm, arch (a timber frame over the road).</summary>
public sealed class DecorationData
{
    public static readonly string[] Kinds = ["pine", "birch", "bush", "boulder", "sign", "cabin", "flag", "snowpine", "maple", "cactus", "mesa", "lamp", "vine", "house", "palm", "arch"];

    public required string Kind { get; init; }
    public required PlacedVolume Volume { get; init; }

    /// <summary>Extra turn about the vertical axis on top of the path's heading, degrees.</summary>
    public float Yaw { get; init; }

    public float Scale { get; init; } = 1f;
}
