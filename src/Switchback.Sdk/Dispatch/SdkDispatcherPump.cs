using Switchback.Engine;

namespace Switchback.Sdk;

/// <summary>Drains the host's <see cref="SdkDispatcher"/> once per frame, in the frame phase, before ordinary components.</summary>
[ExecutionOrder(-1000)]
public sealed class SdkDispatcherPump : Behaviour
{
    [NonSerialized] internal SdkDispatcher? Dispatcher;

    protected override void OnFrame() => Dispatcher?.Drain();
}
