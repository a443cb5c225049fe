/*
 * Tests calls that a behaviour schedules on itself, by method name or by delegate, with a delay in
 * game time. Start builds a host with one Caller, whose Respawn method records the frame it ran
 * in, so the tests compare frame numbers. The headless clock moves 1/60 second a step, so a delay
 * of 0.5 is due 30 frames later. Each test owns the host it gets from Start and disposes it.
 */
using Switchback.Engine.Backends.Headless;

namespace Switchback.Engine.Tests.Core;

public class DelayedCallTests
{
    private class Caller : Behaviour
    {
        public List<int> Calls = new();

        private void Respawn() => Calls.Add(Time.FrameCount);

        /// <summary>
        /// Exposes the private method as a delegate, so a test can schedule it without its name.
        /// </summary>
        public Action RespawnCall => Respawn;

        public void Fail() => throw new InvalidOperationException("respawn failed");
    }

    /// <summary>
    /// Adds nothing of its own: .NET reflection on a derived type does not return private methods
    /// of its base, so the lookup by name has to walk up the base classes.
    /// </summary>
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
        // At half speed 0.5 game seconds take 60 frames, so a call scheduled at frame 60 runs at
        // frame 120.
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
        // 0.1 s is 6 frames and 0.25 s is 15, which gives frames 6, 21 and 36.
        c.InvokeRepeating("Respawn", 0.1f, 0.25f);
        h.Step(36);
        Assert.Equal(new[] { 6, 21, 36 }, c.Calls);
        c.CancelInvoke("Respawn");
        // Without the cancel, calls would follow at frames 51 and 66.
        h.Step(30);
        Assert.Equal(3, c.Calls.Count);

        c.Invoke("Respawn", 0.1f);
        c.CancelInvoke();
        // This call is still pending when its owner is destroyed, and must die with it.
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
        // The misspelt name is refused while scheduling, not when the call falls due.
        Assert.Throws<ArgumentException>(() => c.Invoke("Respwn", 1f));
        c.Invoke(nameof(Caller.Fail), 0f);
        h.Step(1);
        Assert.True(h.Log.Contains("respawn failed", LogLevel.Error));
    }

    // The same call scheduled through a delegate kept by the caller: run, listed and cancelled by its method's name,
    // its failure logged; a delegate of another object is refused.
    [Fact]
    public void Invoke_OfAKeptDelegate_RunsAndCancelsLikeTheCallByName()
    {
        var (h, c) = Start<Caller>();
        using var _ = h;
        Action respawn = c.RespawnCall;
        c.Invoke(respawn, 0.5f);
        Assert.True(c.IsInvoking("Respawn"));
        h.Step(60);
        Assert.Equal(new[] { 30 }, c.Calls);

        c.Invoke(respawn, 0.1f);
        c.CancelInvoke("Respawn");
        h.Step(30);
        Assert.Single(c.Calls);

        c.Invoke(c.Fail, 0f);
        h.Step(1);
        Assert.True(h.Log.Contains("respawn failed", LogLevel.Error));

        Caller other = new SceneObject("other").AddComponent<Caller>();
        Assert.Throws<ArgumentException>(() => c.Invoke(other.RespawnCall, 1f));
    }
}
