using Switchback.Engine;

namespace QuorinTools.Tests.Support;

/// <summary>Runs an action in the frame phase of the frames it is asked to, so tests can start work inside a frame.</summary>
public sealed class FrameHook : Behaviour
{
    private readonly Queue<Action> pending = new();

    public static FrameHook Create() => new SceneObject("hook").AddComponent<FrameHook>();

    /// <summary>Runs <paramref name="action"/> in the frame phase of the next frame.</summary>
    public void Next(Action action) => pending.Enqueue(action);

    protected override void OnFrame()
    {
        while (pending.Count > 0) pending.Dequeue()();
    }
}
