/*
 * Checks what is shown or animated depending on distance, fog and view: LOD groups, coarse meshes,
 * fog culling and resting animators. AddCamera and Part build the pieces, and Group joins them
 * into a two-level LodGroup. Most tests build a scene, step the host and read IsVisible, which is
 * settled by the step without a draw. The coarse mesh test also draws to a RecordingDevice, and
 * the animator test counts how often its clip is sampled.
 */
using System.Numerics;
using Switchback.Engine.Animation;
using Switchback.Engine.Backends.Headless;
using Switchback.Engine.Rendering;

namespace Switchback.Engine.Tests.Rendering;

public class LevelOfDetailTests
{
    /// <summary>
    /// The camera keeps its default rotation and looks along +z. The far clip of 1000 keeps
    /// clipping from hiding objects that these tests expect distance or fog to decide on.
    /// </summary>
    private static Camera AddCamera(string name, Vector3 at)
    {
        var obj = new SceneObject(name) { Tag = Camera.MainCameraTag };
        obj.Transform.Position = at;
        var camera = obj.AddComponent<Camera>();
        camera.FarClip = 1000f;
        return camera;
    }

    private static MeshRenderer Part(string name, Transform parent) =>
        MeshRenderer.AddTo(new SceneObject(name, parent), Mesh.Box(), new Material());

    /// <summary>A group 0..20 m detailed, 20..100 m coarse, with a body drawn at both levels.</summary>
    private sealed record Parts(LodGroup Group, MeshRenderer Detail, MeshRenderer Coarse, MeshRenderer Body);

    /// <summary>
    /// Level distances are upper limits, added from near to far. The body is listed in both levels,
    /// so it has to stay visible across the switch at 20 m and vanish only beyond 100 m.
    /// </summary>
    private static Parts Group(Vector3 at)
    {
        var root = new SceneObject("Group");
        root.Transform.Position = at;
        MeshRenderer detail = Part("Detail", root.Transform), coarse = Part("Coarse", root.Transform), body = Part("Body", root.Transform);
        var lod = root.AddComponent<LodGroup>();
        lod.AddLevel(20f, detail, body);
        lod.AddLevel(100f, coarse, body);
        return new Parts(lod, detail, coarse, body);
    }

    [Theory]
    [InlineData(5f, true, false)]
    [InlineData(19f, true, false)]
    [InlineData(21f, false, true)]
    [InlineData(99f, false, true)]
    [InlineData(101f, false, false)]
    public void LodGroup_ShowsOnlyTheLevelForTheCamerasDistance(float distance, bool detailShown, bool coarseShown)
    {
        using var h = new HeadlessHost(presents: true);
        Parts g = null!;
        h.WithScene(_ =>
        {
            AddCamera("Camera", Vector3.Zero);
            g = Group(new Vector3(0f, 0f, distance));
        });
        h.Step();
        Assert.Equal(detailShown, g.Detail.IsVisible);
        Assert.Equal(coarseShown, g.Coarse.IsVisible);
        Assert.Equal(detailShown || coarseShown, g.Body.IsVisible);
    }

    [Fact]
    public void LodGroup_ChoosesPerCamera_AndADisabledGroupDrawsEverything()
    {
        using var h = new HeadlessHost(presents: true);
        Parts g = null!;
        h.WithScene(_ =>
        {
            AddCamera("Far Camera", Vector3.Zero);
            g = Group(new Vector3(0f, 0f, 50f));
        });
        h.Step();
        Assert.False(g.Detail.IsVisible);

        // A second camera close by sees the detail; the far one still sees the coarse level.
        AddCamera("Near Camera", new Vector3(0f, 0f, 45f));
        h.Step();
        // IsVisible means visible to at least one camera. The group is 5 m from the near camera,
        // which picks the detail, and 50 m from the far one, which picks the coarse level.
        Assert.True(g.Detail.IsVisible && g.Coarse.IsVisible);

        g.Group.Enabled = false;
        h.Step();
        Assert.True(g.Detail.IsVisible && g.Coarse.IsVisible);
        // With the group disabled no level is chosen, which LevelFor reports as -1.
        Assert.Equal(-1, g.Group.LevelFor(new Vector3(0f, 0f, 500f)));
    }

    [Fact]
    public void LodGroup_RefusesLevelsThatDoNotReachFurther()
    {
        using var h = new HeadlessHost(presents: true);
        h.WithScene(_ =>
        {
            var lod = new SceneObject("Group").AddComponent<LodGroup>();
            // A limit must be above zero and above the previous one; an equal limit would make a
            // level that could never be chosen.
            Assert.Throws<ArgumentOutOfRangeException>(() => lod.AddLevel(0f));
            lod.AddLevel(10f);
            Assert.Throws<ArgumentOutOfRangeException>(() => lod.AddLevel(10f));
            Assert.Throws<ArgumentOutOfRangeException>(() => lod.AddLevel(float.NaN));
            lod.AddLevel(float.PositiveInfinity);
            // Only 10 and infinity were accepted: a refused call must not leave a level behind.
            Assert.Equal(2, lod.LevelCount);
        });
    }

    [Theory]
    [InlineData(1f, 1f, 1f)]     // both near: one instanced draw of the detailed mesh
    [InlineData(1f, 30f, 1f)]    // the far one takes the coarse mesh in a draw of its own
    [InlineData(30f, 30f, 1f)]   // both far: one instanced draw of the coarse mesh
    [InlineData(1f, 30f, 2f)]    // a detail scale of 2 doubles the distance: both detailed
    public void CoarseMesh_IsDrawnBeyondItsDistance_AndGroupsWithTheSameMesh(float nearer, float farther, float detailScale)
    {
        using var h = new HeadlessHost(presents: true);
        var device = new RecordingDevice();
        RenderWorld.Of(h.Host).Device = device;
        // Two separate Mesh objects of the same shape, so the draws can be told apart by
        // reference.
        Mesh detailed = Mesh.Box(), coarse = Mesh.Box();
        var material = new Material();
        h.WithScene(_ =>
        {
            RenderSettings.Of(h.Host).DetailDistanceScale = detailScale;
            AddCamera("Camera", Vector3.Zero);
            foreach (float z in (ReadOnlySpan<float>)[nearer, farther])
            {
                // Bounds reach 0.5 m towards the camera: the nearest point of each box is at z - 0.5.
                var obj = new SceneObject("Part");
                // Distance is measured to the nearest point of the bounds, so the added 0.5 makes
                // the row's value the exact distance compared with CoarseDistance.
                obj.Transform.Position = new Vector3(0f, 0f, z + 0.5f);
                MeshRenderer r = MeshRenderer.AddTo(obj, detailed, material);
                r.CoarseMesh = coarse;
                r.CoarseDistance = 20f;
            }
        });
        h.Step();
        RenderWorld.Of(h.Host).Draw();

        var expected = new List<(Mesh, int)>();
        // Works out the expected draws from the row. With 1, 30 and a scale of 1 the limit is 20,
        // giving one detailed and one coarse draw. With a scale of 2 the limit is 40, giving one
        // detailed draw of two instances.
        int near = (nearer <= 20f * detailScale ? 1 : 0) + (farther <= 20f * detailScale ? 1 : 0);
        if (near > 0) expected.Add((detailed, near));
        if (near < 2) expected.Add((coarse, 2 - near));
        // False sorts before true, so the detailed draw comes first whatever order the device
        // received them in.
        Assert.Equal(expected, device.Meshes.Select(m => (m.Mesh, m.Instances)).OrderBy(m => m.Mesh == coarse).ToList());
    }

    [Theory]
    [InlineData(300f, -5f, true, CameraClear.Sky, false)]       // past the fog's end, below the eye
    [InlineData(300f, 5f, true, CameraClear.Sky, true)]         // past the fog's end but against the sky
    [InlineData(150f, -5f, true, CameraClear.Sky, true)]        // inside the fog
    [InlineData(300f, -5f, false, CameraClear.Sky, true)]       // no fog
    [InlineData(300f, -5f, true, CameraClear.SolidColor, true)] // the background is not the fog colour
    public void Renderer_LostInTheFogBelowTheEye_IsCulled(float distance, float height, bool fog, CameraClear clear, bool expected)
    {
        using var h = new HeadlessHost(presents: true);
        MeshRenderer r = null!;
        h.WithScene(_ =>
        {
            RenderSettings s = RenderSettings.Of(h.Host);
            s.FogEnabled = fog;
            // Fog is complete at 200 m, so an object at 300 m takes on the pure fog colour. It can
            // be dropped unseen only where what lies behind it has that colour too, which is why
            // height and clear mode matter.
            s.FogStart = 50f;
            s.FogEnd = 200f;
            AddCamera("Camera", Vector3.Zero).Clear = clear;
            var obj = new SceneObject("Box");
            obj.Transform.Position = new Vector3(0f, height, distance);
            r = MeshRenderer.AddTo(obj, Mesh.Box(), new Material());
        });
        h.Step();
        Assert.Equal(expected, r.IsVisible);
    }

    /// <summary>
    /// Counts how often the animator asks for a pose; it moves nothing, so the count alone tells
    /// whether sampling was skipped.
    /// </summary>
    private sealed class CountingClip : IAnimationClip
    {
        public int Samples;
        public void Sample(Animator animator, float time, float deltaTime) => Samples++;
    }

    [Fact]
    public void Animator_CulledWhenHidden_RestsWhileItsRenderersAreOutOfView_AndKeepsTime()
    {
        using var h = new HeadlessHost(presents: true);
        Animator animator = null!;
        MeshRenderer body = null!;
        var clip = new CountingClip();
        h.WithScene(_ =>
        {
            AddCamera("Camera", Vector3.Zero);
            var obj = new SceneObject("Rider");
            obj.Transform.Position = new Vector3(0f, 0f, 10f);
            body = Part("Body", obj.Transform);
            animator = obj.AddComponent<Animator>();
            animator.AddClip(clip);
            animator.CullingMode = AnimatorCulling.CullWhenHidden;
            // The animator rests according to the visibility of these renderers, not of its own
            // object.
            animator.SetCullingRenderers(body);
        });
        h.Step(2);
        Assert.Equal(2, clip.Samples);

        // Moves the rider's root behind the camera; the body follows as its child and leaves the
        // view.
        body.Transform.Root.Position = new Vector3(0f, 0f, -10f);
        h.Step(3);
        Assert.True(animator.IsCulled);
        Assert.Equal(2, clip.Samples);
        // Time runs on while posing rests: 2 visible and 3 hidden steps of 1/60 s make 5/60.
        Assert.Equal(5f / 60f, animator.PlaybackTime, 4);

        // Back in view: posed in the same frame, before it is drawn.
        body.Transform.Root.Position = new Vector3(0f, 0f, 10f);
        h.Step();
        // Exactly one sample is added on return. The skipped poses are not made up for, and the
        // pose does not lag a frame behind.
        Assert.Equal(3, clip.Samples);

        animator.CullingMode = AnimatorCulling.AlwaysAnimate;
        body.Transform.Root.Position = new Vector3(0f, 0f, -10f);
        h.Step();
        // With AlwaysAnimate the clip is sampled although the body is out of view again.
        Assert.Equal(4, clip.Samples);
    }
}
