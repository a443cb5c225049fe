/*
 * Checks how many draws the render world sends for instanced meshes, text labels and line effects,
 * and what each draw holds. Scene builds a presenting host with a main camera and swaps in a
 * RecordingDevice. Frame then clears that device, steps the host and draws, so the recorded calls
 * and LastFrameStats describe a single frame. Most of the tests place objects, run Frame and read
 * both. The caller owns the host returned by Scene and disposes it with a using block.
 */
using System.Numerics;
using Switchback.Engine.Backends.Headless;
using Switchback.Engine.Rendering;

namespace Switchback.Engine.Tests.Rendering;

/// <summary>What the render world merges before it reaches the device: moving instances, labels and effects.</summary>
public class BatchedDrawTests
{
    /// <summary>
    /// The recording device must be set on the world before the first Frame, or the draws would not
    /// land in the lists the tests read.
    /// </summary>
    private static (HeadlessHost Host, RenderWorld World, RecordingDevice Device) Scene()
    {
        var h = new HeadlessHost(presents: true);
        // At the origin looking along +z.
        var camObj = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        camObj.AddComponent<Camera>().FieldOfView = 90f;
        RenderWorld world = RenderWorld.Of(h.Host);
        var device = new RecordingDevice();
        world.Device = device;
        return (h, world, device);
    }

    /// <summary>
    /// The order matters: clearing first drops the previous frame's calls, and stepping before
    /// drawing lets transforms and visibility catch up with what the test just changed.
    /// </summary>
    private static void Frame(HeadlessHost h, RenderWorld world, RecordingDevice device)
    {
        device.Clear();
        h.Step();
        world.Draw();
    }

    [Fact]
    public void PartsUnderMovingParents_AreInstancedTogether_AtTheirCurrentWorldPoses()
    {
        var (h, world, device) = Scene();
        using (h)
        {
            Mesh arm = Mesh.Box();
            var shared = new Material(Color4.Red, "Shared");
            var riders = new SceneObject[3];
            for (int i = 0; i < riders.Length; i++)
            {
                riders[i] = new SceneObject("Rider " + i);
                // Riders stand at x = -2, 0 and 2. Each arm hangs 1 m above its rider, so its
                // world pose comes from the parent and not from a position of its own.
                riders[i].Transform.Position = new Vector3(i * 2f - 2f, 0f, 10f);
                var bone = new SceneObject("Arm", riders[i].Transform);
                bone.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
                MeshRenderer.AddTo(bone, arm, shared);
            }
            Frame(h, world, device);
            // A single "instanced" entry stands for all three arms; separate draws would show up
            // as more entries between "camera" and "end-camera".
            Assert.Equal(["frame", "camera", "instanced", "end-camera", "overlays"], device.Calls);

            // Move the parents only: the instances follow them.
            for (int i = 0; i < riders.Length; i++) riders[i].Transform.Position += new Vector3(0f, 0f, 5f + i);
            Frame(h, world, device);
            Assert.Single(device.Meshes);
            Assert.Equal(3, device.Meshes[0].Instances);
            // Sorting by x makes the check independent of the order of the instances. Rider 1, for
            // example, started at z = 10 and moved by 5 + 1, so its arm is expected at (0, 1, 16).
            var drawnAt = device.MeshWorlds[0].Select(m => m.Translation).OrderBy(p => p.X).ToArray();
            Assert.Equal([new Vector3(-2f, 1f, 15f), new Vector3(0f, 1f, 16f), new Vector3(2f, 1f, 17f)], drawnAt);
        }
    }

    [Fact]
    public void EqualColouredButSeparateMaterials_AreNotMerged()
    {
        var (h, world, device) = Scene();
        using (h)
        {
            Mesh arm = Mesh.Box();
            for (int i = 0; i < 3; i++)
            {
                var obj = new SceneObject("Arm");
                obj.Transform.Position = new Vector3(i, 0f, 10f);
                // Two materials may look alike and still differ later (a blink, a property): only the same instance merges.
                MeshRenderer.AddTo(obj, arm, new Material(Color4.Red));
            }
            Frame(h, world, device);
            Assert.Equal(3, device.Meshes.Count);
            // The mesh is shared by all three objects, so the material instance is the only thing
            // that keeps these draws apart.
            Assert.All(device.Meshes, m => Assert.Equal(1, m.Instances));
        }
    }

    [Theory]
    // where (camera at the origin looking along +z), draw distance, drawn?
    [InlineData(0f, 0f, 20f, 60f, true)]
    [InlineData(0f, 0f, 59f, 60f, true)]
    [InlineData(0f, 0f, 61f, 60f, false)]
    [InlineData(0f, 0f, 200f, float.PositiveInfinity, true)]
    [InlineData(0f, 0f, -10f, 60f, false)]   // behind the camera
    [InlineData(20f, 0f, 57f, 60f, false)]   // ahead and to the side, 60.4 m away
    public void Label_IsDrawnOnlyInViewAndWithinItsDistance(float x, float y, float z, float maxDistance, bool drawn)
    {
        var (h, world, device) = Scene();
        using (h)
        {
            var obj = new SceneObject("Name");
            obj.Transform.Position = new Vector3(x, y, z);
            var label = obj.AddComponent<TextLabel3D>();
            label.Text = "Rider";
            // The row with an infinite distance leaves MaxDistance untouched, so it checks that a
            // label without a set limit is still drawn at 200 m.
            if (float.IsFinite(maxDistance)) label.MaxDistance = maxDistance;
            Frame(h, world, device);
            Assert.Equal(drawn ? 1 : 0, device.LabelBatches.Count);
            Assert.Equal(drawn ? 1 : 0, world.LastFrameStats.DrawCalls);
        }
    }

    [Fact]
    public void Labels_GoToTheDeviceAsOneBatch_WithTheirOffsetsHeightsAndTints()
    {
        var (h, world, device) = Scene();
        using (h)
        {
            var tint = new Material(new Color4(1f, 0.5f, 1f), "Tint") { Shader = MaterialShader.Unlit, Blend = BlendMode.Transparent };
            for (int i = 0; i < 5; i++)
            {
                var obj = new SceneObject("Name " + i);
                obj.Transform.Position = new Vector3(i - 2f, 0f, 10f);
                var label = obj.AddComponent<TextLabel3D>();
                label.Text = "R" + i;
                label.Height = 0.5f;
                label.Offset = new Vector3(0f, 2f, 0f);
                if (i == 4) label.SharedMaterial = tint;
            }
            // A label with no text set stands in plain view, yet must add neither a batch entry
            // nor a drawn renderer: the counts below stay at five.
            var empty = new SceneObject("Nameless").AddComponent<TextLabel3D>();
            empty.Transform.Position = new Vector3(0f, 0f, 10f);

            Frame(h, world, device);
            LabelDraw[] batch = Assert.Single(device.LabelBatches);
            // The texts are sorted first because the order inside the batch is not part of what is
            // checked.
            Assert.Equal(["R0", "R1", "R2", "R3", "R4"], batch.Select(l => l.Text).Order());
            LabelDraw last = batch.Single(l => l.Text == "R4");
            // Label 4 sits at x = 4 - 2 = 2, and its offset lifts the centre by 2, giving (2, 2,
            // 10).
            Assert.Equal(new Vector3(2f, 2f, 10f), last.Center);
            Assert.Equal(0.5f, last.Height);
            // Only this label was given the tint material, and its colour travels with the batch
            // entry, so a different tint does not split the batch.
            Assert.Equal(new Color4(1f, 0.5f, 1f), last.Color);
            Assert.Equal(1, world.LastFrameStats.DrawCalls);
            Assert.Equal(5, world.LastFrameStats.RenderersDrawn);
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void Label_RefusesADrawDistanceThatIsNotPositive(float metres)
    {
        using var h = new HeadlessHost(presents: true);
        var label = new SceneObject("Name").AddComponent<TextLabel3D>();
        Assert.Throws<ArgumentOutOfRangeException>(() => label.MaxDistance = metres);
    }

    [Fact]
    public void EffectsSharingAMaterial_AreDrawnAsOneTriangleList_OthersApart()
    {
        var (h, world, device) = Scene();
        using (h)
        {
            var streaks = new Material(Color4.White, "Streaks") { Shader = MaterialShader.Unlit, Blend = BlendMode.Transparent };
            var trail = new Material(Color4.Red, "Trail") { Shader = MaterialShader.Unlit, Blend = BlendMode.Transparent };
            // Each line has two points and so one segment. Lines with the same material instance
            // are expected to share a list, wherever they stand.
            LineRenderer Line(float x, Material material)
            {
                var line = new SceneObject("Line").AddComponent<LineRenderer>();
                line.SetPositions([new Vector3(x, 0f, 10f), new Vector3(x, 0f, 20f)]);
                line.Width = 0.5f;
                line.SharedMaterial = material;
                return line;
            }
            Line(-2f, streaks);
            Line(0f, trail);
            Line(2f, streaks);
            LineRenderer twoPass = Line(4f, streaks);
            // This line is drawn once per material, so it adds 6 corners to the streak list and 6
            // to the trail list.
            twoPass.Materials = [streaks, trail];

            Frame(h, world, device);
            // One segment is 6 corners: three streak lines (one of them also drawn with the trail), two trail lines.
            Assert.Equal(["frame", "camera", "effect:18", "effect:12", "end-camera", "overlays"], device.Calls);
            Assert.Equal(2, world.LastFrameStats.DrawCalls);
            // Four renderers are counted although five line passes were drawn: the line with two
            // materials counts once.
            Assert.Equal(4, world.LastFrameStats.RenderersDrawn);

            // The merged lists start empty again next frame.
            Frame(h, world, device);
            Assert.Equal(["frame", "camera", "effect:18", "effect:12", "end-camera", "overlays"], device.Calls);
        }
    }
}
