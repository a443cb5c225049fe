using Switchback.Engine;

namespace QuorinTools;

/// <summary>
/// The tools keep their services in statics, while a process may run several hosts one after the other
/// (tests do). A component or object of a host that is no longer current counts as gone.
/// </summary>
internal static class HostBound
{
    public static bool IsLive(Component? component) =>
        component != null && component.IsAlive && ReferenceEquals(component.Host, GameHost.Current);

    public static bool IsLive(SceneObject? obj) =>
        obj != null && obj.IsAlive && ReferenceEquals(obj.Host, GameHost.Current);
}
