namespace Switchback.Engine;

/// <summary>Hears a transform's <see cref="Transform.Version"/> change (see <see cref="Transform.Watcher"/>).</summary>
public interface ITransformWatcher
{
    /// <summary>Called inside the change, before the world pose is brought up to date: the watcher must neither read
    /// the pose nor change any transform here, only note that this one moved.</summary>
    void VersionChanged(Transform transform);
}
