using Switchback.Engine;

namespace Switchback.Game.Rider;

/// <summary>A rider-side reaction to a tagged trigger volume.</summary>
public class ZoneBase : Behaviour
{
    public virtual void HandleOnTriggerEnter() { }
}
