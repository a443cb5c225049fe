using System.Numerics;

namespace Switchback.Engine.Rendering;

/// <summary>
/// The host's render module. Keeps the registries of enabled cameras and renderers (the main camera is found
/// among the few cameras, never by walking the scene), decides visibility in the visibility phase (the level of
/// detail of each <see cref="LodGroup"/>, frustum culling, and culling of what lies below the eye past the fog's
/// end; raising <c>OnBecameVisible</c>/<c>OnBecameInvisible</c> through the host, headless too), and in the
/// draw phase of windowed hosts hands the device the static batches, the other meshes grouped by mesh and
/// material (instanced when repeated), the effects and the labels of each camera, then the screen overlays.
/// Depends on the engine core only; it never calls a graphics library itself.
/// </summary>
public sealed class RenderWorld : IRenderModule
{
    private readonly GameHost host;
    private readonly List<Camera> cameras = new(4);
    private readonly List<Renderer> renderers = new(2048);
    private readonly List<Renderer> leaving = new();
    private readonly List<StaticBatch> batches = new();
    private readonly Dictionary<(Mesh, Material), DrawGroup> groups = new();
    private readonly List<DrawGroup> activeGroups = new();
    private readonly Dictionary<Material, EffectRun> effectRuns = new();
    private readonly List<EffectRun> activeEffects = new();
    private readonly List<Camera> drawOrder = new(4);
    private readonly List<(float Distance, StaticBatch Batch)> visibleBatches = new();
    private readonly Dictionary<MaterialShader, Material> plainMaterials = new();
    private Renderer[] snapshot = new Renderer[256];
    private Frustum[] frusta = new Frustum[4];
    private int[] frustumMasks = new int[4];
    private Vector3[] viewers = new Vector3[4];
    private float[] fogCulls = new float[4];
    private int visibilityFrame;
    private EffectVertex[] effectBuffer = new EffectVertex[1024];
    private LabelDraw[] labelBuffer = new LabelDraw[64];
    private int frameIndex;
    private Material? defaultEffectMaterial;
    private Material? defaultParticleMaterial;
    private RenderStats stats;

    private static readonly Comparer<(float Distance, StaticBatch Batch)> NearestFirst =
        Comparer<(float Distance, StaticBatch Batch)>.Create(static (a, b) => a.Distance.CompareTo(b.Distance));

    private static readonly Action<Component> BecameVisible = static c => c.OnBecameVisible();
    private static readonly Action<Component> BecameInvisible = static c => c.OnBecameInvisible();

    private RenderWorld(GameHost host) => this.host = host;

    /// <summary>The host's render world, created (and installed as its render module) on first use.</summary>
    public static RenderWorld Of(GameHost host)
    {
        RenderWorld world = host.Modules.GetOrAdd(host, static h => new RenderWorld(h));
        host.Modules.Render ??= world;
        return world;
    }

    /// <summary>Set by the windowed backend; null on headless hosts, where nothing is drawn.</summary>
    internal IRenderDevice? Device { get; set; }

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public Camera? MainCamera
    {
        get
        {
            for (int i = 0; i < cameras.Count; i++)
            {
                if (cameras[i].SceneObject.Tag == Camera.MainCameraTag) return cameras[i];
            }
            return null;
        }
    }

    /// <summary>Enabled cameras in the order they were enabled.</summary>
    public IReadOnlyList<Camera> Cameras => cameras;

    /// <summary>Enabled renderers (drawn or culled).</summary>
    public int RendererCount => renderers.Count;

    /// <summary>Static batches made by <see cref="StaticBatcher"/> that still hold renderers.</summary>
    public int BatchCount => batches.Count;

    /// <summary>Counts of the last visibility and draw phases.</summary>
    public RenderStats LastFrameStats => stats;

    internal void AddCamera(Camera camera)
    {
        if (!cameras.Contains(camera)) cameras.Add(camera);
    }

    internal void RemoveCamera(Camera camera) => cameras.Remove(camera);

    internal void AddRenderer(Renderer r)
    {
        if (r.RegistryIndex >= 0) return;
        r.RegistryIndex = renderers.Count;
        renderers.Add(r);
    }

    internal void RemoveRenderer(Renderer r)
    {
        int i = r.RegistryIndex;
        if (i < 0) return;
        int last = renderers.Count - 1;
        if (i != last)
        {
            renderers[i] = renderers[last];
            renderers[i].RegistryIndex = i;
        }
        renderers.RemoveAt(last);
        r.RegistryIndex = -1;
        r.CameraMask = 0;
        if (r.Visible) leaving.Add(r);
    }

    internal void AddBatch(StaticBatch batch) => batches.Add(batch);

    /// <summary>What lines, particles and labels built without a material draw with: white, unlit, alpha blended.</summary>
    public Material DefaultEffectMaterial => defaultEffectMaterial ??= new Material(Color4.White, "Default effect") { Shader = MaterialShader.Unlit, Blend = BlendMode.Transparent };

    /// <summary>What particle systems built without a material draw with: soft white dots, alpha blended.</summary>
    public Material DefaultParticleMaterial => defaultParticleMaterial ??= new Material(Color4.White, "Default particle")
    {
        Shader = MaterialShader.Unlit,
        Blend = BlendMode.Transparent,
        Texture = SoftDot(32),
    };

    /// <summary>A white disc whose alpha falls smoothly to 0 at the rim.</summary>
    private static Texture SoftDot(int size)
    {
        var pixels = new byte[size * size * 4];
        float r = size * 0.5f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f - r) / r, dy = (y + 0.5f - r) / r;
                float a = Mathx.Clamp01(1f - MathF.Sqrt(dx * dx + dy * dy));
                int i = (y * size + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)(255f * a * a * (3f - 2f * a));
            }
        }
        return new Texture(size, size, pixels, "Soft dot");
    }

    /// <summary>The shared white material that plain opaque materials of a shader are baked into.</summary>
    internal Material PlainMaterialFor(MaterialShader shader)
    {
        if (!plainMaterials.TryGetValue(shader, out Material? m))
        {
            m = new Material(Color4.White, $"Baked {shader}") { Shader = shader };
            plainMaterials[shader] = m;
        }
        return m;
    }

    /// <summary>[visibility phase] Culls every renderer against every enabled camera and raises the visibility changes.</summary>
    public void UpdateVisibility()
    {
        int cameraCount = Math.Min(cameras.Count, 32);
        if (frusta.Length < cameraCount)
        {
            frusta = new Frustum[cameraCount];
            frustumMasks = new int[cameraCount];
            viewers = new Vector3[cameraCount];
            fogCulls = new float[cameraCount];
        }
        RenderSettings lighting = RenderSettings.Of(host);
        for (int c = 0; c < cameraCount; c++)
        {
            frusta[c] = cameras[c].Frustum;
            frustumMasks[c] = cameras[c].CullingMask;
            viewers[c] = cameras[c].Transform.Position;
            // Past the fog's end a surface takes the fog colour exactly, and below the eye it lies over the part of
            // a sky-cleared picture that is that same colour: drawing it would change no pixel.
            fogCulls[c] = lighting.FogEnabled && cameras[c].Clear == CameraClear.Sky ? lighting.FogEnd : float.PositiveInfinity;
        }
        visibilityFrame++;
        ReadOnlySpan<Vector3> viewerSpan = viewers.AsSpan(0, cameraCount);

        for (int i = 0; i < leaving.Count; i++)
        {
            Renderer r = leaving[i];
            // Re-enabled before this phase: it is culled below like any other renderer.
            if (r.RegistryIndex >= 0 || !r.Visible) continue;
            r.Visible = false;
            if (r.IsAlive) host.Dispatch(r.SceneObject, BecameInvisible);
        }
        leaving.Clear();

        // Callbacks may enable or disable renderers; work on a copy of the list.
        int count = renderers.Count;
        if (snapshot.Length < count) snapshot = new Renderer[Math.Max(count, snapshot.Length * 2)];
        renderers.CopyTo(snapshot);
        int visible = 0;
        for (int i = 0; i < count; i++)
        {
            Renderer r = snapshot[i];
            snapshot[i] = null!;
            if (r.RegistryIndex < 0) continue;
            if (r is MeshRenderer { Batches: not null } mr && !mr.BatchStillValid()) mr.LeaveBatches();
            int mask = 0;
            // Cameras for which the renderer's level of detail is the one shown; others need not even bound it.
            int candidates = r.Lod is { } lod ? lod.CameraBitsFor(r.LodLevels, visibilityFrame, viewerSpan) : -1;
            if (candidates != 0 && r.TryGetWorldBounds(out Bounds b))
            {
                int layerBit = 1 << r.SceneObject.Layer;
                for (int c = 0; c < cameraCount; c++)
                {
                    if ((candidates & (1 << c)) != 0 && (frustumMasks[c] & layerBit) != 0 && frusta[c].Intersects(b) && !HiddenByFog(b, viewers[c], fogCulls[c]))
                        mask |= 1 << c;
                }
            }
            r.CameraMask = mask;
            bool now = mask != 0;
            if (now) visible++;
            if (now == r.Visible && r.VisibilityReported) continue;
            r.Visible = now;
            r.VisibilityReported = true;
            host.Dispatch(r.SceneObject, now ? BecameVisible : BecameInvisible);
        }
        stats.VisibleRenderers = visible;
    }

    /// <summary>True when the whole box lies below the eye and further from it than <paramref name="fogEnd"/> metres.</summary>
    internal static bool HiddenByFog(in Bounds b, Vector3 eye, float fogEnd)
    {
        if (float.IsPositiveInfinity(fogEnd) || b.Center.Y + b.Extents.Y >= eye.Y) return false;
        Vector3 outside = Vector3.Max(Vector3.Abs(b.Center - eye) - b.Extents, Vector3.Zero);
        return outside.LengthSquared() > fogEnd * fogEnd;
    }

    /// <summary>[draw phase, windowed only] Draws every camera's view, then the screen overlays.</summary>
    public void Draw()
    {
        IRenderDevice? device = Device;
        if (device == null) return;
        frameIndex++;
        int visible = stats.VisibleRenderers;
        stats = default;
        stats.VisibleRenderers = visible;
        device.BeginFrame();
        SortCameras();
        if (drawOrder.Count == 0)
        {
            // Nothing looks at the scene: paint the sky so the overlays sit on a clean picture.
            device.BeginCamera(new CameraFrame
            {
                WorldToCamera = Matrix4x4.Identity,
                Projection = Camera.PerspectiveMatrix(60f, Math.Max(1, host.Backend.ScreenWidth) / (float)Math.Max(1, host.Backend.ScreenHeight), 0.1f, 1000f),
                Position = Vector3.Zero, Right = Vector3.UnitX, Up = Vector3.UnitY, Forward = Vector3.UnitZ,
                NearClip = 0.1f, FarClip = 1000f, Clear = CameraClear.Sky, ClearColor = Color4.Black,
                Lighting = RenderSettings.Of(host),
            });
            device.EndCamera();
        }
        for (int i = 0; i < drawOrder.Count; i++) DrawCamera(device, drawOrder[i]);
        device.BeginOverlays();
        ScreenOverlays.Of(host).DrawAll();
        if ((frameIndex & 511) == 0) PruneGroups();
    }

    private void SortCameras()
    {
        drawOrder.Clear();
        int n = Math.Min(cameras.Count, 32);
        for (int i = 0; i < n; i++)
        {
            Camera c = cameras[i];
            int at = drawOrder.Count;
            while (at > 0 && drawOrder[at - 1].Depth > c.Depth) at--;
            drawOrder.Insert(at, c);
        }
    }

    private void DrawCamera(IRenderDevice device, Camera camera)
    {
        int bit = 1 << cameras.IndexOf(camera);
        Transform t = camera.Transform;
        Quaternion rotation = t.Rotation;
        var frame = new CameraFrame
        {
            WorldToCamera = camera.WorldToCamera,
            Projection = camera.Projection,
            Position = t.Position,
            Right = Vector3.Transform(Vector3.UnitX, rotation),
            Up = Vector3.Transform(Vector3.UnitY, rotation),
            Forward = Vector3.Transform(Vector3.UnitZ, rotation),
            NearClip = camera.NearClip,
            FarClip = camera.FarClip,
            Clear = camera.Clear,
            ClearColor = camera.ClearColor,
            Lighting = RenderSettings.Of(host),
        };
        device.BeginCamera(frame);

        Frustum frustum = camera.Frustum;
        int cullingMask = camera.CullingMask;
        visibleBatches.Clear();
        for (int i = batches.Count - 1; i >= 0; i--)
        {
            StaticBatch batch = batches[i];
            batch.RebuildIfNeeded();
            if (batch.MemberCount == 0)
            {
                batches.RemoveAt(i);
                continue;
            }
            if ((cullingMask & (1 << batch.Layer)) == 0 || !frustum.Intersects(batch.Bounds)) continue;
            visibleBatches.Add((Vector3.DistanceSquared(batch.Bounds.Center, frame.Position), batch));
        }
        // Near to far, so that the depth test rejects hidden pixels before they are shaded.
        visibleBatches.Sort(NearestFirst);
        for (int i = 0; i < visibleBatches.Count; i++)
        {
            StaticBatch batch = visibleBatches[i].Batch;
            device.DrawMesh(batch.Mesh, batch.DrawMaterial, Matrix4x4.Identity);
            stats.Vertices += batch.Mesh.VertexCount;
            stats.BatchesDrawn++;
            stats.DrawCalls++;
        }

        activeGroups.Clear();
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not MeshRenderer mr || (mr.CameraMask & bit) == 0 || mr.Batches != null) continue;
            Material[] materials = mr.MaterialArray;
            Mesh? mesh = mr.Mesh;
            if (materials.Length == 0 || mesh == null || mesh.TriangleCount == 0) continue;
            Matrix4x4 world = mr.Transform.LocalToWorld;
            stats.RenderersDrawn++;
            if (world.GetDeterminant() < 0f)
            {
                // Mirrored objects turn their triangles around; they are drawn alone so that the device can flip culling.
                for (int m = 0; m < materials.Length; m++)
                {
                    device.DrawMesh(mesh, materials[m], world);
                    stats.Vertices += mesh.VertexCount;
                    stats.DrawCalls++;
                }
                continue;
            }
            for (int m = 0; m < materials.Length; m++) GroupFor(mesh, materials[m]).Add(world);
        }
        DrawGroups(device, opaque: true);

        // Effects sharing a material (every rider's wind streaks, say) are gathered into one triangle list and
        // drawn in one call; each material's list is drawn where its first effect came in the renderer order.
        activeEffects.Clear();
        for (int i = 0; i < renderers.Count; i++)
        {
            Renderer r = renderers[i];
            if (r is MeshRenderer || (r.CameraMask & bit) == 0 || r.MaterialArray.Length == 0) continue;
            if (r is TextLabel3D) continue;
            int n = r.BuildEffect(ref effectBuffer, frame);
            if (n == 0) continue;
            Material[] materials = r.MaterialArray;
            for (int m = 0; m < materials.Length; m++) EffectRunFor(materials[m]).Add(effectBuffer.AsSpan(0, n));
            stats.RenderersDrawn++;
        }
        for (int i = 0; i < activeEffects.Count; i++)
        {
            EffectRun run = activeEffects[i];
            device.DrawEffect(run.Vertices.AsSpan(0, run.Count), run.Material);
            stats.DrawCalls++;
            run.Count = 0;
        }
        DrawGroups(device, opaque: false);

        DrawLabels(device, frame, bit);
        device.EndCamera();
    }

    /// <summary>Every label in this camera's view and draw distance, handed to the device as one batch.</summary>
    private void DrawLabels(IRenderDevice device, in CameraFrame frame, int bit)
    {
        int count = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not TextLabel3D label || (label.CameraMask & bit) == 0 || label.MaterialArray.Length == 0) continue;
            if (string.IsNullOrEmpty(label.Text)) continue;
            Vector3 center = label.Transform.Position + label.Offset;
            float reach = label.MaxDistance;
            if (reach < float.PositiveInfinity && Vector3.DistanceSquared(center, frame.Position) > reach * reach) continue;
            if (count == labelBuffer.Length) Array.Resize(ref labelBuffer, count * 2);
            labelBuffer[count++] = new LabelDraw(label.Text, center, label.Height, label.Color * label.MaterialArray[0].Color);
        }
        if (count == 0) return;
        device.DrawLabels(labelBuffer.AsSpan(0, count), frame.Right, frame.Up);
        // Drop the strings so a destroyed label's text is not kept alive by the buffer.
        Array.Clear(labelBuffer, 0, count);
        stats.DrawCalls++;
        stats.RenderersDrawn += count;
    }

    private DrawGroup GroupFor(Mesh mesh, Material material)
    {
        if (!groups.TryGetValue((mesh, material), out DrawGroup? g))
        {
            g = new DrawGroup(mesh, material);
            groups[(mesh, material)] = g;
        }
        if (g.Count == 0) activeGroups.Add(g);
        g.LastFrame = frameIndex;
        return g;
    }

    private void DrawGroups(IRenderDevice device, bool opaque)
    {
        for (int i = 0; i < activeGroups.Count; i++)
        {
            DrawGroup g = activeGroups[i];
            if (g.Material.IsOpaque != opaque || g.Count == 0) continue;
            stats.Vertices += g.Mesh.VertexCount * g.Count;
            if (g.Count == 1) device.DrawMesh(g.Mesh, g.Material, g.Transforms[0]);
            else
            {
                device.DrawMeshInstanced(g.Mesh, g.Material, g.Transforms.AsSpan(0, g.Count));
                stats.InstancedDraws++;
            }
            stats.DrawCalls++;
            g.Count = 0;
        }
    }

    private EffectRun EffectRunFor(Material material)
    {
        if (!effectRuns.TryGetValue(material, out EffectRun? run))
        {
            run = new EffectRun(material);
            effectRuns[material] = run;
        }
        if (run.Count == 0) activeEffects.Add(run);
        run.LastFrame = frameIndex;
        return run;
    }

    private void PruneGroups()
    {
        List<(Mesh, Material)>? stale = null;
        foreach (var (key, g) in groups)
        {
            if (frameIndex - g.LastFrame > 256) (stale ??= new()).Add(key);
        }
        if (stale != null) foreach (var key in stale) groups.Remove(key);
        List<Material>? staleRuns = null;
        foreach (var (key, run) in effectRuns)
        {
            if (frameIndex - run.LastFrame > 256) (staleRuns ??= new()).Add(key);
        }
        if (staleRuns != null) foreach (Material key in staleRuns) effectRuns.Remove(key);
    }

    private sealed class DrawGroup(Mesh mesh, Material material)
    {
        public readonly Mesh Mesh = mesh;
        public readonly Material Material = material;
        public Matrix4x4[] Transforms = new Matrix4x4[4];
        public int Count;
        public int LastFrame;

        public void Add(in Matrix4x4 m)
        {
            if (Count == Transforms.Length) Array.Resize(ref Transforms, Count * 2);
            Transforms[Count++] = m;
        }
    }

    private sealed class EffectRun(Material material)
    {
        public readonly Material Material = material;
        public EffectVertex[] Vertices = new EffectVertex[256];
        public int Count;
        public int LastFrame;

        public void Add(ReadOnlySpan<EffectVertex> triangles)
        {
            if (Count + triangles.Length > Vertices.Length) Array.Resize(ref Vertices, Math.Max(Count + triangles.Length, Vertices.Length * 2));
            triangles.CopyTo(Vertices.AsSpan(Count));
            Count += triangles.Length;
        }
    }
}
