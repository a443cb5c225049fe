namespace Switchback.Engine;

/// <summary>The current host's scene loading (see <see cref="SceneManager"/>).</summary>
public static class Scenes
{
    private static SceneManager Manager => GameHost.Require().Scenes;

    public static Scene ActiveScene => Manager.ActiveScene;
    public static int ActiveBuildIndex => Manager.ActiveScene.BuildIndex;
    public static int SceneCountInBuild => Manager.SceneCountInBuild;

    /// <summary>Loads the scene at the end of this frame.</summary>
    public static void Load(int buildIndex) => Manager.Load(buildIndex);

    /// <summary>Raised after a scene's objects are created, with the scene and the load mode.</summary>
    public static event Action<Scene, SceneLoadMode> SceneLoaded
    {
        add => Manager.SceneLoaded += value;
        remove
        {
            // Unsubscribing after the host has gone (at shutdown) is harmless.
            if (GameHost.Current != null) Manager.SceneLoaded -= value;
        }
    }
}
