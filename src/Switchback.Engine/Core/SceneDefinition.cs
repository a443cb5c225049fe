namespace Switchback.Engine;

/// <summary>
/// An entry of the build list: a scene name and the code that builds its objects. A scene that takes long to build
/// can also give <see cref="BuildInSteps"/>: the same build cut into steps, each ending with the share of the build
/// done so far (0 to 1). A windowed host runs those steps over several loading frames, so the window keeps
/// drawing; a headless host runs them back to back. Either way the scene's objects are made in the same order, and
/// no frame hook, physics step or clock sees a half-built scene.
/// </summary>
public sealed record SceneDefinition(string Name, Action<Scene> Build)
{
    /// <summary>The build cut into steps (see the type's remarks); null for a scene built in one go.</summary>
    public Func<Scene, IEnumerable<float>>? BuildInSteps { get; init; }

    /// <summary>A scene built only in steps; <see cref="Build"/> runs them all at once.</summary>
    public static SceneDefinition InSteps(string name, Func<Scene, IEnumerable<float>> steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        return new SceneDefinition(name, scene => RunAll(steps(scene))) { BuildInSteps = steps };
    }

    private static void RunAll(IEnumerable<float> steps)
    {
        foreach (float _ in steps) { }
    }
}
