namespace Switchback.Engine.Content;

/// <summary>A named block of text shipped with the game (rider names, level lists) or built by code.</summary>
public sealed class TextAsset(string name, string text) : IAsset
{
    public string Name { get; } = name;

    /// <summary>The whole text, exactly as stored.</summary>
    public string text { get; } = text ?? "";

    public override string ToString() => Name;
}
