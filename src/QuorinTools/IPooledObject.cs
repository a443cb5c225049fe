namespace QuorinTools;

/// <summary>A component that <see cref="PoolManager"/> tells whether its object was just made or handed out again.</summary>
public interface IPooledObject
{
    /// <summary>Called once, right after the component was added to a newly handed-out object.</summary>
    void Initialize();

    /// <summary>Called each time an object that already carries the component is handed out again.</summary>
    void OnRespawned();
}
