using Switchback.Engine.Backends.Headless;

namespace Switchback.Engine.Tests.Core;

public class DelayedCallTests
{
    private class Caller : Behaviour
    {
        public List<int> Calls = new();

        private void Respawn() => Calls.Add(Time.FrameCount);

        public void Fail() => throw new InvalidOperationException("respawn failed");
    }

    private sealed class DerivedCaller : Caller;

    private static (HeadlessHost, Caller) Start<T>() where T : Caller, new()
    {
        var h = new HeadlessHost();
        Caller c = null!;
        h.WithScene(_ => c = new SceneObject("c").AddComponent<T>());
        return (h, c);
    }

    [Fact]
    public void Invoke_CallsTheMethodByName_OnceItsDelayOfGameTimeHasPassed()
    {
        var (h, c) = Start<DerivedCaller>();
        using var _ = h;
        c.Invoke("Respawn", 0.5f);
        Assert.True(c.IsInvoking("Respawn"));
        h.Step(60);
        // Private methods of a base class are found too.
        Assert.Equal(new[] { 30 }, c.Calls);
        Assert.False(c.IsInvoking("Respawn"));

        c.Calls.Clear();
        Time.TimeScale = 0.5f;
        c.Invoke("Respawn", 0.5f);
        h.Step(90);
        Assert.Equal(new[] { 120 }, c.Calls);
    }

    [Fact]
    public void CancelledRepeatedAndOrphanedCalls_BehaveAsAPlayerWouldExpect()
    {
        var (h, c) = Start<Caller>();
        using var _ = h;
        c.InvokeRepeating("Respawn", 0.1f, 0.25f);
        h.Step(36);
        Assert.Equal(new[] { 6, 21, 36 }, c.Calls);
        c.CancelInvoke("Respawn");
        h.Step(30);
        Assert.Equal(3, c.Calls.Count);

        c.Invoke("Respawn", 0.1f);
        c.CancelInvoke();
        c.Invoke("Respawn", 0.1f);
        Objects.Destroy(c.SceneObject);
        h.Step(30);
        Assert.Equal(3, c.Calls.Count);
    }

    [Fact]
    public void Invoke_OfAnUnknownName_IsRefused_AndAFailingCallIsLogged()
    {
        var (h, c) = Start<Caller>();
        using var _ = h;
        Assert.Throws<ArgumentException>(() => c.Invoke("Respwn", 1f));
        c.Invoke(nameof(Caller.Fail), 0f);
        h.Step(1);
        Assert.True(h.Log.Contains("respawn failed", LogLevel.Error));
    }
}
