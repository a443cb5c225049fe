namespace Switchback.Engine.Audio;

/// <summary>
/// The ears of the scene: 3-D sources are attenuated and panned relative to this object (put it on the main
/// camera). The most recently enabled listener is the one heard; with none, every source plays as 2-D.
/// </summary>
public sealed class AudioListener : Behaviour
{
    protected internal override void OnEnabled() => AudioSystem.Of(Host).AddListener(this);

    protected internal override void OnDisabled() => AudioSystem.Of(Host).RemoveListener(this);
}
