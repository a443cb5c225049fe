namespace Switchback.Engine.Rendering;

/// <summary>What a camera paints before drawing the scene.</summary>
public enum CameraClear
{
    /// <summary>A vertical gradient from the sky colour to the fog (horizon) colour of <see cref="RenderSettings"/>.</summary>
    Sky = 0,

    /// <summary>The camera's <see cref="Camera.ClearColor"/>.</summary>
    SolidColor = 1,

    /// <summary>Nothing: draws over the picture of the cameras before it (overlay cameras).</summary>
    Nothing = 2,
}
