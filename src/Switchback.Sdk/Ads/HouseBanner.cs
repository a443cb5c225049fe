using Switchback.Engine;

namespace Switchback.Sdk;

/// <summary>The local SDK's banner as the presenter draws it: a strip with a background colour and a line of text.</summary>
public sealed class HouseBanner
{
    internal HouseBanner(string adUnitId, BannerPosition position)
    {
        AdUnitId = adUnitId;
        Position = position;
    }

    public string AdUnitId { get; }
    public BannerPosition Position { get; }

    /// <summary>The strip's background; the game sets it after creating the banner.</summary>
    public Color4 BackgroundColor { get; internal set; } = Color4.Clear;

    public string Text { get; internal set; } = "";

    public bool Visible { get; internal set; }
}
