namespace Switchback.Engine;

/// <summary>How a scene is loaded. Only single loads (replace everything not kept) are supported.</summary>
public enum SceneLoadMode
{
    Single = 0,
    Additive = 1,
}
