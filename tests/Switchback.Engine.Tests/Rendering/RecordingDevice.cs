/*
 * Stands in for a real renderer by turning draw requests into lists that tests can read
 * afterwards. Calls keeps the order of events as short strings, while the other lists keep the
 * arguments behind them. Spans are copied on arrival, because their memory is valid only during
 * the call.
 */
using System.Numerics;
using Switchback.Engine.Rendering;

namespace Switchback.Engine.Tests.Rendering;

/// <summary>A render device that writes down what it is asked to draw.</summary>
internal sealed class RecordingDevice : IRenderDevice
{
    public readonly List<string> Calls = new();
    public readonly List<(Mesh Mesh, Material Material, int Instances)> Meshes = new();
    /// <summary>
    /// Runs parallel to Meshes: entry i holds the matrices of draw i, a single one for a plain
    /// DrawMesh.
    /// </summary>
    public readonly List<Matrix4x4[]> MeshWorlds = new();
    public readonly List<LabelDraw[]> LabelBatches = new();
    public readonly List<Mesh> Prepared = new();

    public void BeginFrame() => Calls.Add("frame");
    public void BeginCamera(in CameraFrame frame) => Calls.Add("camera");

    public void DrawMesh(Mesh mesh, Material material, in Matrix4x4 localToWorld)
    {
        Calls.Add("mesh");
        Meshes.Add((mesh, material, 1));
        MeshWorlds.Add([localToWorld]);
    }

    public void DrawMeshInstanced(Mesh mesh, Material material, ReadOnlySpan<Matrix4x4> localToWorld)
    {
        Calls.Add("instanced");
        Meshes.Add((mesh, material, localToWorld.Length));
        MeshWorlds.Add(localToWorld.ToArray());
    }

    public void DrawEffect(ReadOnlySpan<EffectVertex> triangles, Material material) => Calls.Add($"effect:{triangles.Length}");
    public void DrawLabels(ReadOnlySpan<LabelDraw> labels, Vector3 right, Vector3 up)
    {
        LabelBatches.Add(labels.ToArray());
        // A loop, because a span cannot be used with LINQ.
        var texts = new string[labels.Length];
        for (int i = 0; i < labels.Length; i++) texts[i] = labels[i].Text;
        Calls.Add("labels:" + string.Join(",", texts));
    }
    public void EndCamera() => Calls.Add("end-camera");
    public void BeginOverlays() => Calls.Add("overlays");
    /// <summary>
    /// Leaves no entry in Calls, so preparing does not disturb assertions about draw order.
    /// </summary>
    public void Prepare(Mesh mesh, Material material) => Prepared.Add(mesh);

    /// <summary>
    /// Prepared is kept, so it spans the device's whole life.
    /// </summary>
    public void Clear()
    {
        Calls.Clear();
        Meshes.Clear();
        MeshWorlds.Clear();
        LabelBatches.Clear();
    }
}
