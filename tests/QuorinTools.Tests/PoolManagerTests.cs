/*
 * Checks how PoolManager hands out copies of a template, takes them back at once or after a delay,
 * and reuses them. A copy is free when its own active flag is off: Remove turns the flag off, and
 * the next Create takes the first free copy in creation order or makes a new one. NewPool supplies
 * a host with a scene and a template, and the scene test builds its own. The tests also cover
 * pooled components, destroyed copies, wrong arguments and a scene change.
 */
using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Backends.Headless;

namespace QuorinTools.Tests;

public class PoolManagerTests
{
    public sealed class Projectile : Behaviour
    {
        public int speed = 5;
    }

    /// <summary>
    /// Records the pool's callbacks in the order they arrive, so a test can compare the whole
    /// sequence.
    /// </summary>
    public sealed class Pooled : Behaviour, IPooledObject
    {
        [NonSerialized] public List<string> calls = new();
        public void Initialize() => calls.Add("Initialize");
        public void OnRespawned() => calls.Add("OnRespawned");
    }

    public interface INotAComponent;

    /// <summary>
    /// The template carries a Projectile, so each copy has one to ask for. The caller disposes the
    /// host.
    /// </summary>
    private static (HeadlessHost Host, SceneObject Template) NewPool()
    {
        var h = new HeadlessHost().WithScene(_ => { });
        SceneObject template = SceneObject.CreateTemplate("bullet");
        template.AddComponent<Projectile>();
        return (h, template);
    }

    private static Quaternion Turn(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);

    [Fact]
    public void ATakenBackCopy_IsReactivatedAtTheNewPose()
    {
        var (h, template) = NewPool();
        using var _ = h;
        Projectile first = PoolManager.Create<Projectile>(template, new Vector3(1, 0, 0), Quaternion.Identity)!;
        PoolManager.Remove(first);
        Assert.False(first.SceneObject.ActiveSelf);

        Projectile again = PoolManager.Create<Projectile>(template, new Vector3(0, 2, 0), Turn(90))!;
        // The same instance comes back, so references held from before the removal now point at an
        // object in use elsewhere.
        Assert.Same(first, again);
        Assert.True(again.SceneObject.ActiveSelf);
        Assert.Equal(new Vector3(0, 2, 0), again.Transform.Position);
        // Compares by dot product, since rounding rules out exact equality; a value near 1 means
        // the same rotation.
        Assert.True(Quaternion.Dot(Turn(90), again.Transform.Rotation) > 0.9999f);
        Assert.Single(PoolManager.CopiesOf(template));
    }

    [Fact]
    public void Copies_AreKeptInCreationOrder_AndTheFirstFreeOneIsReused()
    {
        var (h, template) = NewPool();
        using var _ = h;
        // Every object has a Transform, so asking for one works whatever components the template
        // carries.
        SceneObject[] made = Enumerable.Range(0, 3).Select(_ => PoolManager.Create<Transform>(template, Vector3.Zero, Quaternion.Identity)!.SceneObject).ToArray();
        Assert.Equal(3, made.Distinct().Count());
        Assert.Equal(made, PoolManager.CopiesOf(template));

        // The copies are freed in the order 2, 0 but reused as 0, 2: creation order decides, not
        // the order of removal.
        PoolManager.Remove(made[2]);
        PoolManager.Remove(made[0].GetComponent<Projectile>()!);
        Assert.Same(made[0], PoolManager.Create<Transform>(template, Vector3.Zero, Quaternion.Identity)!.SceneObject);
        Assert.Same(made[2], PoolManager.Create<Transform>(template, Vector3.Zero, Quaternion.Identity)!.SceneObject);
        // Copies 0 and 2 are in use again and copy 1 was never taken back, so the pool has to make
        // a fourth.
        Assert.NotSame(made[1], PoolManager.Create<Transform>(template, Vector3.Zero, Quaternion.Identity)!.SceneObject);
    }

    [Fact]
    public void ACopyUnderAnInactiveParent_WithItsOwnFlagOn_CountsAsInUse()
    {
        var (h, template) = NewPool();
        using var _ = h;
        var holder = new SceneObject("holder");
        Projectile first = PoolManager.Create<Projectile>(template, Vector3.Zero, Quaternion.Identity, holder.Transform)!;
        Assert.Same(holder.Transform, first.Transform.Parent);
        // This makes the first copy inactive in the hierarchy but leaves its own flag on. If the
        // pool looked at the hierarchy, it would hand out a copy that its user still holds.
        holder.SetActive(false);
        Projectile second = PoolManager.Create<Projectile>(template, Vector3.Zero, Quaternion.Identity)!;
        Assert.NotSame(first, second);
    }

    [Fact]
    public void AReusedCopy_MovesUnderTheGivenParent_OrStaysWhereItIs()
    {
        var (h, template) = NewPool();
        using var _ = h;
        var a = new SceneObject("a");
        var b = new SceneObject("b") { Transform = { Position = new Vector3(10, 0, 0) } };
        Projectile p = PoolManager.Create<Projectile>(template, Vector3.Zero, Quaternion.Identity, a.Transform)!;
        PoolManager.Remove(p);
        // Without a parent argument the reused copy stays under "a"; it is not moved to the top
        // level.
        PoolManager.Create<Projectile>(template, new Vector3(3, 0, 0), Quaternion.Identity);
        Assert.Same(a.Transform, p.Transform.Parent);
        PoolManager.Remove(p);
        PoolManager.Create<Projectile>(template, new Vector3(4, 0, 0), Quaternion.Identity, b.Transform);
        Assert.Same(b.Transform, p.Transform.Parent);
        // The pose is in world space: b stands at X = 10, so a local position of 4 would have put
        // the copy at 14.
        Assert.Equal(new Vector3(4, 0, 0), p.Transform.Position);
    }

    [Fact]
    public void APooledComponent_IsInitializedWhenAdded_AndToldOfEachRespawn()
    {
        var (h, template) = NewPool();
        using var _ = h;
        // The template has no Pooled, so the pool adds one to the new copy and calls Initialize.
        // OnRespawned is kept for reuse and does not follow the first creation.
        Pooled p = PoolManager.Create<Pooled>(template, Vector3.Zero, Quaternion.Identity, pooledComponent: typeof(Pooled))!;
        PoolManager.Remove(p);
        PoolManager.Create<Pooled>(template, Vector3.Zero, Quaternion.Identity, pooledComponent: typeof(Pooled));
        PoolManager.Remove(p);
        PoolManager.Create<Pooled>(template, Vector3.Zero, Quaternion.Identity, pooledComponent: typeof(Pooled));
        Assert.Equal(new[] { "Initialize", "OnRespawned", "OnRespawned" }, p.calls);
        // Passing the type again on reuse must not add a second component.
        Assert.Single(p.GetComponents<Pooled>());
    }

    /// <summary>
    /// A wrong type is logged and the component is left off, but the caller still gets its copy.
    /// The Projectile row also shows that the count stays at the template's one.
    /// </summary>
    [Theory]
    [InlineData(typeof(INotAComponent), "You cannot add INotAComponent as a component because it is an interface and not a component class.")]
    [InlineData(typeof(Projectile), "The type Projectile doesn't use IPooledObject interface and was requested to be added into a pooledObject")]
    public void ABadPooledType_IsAnError_AndTheObjectIsHandedOutAllTheSame(Type type, string error)
    {
        var (h, template) = NewPool();
        using var _ = h;
        Projectile? p = PoolManager.Create<Projectile>(template, Vector3.Zero, Quaternion.Identity, pooledComponent: type);
        Assert.True(h.Log.Contains(error, LogLevel.Error));
        Assert.NotNull(p);
        Assert.Single(p.GetComponents<Projectile>());
    }

    [Fact]
    public void ADestroyedCopy_IsPrunedWithAWarning_WhenARequestWalksPastIt()
    {
        var (h, template) = NewPool();
        using var _ = h;
        Projectile a = PoolManager.Create<Projectile>(template, Vector3.Zero, Quaternion.Identity)!;
        Projectile b = PoolManager.Create<Projectile>(template, Vector3.Zero, Quaternion.Identity)!;
        // Only b is free, and a comes before it in creation order, so the next request has to walk
        // past the destroyed a to reach b.
        PoolManager.Remove(b);
        Objects.DestroyImmediate(a.SceneObject);
        Assert.Same(b, PoolManager.Create<Projectile>(template, Vector3.Zero, Quaternion.Identity));
        Assert.True(h.Log.Contains("Object not removed properly from pool manager", LogLevel.Warning));
        Assert.Equal(new[] { b.SceneObject }, PoolManager.CopiesOf(template));
    }

    [Theory]
    [InlineData(1.0f, 61)] // deactivated by other code after 1 s: taken back at that check, stays inactive
    [InlineData(-1f, 121)] // left alone: taken back once 2 s have passed
    public void DelayedRemove_TakesBackAfterTheDelay_OrWhenSomethingElseDeactivatedItFirst(float deactivateAfter, int expectedEndFrame)
    {
        var (h, template) = NewPool();
        using var _ = h;
        Projectile p = PoolManager.Create<Projectile>(template, Vector3.Zero, Quaternion.Identity)!;
        PoolManager.Remove(p, 2f);
        // A negative value means that nothing else deactivates the copy, so the full delay runs.
        if (deactivateAfter > 0)
        {
            h.Step((int)(deactivateAfter * 60));
            p.SceneObject.SetActive(false);
        }
        // The removal runs as an EventManagerTools routine, so a running count of 0 marks its end.
        int frames = h.StepUntil(() => EventManagerTools.RunningCount == 0, 200, "the delayed removal");
        // StepUntil counts only its own frames, so the 60 stepped before it are added back: about
        // 60 + 1 = 61 for the early case. One frame either way is accepted.
        Assert.InRange(frames + (deactivateAfter > 0 ? (int)(deactivateAfter * 60) : 0), expectedEndFrame - 1, expectedEndFrame + 1);
        Assert.False(p.SceneObject.ActiveSelf);
    }

    [Fact]
    public void DelayedRemove_OfACopyDestroyedMeanwhile_JustEnds()
    {
        var (h, template) = NewPool();
        using var _ = h;
        Projectile p = PoolManager.Create<Projectile>(template, Vector3.Zero, Quaternion.Identity)!;
        PoolManager.Remove(p.SceneObject, 2f);
        Objects.DestroyImmediate(p.SceneObject);
        // Two frames are far less than the 2 s delay, so a count of 0 shows that the routine stops
        // as soon as it finds the copy gone.
        h.Step(2);
        Assert.Equal(0, EventManagerTools.RunningCount);
        Assert.Equal(0, h.Log.Count(LogLevel.Error));
    }

    [Fact]
    public void Remove_OfSomethingThatIsNoObject_OrIsGone_IsAnErrorToTheCaller()
    {
        var (h, template) = NewPool();
        using var _ = h;
        Projectile p = PoolManager.Create<Projectile>(template, Vector3.Zero, Quaternion.Identity)!;
        Objects.DestroyImmediate(p.SceneObject);
        Assert.Throws<ArgumentException>(() => PoolManager.Remove("bullet"));
        Assert.Throws<InvalidOperationException>(() => PoolManager.Remove(p));
        // The check happens in the call itself even with a delay, so the caller gets the exception
        // and no routine fails a second later.
        Assert.Throws<InvalidOperationException>(() => PoolManager.Remove(p.SceneObject, 1f));
    }

    [Fact]
    public void ASceneLoad_EmptiesThePool_ButKeepsCopiesHandedOutWhileTheNewSceneIsBuilt()
    {
        using var h = new HeadlessHost();
        SceneObject template = SceneObject.CreateTemplate("bullet");
        SceneObject? builtWithScene = null;
        // Scene "b" takes a copy while it is being built, so the pool must be emptied before the
        // build; emptying it afterwards would lose that copy.
        h.Host.Scenes.SetBuildList([
            new SceneDefinition("a", _ => { }),
            new SceneDefinition("b", _ => builtWithScene = PoolManager.Create<Transform>(template, Vector3.Zero, Quaternion.Identity)!.SceneObject),
        ]);
        h.Host.Scenes.LoadImmediately(0);
        SceneObject kept = PoolManager.Create<Transform>(template, Vector3.Zero, Quaternion.Identity)!.SceneObject;
        // The kept copy survives the load and is inactive, which would make it free for reuse if
        // the pool still listed it.
        Objects.KeepAcrossScenes(kept);
        PoolManager.Remove(kept);

        Scenes.Load(1);
        h.Step(1);
        Assert.True(kept.IsAlive);
        Assert.Equal(new[] { builtWithScene! }, PoolManager.CopiesOf(template));
        PoolManager.Remove(builtWithScene!);
        Assert.Same(builtWithScene, PoolManager.Create<Transform>(template, Vector3.Zero, Quaternion.Identity)!.SceneObject);
        // The scene's copy is in use again, so this request makes a new one. Getting the kept copy
        // would mean that the old list had survived.
        Assert.NotSame(kept, PoolManager.Create<Transform>(template, Vector3.Zero, Quaternion.Identity)!.SceneObject);
    }
}
