namespace Switchback.Engine.Rendering;

/// <summary>
/// A camera: vertical field of view (degrees, of a 9:16 portrait frame; see the window backend for how other
/// shapes keep the same horizontal view), clip planes and clear colour. The main camera is the enabled camera
/// tagged "MainCamera". (Screen/world conversions are filled in by the rendering module.)
/// </summary>
public class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 1000f;
    public Color4 ClearColor { get; set; } = new(0.55f, 0.75f, 0.95f);

    /// <summary>The main camera of the current host, or null.</summary>
    public static Camera? Main
    {
        get
        {
            foreach (SceneObject o in GameHost.Require().AllObjects())
            {
                if (o.Tag == MainCameraTag && o.GetComponent<Camera>() is { Enabled: true } c) return c;
            }
            return null;
        }
    }
}
