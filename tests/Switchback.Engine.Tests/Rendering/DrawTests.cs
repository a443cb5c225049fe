/*
 * Checks what the render world draws in a frame, in which order, and what instancing and static
 * batching merge. Scene supplies a host, its world and a RecordingDevice; Add places a renderer;
 * Frame clears the record, steps and draws. The tests then read the device's calls and meshes.
 * Changes made between two Frame calls show whether materials and batches are picked up again. The
 * last test instead drives scene loading and reads the meshes prepared before any draw.
 */
using System.Numerics;
using Switchback.Engine.Backends.Headless;
using Switchback.Engine.Rendering;

namespace Switchback.Engine.Tests.Rendering;

public class DrawTests
{
    /// <summary>
    /// Writes into the device's own call list, so overlay drawing and device calls can be compared
    /// in one sequence.
    /// </summary>
    private sealed class Overlay(List<string> calls) : IScreenOverlay
    {
        public int OverlayOrder => 0;
        public void DrawOverlay() => calls.Add("overlay-drawn");
    }

    private static (HeadlessHost Host, RenderWorld World, RecordingDevice Device) Scene()
    {
        var h = new HeadlessHost(presents: true);
        var camObj = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        camObj.Transform.Position = new Vector3(0f, 10f, -30f);
        camObj.AddComponent<Camera>().FieldOfView = 110f;
        RenderWorld world = RenderWorld.Of(h.Host);
        var device = new RecordingDevice();
        world.Device = device;
        return (h, world, device);
    }

    private static MeshRenderer Add(Mesh mesh, Material material, Vector3 at, SceneObject? parent = null)
    {
        var obj = new SceneObject("Thing", parent?.Transform);
        // The world position is set after parenting, so "at" is a world point even when a parent
        // is given.
        obj.Transform.Position = at;
        return MeshRenderer.AddTo(obj, mesh, material);
    }

    private static void Frame(HeadlessHost h, RenderWorld world, RecordingDevice device)
    {
        device.Clear();
        h.Step();
        world.Draw();
    }

    [Fact]
    public void Frame_DrawsTheSceneThenTheOverlays_AndSkipsRenderersThatHaveNothingToDraw()
    {
        var (h, world, device) = Scene();
        using (h)
        {
            ScreenOverlays.Of(h.Host).Add(new Overlay(device.Calls));
            Mesh box = Mesh.Box();
            MeshRenderer shown = Add(box, new Material(Color4.Red), new Vector3(0f, 0f, 5f));
            MeshRenderer emptied = Add(box, new Material(Color4.Blue), new Vector3(3f, 0f, 5f));
            MeshRenderer disabled = Add(box, new Material(Color4.Green), new Vector3(-3f, 0f, 5f));
            // Three renderers share the mesh, but one has no materials and one is disabled, so a
            // single "mesh" call is expected.
            emptied.Materials = [];
            disabled.Enabled = false;

            Frame(h, world, device);
            Assert.Equal(["frame", "camera", "mesh", "end-camera", "overlays", "overlay-drawn"], device.Calls);
            Assert.Same(shown.SharedMaterial, device.Meshes[0].Material);

            // Giving the materials back (as the respawn blink does) draws it again.
            emptied.Materials = [new Material(Color4.Blue)];
            Frame(h, world, device);
            Assert.Equal(2, device.Meshes.Count);
        }
    }

    [Fact]
    public void OpaqueDraws_GoNearToFar_BatchesAmongGroups_WithBackdropsLast_AndTransparentAfterThem()
    {
        var (h, world, device) = Scene();
        using (h)
        {
            Mesh box = Mesh.Box();
            // The glass box stands 10 units from the camera, nearer than the opaque ones except
            // the sky, so it can come last only because of its blend mode.
            var glass = new Material(Color4.White, "glass") { Blend = BlendMode.Transparent };
            // The sky box sits exactly at the camera's position. Sorted by distance alone it would
            // be drawn first; the Backdrop flag has to send it behind the other opaque draws.
            var sky = new Material(Color4.White, "sky") { Backdrop = true, Fog = 0f };
            var far = new Material(Color4.Red, "far") { Fog = 0.5f };
            var near = new Material(Color4.Blue, "near") { Fog = 0.5f };
            // Added far to near, the backdrop round the camera first: the registry's order is the wrong one.
            Add(box, glass, new Vector3(0f, 10f, -20f));
            Add(box, sky, new Vector3(0f, 10f, -30f));
            Add(box, far, new Vector3(0f, 0f, 120f));
            var scenery = new SceneObject("Scenery");
            Add(box, new Material(Color4.Green), new Vector3(0f, 0f, 50f), scenery);
            // Combining replaces the green material with the batch's own, which is why "Baked Lit"
            // and no green entry appears in the expected names.
            StaticBatcher.Combine(scenery);
            Add(box, near, new Vector3(0f, 0f, 5f));
            // The second near box lies behind the scenery, at z = 90, but is instanced with the
            // one at z = 5. The pair takes its place by its nearest member.
            Add(box, near, new Vector3(2f, 0f, 90f));

            Frame(h, world, device);
            // Six objects give five draws. Along z the opaque ones read 5 (with 90), 50 and 120,
            // followed by the backdrop and then the transparent glass.
            Assert.Equal(["near", "Baked Lit", "far", "sky", "glass"], device.Meshes.Select(m => m.Material.Name));
        }
    }

    [Fact]
    public void Materials_GoInAsACopy_WhetherBlinkedBackOrReplacedAfterBeingEmptied()
    {
        var (h, _, _) = Scene();
        using (h)
        {
            Material red = new(Color4.Red), blue = new(Color4.Blue);
            MeshRenderer r = Add(Mesh.Box(), red, Vector3.Zero);
            r.Materials = [red, blue];
            // Keeps the array across the emptying, as a blink would, to hand the same one back
            // later.
            Material[] taken = r.Materials;
            r.Materials = [];
            Assert.Equal(0, r.MaterialCount);
            r.Materials = taken;
            // Writing to the caller's array after assigning it must not reach the renderer, which
            // still has to report red first.
            taken[0] = blue;
            Assert.Equal([red, blue], r.Materials);

            r.Materials = [];
            // The same two materials in another order must be taken as a new list; restoring
            // whatever was there before the emptying would give red, blue.
            r.Materials = [blue, red];
            Assert.Equal([blue, red], r.Materials);
            r.Materials = [];
            r.Materials = [red, blue];
            Assert.Equal([red, blue], r.Materials);
        }
    }

    [Fact]
    public void RepeatedMeshesWithOneMaterial_AreDrawnInstanced_OnePassPerMaterial()
    {
        var (h, world, device) = Scene();
        using (h)
        {
            Mesh wheel = Mesh.Cylinder();
            var rubber = new Material(Color4.Black);
            var paint = new Material(Color4.Red);
            // Assigning Materials replaces the single material given to Add, so each wheel is
            // drawn in two passes: 10 wheels and 2 materials make 2 draws of 10 instances.
            for (int i = 0; i < 10; i++) Add(wheel, rubber, new Vector3(i - 5f, 0f, 10f)).Materials = [rubber, paint];
            Frame(h, world, device);
            Assert.Equal(2, device.Meshes.Count);
            Assert.All(device.Meshes, m => Assert.Equal(10, m.Instances));
            Assert.Equal(2, world.LastFrameStats.InstancedDraws);
        }
    }

    [Fact]
    public void StaticBatcher_MergesPlainColoursIntoOneDraw_AndAChangedMemberLeavesItsBatch()
    {
        var (h, world, device) = Scene();
        using (h)
        {
            var root = new SceneObject("Scenery");
            Mesh box = Mesh.Box();
            Material[] palette = [new(Color4.Red), new(Color4.Green), new(Color4.Blue)];
            // A texture cannot be baked into vertex colours as a plain colour can, so this box
            // ends up in a batch of its own.
            var textured = new Material(Color4.White) { Texture = new Texture(1, 1, [255, 255, 255, 255]) };
            var members = new List<MeshRenderer>();
            // Integer division lays the boxes out in three rows of ten, with the colours taking
            // turns.
            for (int i = 0; i < 30; i++) members.Add(Add(box, palette[i % 3], new Vector3(i % 10, 0f, i / 10), root));
            Add(box, textured, new Vector3(0f, 3f, 0f), root);

            // One batch holds the 30 plain boxes whatever their colour, and the other holds the
            // textured one.
            Assert.Equal(2, StaticBatcher.Combine(root));
            Frame(h, world, device);
            Assert.Equal(2, device.Meshes.Count);
            (Mesh merged, _, _) = device.Meshes.Single(m => m.Mesh.VertexCount == 30 * 24);
            // A box has 24 vertices, four for each of six faces, so the merged mesh is the one
            // with 720. The colours must have moved into its vertices, since one draw has one
            // material.
            Assert.Contains(Color4.Red, merged.Colors!);
            Assert.Contains(Color4.Blue, merged.Colors!);
            // Every member still reports its own visibility.
            Assert.All(members, m => Assert.True(m.IsVisible));

            members[0].Transform.Position += new Vector3(0f, 5f, 0f);
            Frame(h, world, device);
            // The move is noticed while the next frame is processed, so this is checked only after
            // Frame has run.
            Assert.False(members[0].IsStaticBatched);
            // The batch keeps its Mesh object and is rebuilt without the moved box: 29 * 24 = 696
            // vertices.
            Assert.Equal(29 * 24, device.Meshes.Single(m => m.Mesh == merged).Mesh.VertexCount);
            Assert.Contains(device.Meshes, m => m.Mesh == box && m.Material == palette[0]);
        }
    }

    [Fact]
    public void OwnMaterialInstance_ChangesOnlyThatRenderer()
    {
        using var h = new HeadlessHost(presents: true);
        var shared = new Material(Color4.Gray);
        MeshRenderer a = Add(Mesh.Box(), shared, Vector3.Zero);
        MeshRenderer b = Add(Mesh.Box(), shared, Vector3.One);
        // Reading Material gives this renderer an instance of its own, while SharedMaterial keeps
        // pointing at the common one.
        a.Material!.SetFloat("_Power", 0.7f);
        Assert.Equal(0.7f, a.Material.GetFloat("_Power"));
        // Repeated reads must return the same instance, or values set earlier would be lost.
        Assert.Same(a.Material, a.Material);
        Assert.False(shared.HasProperty("_Power"));
        Assert.Same(shared, b.SharedMaterial);
    }

    /// <summary>A scene built over loading frames hands the device every mesh it will draw (the merged scenery's
    /// batch, each renderer's mesh and its coarse copy) before the scene is loaded, so its first drawn frame uploads
    /// nothing.</summary>
    [Fact]
    public void ASceneBuiltInSteps_HandsTheDeviceItsMeshes_BeforeItsFirstDrawnFrame()
    {
        using var h = new HeadlessHost(presents: true);
        var device = new RecordingDevice();
        RenderWorld.Of(h.Host).Device = device;
        var drawn = new List<Mesh>();
        IEnumerable<float> Level()
        {
            var scenery = new SceneObject("Scenery");
            for (int i = 0; i < 3; i++) Add(Mesh.Box(), new Material(Color4.Red), new Vector3(i, 0f, 5f), scenery);
            StaticBatcher.Combine(scenery);
            yield return 0.5f;
            Mesh coarse = Mesh.Box();
            MeshRenderer rider = Add(Mesh.Box(), new Material(Color4.Blue), new Vector3(0f, 0f, 40f));
            rider.CoarseMesh = coarse;
            rider.CoarseDistance = 10f;
            // Both meshes are listed, although distance decides which one is drawn: either could
            // be needed in the first frame.
            drawn.AddRange([rider.Mesh!, coarse]);
            yield return 1f;
        }
        h.Host.Scenes.SetBuildList([SceneDefinition.InSteps("level", _ => Level())]);
        h.Host.Scenes.BuildsInSteps = true;
        h.Host.Scenes.StepBudgetSeconds = 0;
        Scenes.Load(0);
        // Load only requests the scene, so at least one step has to run before the state is worth
        // asking about. Draw is not called here, so anything in Prepared came from the loading.
        do h.Step();
        while (h.Host.Scenes.IsBuilding || h.Host.Scenes.LoadPending);
        Assert.True(Scenes.ActiveScene.IsLoaded);
        RenderWorld world = RenderWorld.Of(h.Host);
        Assert.Equal(1, world.BatchCount);
        // The merged scenery comes first, with three boxes' worth of triangles. The boxes' own
        // meshes must not follow it, as the next check allows only the rider's two.
        Assert.Equal(3, device.Prepared[0].TriangleCount / Mesh.Box().TriangleCount);
        Assert.Equal(drawn, device.Prepared.Skip(1));
    }
}
