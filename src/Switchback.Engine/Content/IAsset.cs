namespace Switchback.Engine.Content;

/// <summary>Data loaded from the content folder or built by code (clips, textures, sprites), found by name.</summary>
public interface IAsset
{
    /// <summary>The asset's name: the file's path under the resources folder without its extension, or the name given in code.</summary>
    string Name { get; }
}
