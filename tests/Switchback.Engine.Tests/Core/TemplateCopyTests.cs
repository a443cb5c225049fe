/*
 * Checks that copying a template hierarchy yields live objects whose fields point into the copy,
 * not back at the template. The first test fills a Bike with references in several shapes (single,
 * array, list, delegate, nested object, object outside the hierarchy), copies it with
 * Objects.Instantiate and compares field by field. The second copies by way of a component and
 * gives a pose and parent. Both open a HeadlessHost and a scene before creating objects.
 */
using System.Numerics;
using Switchback.Engine.Backends.Headless;

namespace Switchback.Engine.Tests.Core;

public class TemplateCopyTests
{
    [Serializable]
    public sealed class Tuning
    {
        public float Speed = 1f;
        public Transform? Anchor;
    }

    private sealed class Wheel : Behaviour
    {
        public float Radius;
    }

    private sealed class Bike : Behaviour
    {
        public Wheel? Front;
        public SceneObject? Body;
        public Transform? Seat;
        public Wheel[] Wheels = [];
        public List<Wheel> WheelList = new();
        public Action? OnCrash;
        public Func<float>? RadiusOfFront;
        public Tuning Tuning = new();
        public SceneObject? Outside;
        public Dictionary<string, int> Counters = new();

        /// <summary>
        /// Set to 9 on the template and expected to be 0 on the copy, because the attribute keeps
        /// it out of what is copied.
        /// </summary>
        [NonSerialized]
        public int RunTimeHits;

        /// <summary>
        /// Stays -1 if the hook saw no Front. A 3 proves that Front and its Radius were both filled
        /// in before OnCreated ran.
        /// </summary>
        public int CreatedSeenRadius = -1;

        protected internal override void OnCreated() => CreatedSeenRadius = (int)(Front?.Radius ?? -1);
    }

    [Fact]
    public void CopyOfATemplate_RemapsReferencesInsideItsHierarchy_AndSharesThoseOutside()
    {
        using var h = new HeadlessHost();
        h.WithScene(_ => { });
        var outside = new SceneObject("outside");

        SceneObject template = SceneObject.CreateTemplate("bike");
        Bike bike = template.AddComponent<Bike>();
        var body = new SceneObject("body", template.Transform);
        var seat = new SceneObject("seat", body.Transform);
        seat.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        Wheel front = new SceneObject("front", template.Transform).AddComponent<Wheel>();
        Wheel back = new SceneObject("back", template.Transform).AddComponent<Wheel>();
        front.Radius = 3f;
        bike.Front = front;
        bike.Body = body;
        bike.Seat = seat.Transform;
        bike.Wheels = [front, back];
        // The order is the reverse of the array's, so a copy that rebuilt either collection in
        // hierarchy order would fail one of the two comparisons.
        bike.WheelList = [back, front];
        // A method group stores bike as the delegate's target, so the copy needs a delegate bound
        // to its own Bike.
        bike.OnCrash = bike.StopAllRoutines;
        // The lambda captures nothing from the hierarchy, so there is no target to remap and the
        // copy's delegate just has to return the same 42.
        bike.RadiusOfFront = () => 42f;
        bike.Tuning.Anchor = seat.Transform;
        bike.Outside = outside;
        bike.Counters["x"] = 1;
        bike.RunTimeHits = 9;
        Assert.True(template.IsTemplate && !template.ActiveInHierarchy && !bike.IsActiveAndEnabled);

        SceneObject copy = Objects.Instantiate(template);
        Bike b = copy.GetComponent<Bike>()!;
        Wheel cf = copy.Transform.Find("front")!.SceneObject.GetComponent<Wheel>()!;
        Wheel cb = copy.Transform.Find("back")!.SceneObject.GetComponent<Wheel>()!;

        Assert.False(copy.IsTemplate);
        Assert.Same(cf, b.Front);
        Assert.Same(copy.Transform.Find("body")!.SceneObject, b.Body);
        Assert.Same(copy.Transform.Find("body/seat"), b.Seat);
        Assert.Equal(new[] { cf, cb }, b.Wheels);
        Assert.Equal(new[] { cb, cf }, b.WheelList);
        Assert.NotSame(bike.Wheels, b.Wheels);
        Assert.Same(b, b.OnCrash!.Target);
        Assert.Equal(42f, b.RadiusOfFront!());
        Assert.NotSame(bike.Tuning, b.Tuning);
        Assert.Same(b.Seat, b.Tuning.Anchor);
        Assert.Same(outside, b.Outside);
        // The template's dictionary holds one entry, yet the copy has only the empty one from its
        // field initializer: dictionary contents are not carried over.
        Assert.Empty(b.Counters);
        Assert.Equal(0, b.RunTimeHits);
        // Fields are in place before the copy's creation hooks run.
        Assert.Equal(3, b.CreatedSeenRadius);
        Assert.Equal(new Vector3(0f, 1f, 0f), b.Seat!.Position);

        // The template itself is untouched and can be copied again.
        Assert.Same(front, bike.Front);
        Assert.NotSame(b, Objects.Instantiate(template).GetComponent<Bike>());
    }

    [Fact]
    public void CopyOfAComponent_ReturnsTheMatchingComponentOfTheCopy_AtTheGivenPose()
    {
        using var h = new HeadlessHost();
        h.WithScene(_ => { });
        SceneObject template = SceneObject.CreateTemplate("pair");
        template.AddComponent<Wheel>().Radius = 1f;
        // Two components of the same type on one object: a lookup by type alone would find the
        // first, with radius 1 instead of 2.
        Wheel second = template.AddComponent<Wheel>();
        second.Radius = 2f;
        var parent = new SceneObject("parent");
        // The offset parent shows that the given position is in world space; taken as local, it
        // would put the copy at (11, 2, 3).
        parent.Transform.Position = new Vector3(10f, 0f, 0f);

        Wheel copy = Objects.Instantiate(second, new Vector3(1f, 2f, 3f), Quat.Euler(0f, 90f, 0f), parent.Transform);

        Assert.Equal(2f, copy.Radius);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.True(Vector3.Distance(new Vector3(1f, 2f, 3f), copy.Transform.Position) < 1e-4f);
        Assert.True(copy.IsActiveAndEnabled);
    }
}
