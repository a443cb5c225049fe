/*
 * Checks when renderers count as visible and which callbacks tell them so. Scene supplies a host
 * and a wide-angle main camera at the origin looking along +Z, and Box places a renderer with a
 * log of its callbacks beside it. The tests move, disable or mask things, step the host, then read
 * IsVisible and the log. The host starts without presenting a picture, which matters because
 * culling and particles behave differently then.
 */
using System.Numerics;
using Switchback.Engine.Backends.Headless;
using Switchback.Engine.Rendering;

namespace Switchback.Engine.Tests.Rendering;

public class VisibilityTests
{
    private sealed class VisibilityLog : Behaviour
    {
        public readonly List<string> Events = new();
        protected internal override void OnBecameVisible() => Events.Add("visible");
        protected internal override void OnBecameInvisible() => Events.Add("invisible");
    }

    /// <summary>
    /// The host is handed over undisposed; the caller must wrap it in a using block.
    /// </summary>
    private static (HeadlessHost Host, Camera Camera) Scene()
    {
        var h = new HeadlessHost();
        var camObj = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 100f;
        cam.FarClip = 200f;
        return (h, cam);
    }

    /// <summary>
    /// The log makes this a renderer that someone hears, so it is culled even while no picture is
    /// presented.
    /// </summary>
    private static (MeshRenderer Renderer, VisibilityLog Log) Box(Vector3 at, int layer = 0)
    {
        var obj = new SceneObject("Box") { Layer = layer };
        obj.Transform.Position = at;
        var r = MeshRenderer.AddTo(obj, Mesh.Box(), new Material());
        return (r, obj.AddComponent<VisibilityLog>());
    }

    /// <summary>
    /// The sideways case is far out: at depth 20, a 50° half angle reaches about 24 units from the
    /// axis, against 200 here.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 20f, true)]      // straight ahead
    [InlineData(0f, 0f, -20f, false)]    // behind the camera
    [InlineData(0f, 0f, 250f, false)]    // beyond the far plane
    [InlineData(200f, 0f, 20f, false)]   // far off to the side
    [InlineData(0f, 0f, 0.6f, true)]     // straddling the near plane
    public void Renderer_IsVisible_OnlyInsideTheViewVolume(float x, float y, float z, bool expected)
    {
        var (h, _) = Scene();
        using (h)
        {
            var (r, log) = Box(new Vector3(x, y, z));
            h.Step();
            Assert.Equal(expected, r.IsVisible);
            // The first visibility phase reports the state either way: a renderer that starts out of view hears so.
            Assert.Equal(expected ? new[] { "visible" } : ["invisible"], log.Events);
        }
    }

    [Fact]
    public void WithoutAPicture_OnlyRenderersSomeoneHearsAreCulled_AndParticlesWaitUntilOneIsDrawn()
    {
        var (h, _) = Scene();
        using (h)
        {
            var (heard, log) = Box(new Vector3(0f, 0f, 20f));
            // In the same place as the heard box but with no behaviour listening, so a difference
            // in IsVisible comes from the listener alone.
            var unheardObject = new SceneObject("Unheard");
            unheardObject.Transform.Position = new Vector3(0f, 0f, 20f);
            MeshRenderer unheard = MeshRenderer.AddTo(unheardObject, Mesh.Box(), new Material());
            var dust = new SceneObject("Dust").AddComponent<ParticleSystem>();
            dust.EmissionRateOverTime = 60f;
            h.Step(30);
            Assert.True(heard.IsVisible);
            Assert.Equal(["visible"], log.Events);
            Assert.False(unheard.IsVisible);
            // Thirty steps at 60 particles a second would have left a good many if the system had
            // run.
            Assert.Equal(0, dust.ParticleCount);

            h.Host.Presents = true;
            h.Step(2);
            Assert.True(unheard.IsVisible);
            // Two steps' worth: the time spent waiting is not made up once drawing starts.
            Assert.InRange(dust.ParticleCount, 1, 2);
        }
    }

    [Fact]
    public void VisibilityCallbacks_FireOnChangesOnly_AndWhenTheRendererOrCameraGoesAway()
    {
        var (h, cam) = Scene();
        using (h)
        {
            var (r, log) = Box(new Vector3(0f, 0f, 10f));
            // Three steps but one event, since staying visible is not a change.
            h.Step(3);
            Assert.Equal(["visible"], log.Events);

            r.Transform.Position = new Vector3(0f, 0f, -10f);
            h.Step(2);
            Assert.Equal(["visible", "invisible"], log.Events);

            r.Transform.Position = new Vector3(0f, 0f, 10f);
            h.Step();
            // Disabled while in view, so the box hears that it went invisible although it has not
            // moved.
            r.Enabled = false;
            h.Step();
            Assert.Equal(["visible", "invisible", "visible", "invisible"], log.Events);
            Assert.False(r.IsVisible);

            r.Enabled = true;
            h.Step();
            // Here the renderer stays enabled and in place; losing the camera alone ends its
            // visibility.
            cam.Enabled = false;
            h.Step();
            Assert.Equal(["visible", "invisible", "visible", "invisible", "visible", "invisible"], log.Events);
        }
    }

    [Fact]
    public void Camera_SeesOnlyTheLayersInItsCullingMask()
    {
        var (h, cam) = Scene();
        using (h)
        {
            // Clears bit 5 and leaves the other layers on. Both boxes stand straight ahead within
            // range, so the layer decides the result.
            cam.CullingMask = ~(1 << 5);
            var (hidden, _) = Box(new Vector3(0f, 0f, 10f), layer: 5);
            var (shown, _) = Box(new Vector3(0f, 0f, 12f), layer: 0);
            h.Step();
            Assert.False(hidden.IsVisible);
            Assert.True(shown.IsVisible);
        }
    }
}
