using System.Diagnostics;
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
    private readonly List<OpaqueDraw> opaqueDraws = new();
    private readonly Dictionary<MaterialShader, Material> plainMaterials = new();
    private Renderer[] snapshot = new Renderer[256];
    private Frustum[] frusta = new Frustum[4];
    private int[] frustumMasks = new int[4];
    private Vector3[] viewers = new Vector3[4];
    private float[] fogCulls = new float[4];
    private int visibilityFrame;
    private EffectVertex[] effectBuffer = new EffectVertex[1024];
    private LabelDraw[] labelBuffer = new LabelDraw[64];
    private PlacedLabel[] placedLabels = new PlacedLabel[64];
    private float[] labelDepths = new float[64];
    private readonly List<ScreenRect> labelKeepOuts = new();
    private int frameIndex;
    private Material? defaultEffectMaterial;
    private Material? defaultParticleMaterial;
    private RenderStats stats;

    private static readonly Comparer<OpaqueDraw> NearestFirst = Comparer<OpaqueDraw>.Create(static (a, b) => a.Distance.CompareTo(b.Distance));

    /// <summary>One opaque draw of a camera: a static batch or a group of renderers sharing mesh and material.</summary>
    private readonly record struct OpaqueDraw(float Distance, StaticBatch? Batch, DrawGroup? Group);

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

    internal void RemoveBatch(StaticBatch batch) => batches.Remove(batch);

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
            fogCulls[c] = lighting.FogEnabled && cameras[c].Clear == CameraClear.Sky ? lighting.FogEnd * lighting.FogDistanceScale : float.PositiveInfinity;
        }
        visibilityFrame++;
        bool presents = host.Presents;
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
            // Without a picture only what a component hears can matter: the renderers whose objects listen.
            if (!presents && r.SceneObject.VisibilityListeners == 0) continue;
            if (r is MeshRenderer { Batches: not null } mr && !mr.BatchStillValid()) mr.LeaveBatches();
            int mask = 0;
            // Cameras for which the renderer's level of detail is the one shown; others need not even bound it.
            int candidates = r.Lod is { } lod ? lod.CameraBitsFor(r.LodLevels, visibilityFrame, viewerSpan, lighting.DetailDistanceScale) : -1;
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
        // Nothing looks at the scene: paint the sky so the overlays sit on a clean picture.
        if (drawOrder.Count == 0) ClearToSky(device);
        for (int i = 0; i < drawOrder.Count; i++) DrawCamera(device, drawOrder[i]);
        device.BeginOverlays();
        ScreenOverlays.Of(host).DrawAll();
        if ((frameIndex & 511) == 0) PruneGroups();
    }

    /// <summary>[loading frame, windowed only] The screen overlays over the sky, with no camera's view: the scene
    /// being built is not drawn.</summary>
    public void DrawOverlaysOnly()
    {
        IRenderDevice? device = Device;
        if (device == null) return;
        device.BeginFrame();
        ClearToSky(device);
        device.BeginOverlays();
        ScreenOverlays.Of(host).DrawAll();
    }

    private int preparedBatches;
    private int preparedRenderers;

    /// <summary>
    /// [loading frame] Hands the device, for about <paramref name="budgetSeconds"/>, the meshes (static batches
    /// merged first) and materials of every enabled mesh renderer, coarse meshes too; true once every one has been
    /// handed over, after which the next call starts again from the first.
    /// </summary>
    public bool PrepareForDrawing(double budgetSeconds)
    {
        IRenderDevice? device = Device;
        if (device == null) return true;
        long start = Stopwatch.GetTimestamp();
        bool Spent() => Stopwatch.GetElapsedTime(start).TotalSeconds >= budgetSeconds;
        while (preparedBatches < batches.Count)
        {
            StaticBatch batch = batches[preparedBatches++];
            batch.RebuildIfNeeded();
            if (batch.MemberCount > 0) device.Prepare(batch.Mesh, batch.DrawMaterial);
            if (Spent()) return false;
        }
        while (preparedRenderers < renderers.Count)
        {
            if (renderers[preparedRenderers++] is not MeshRenderer { Batches: null } mr) continue;
            Material[] materials = mr.MaterialArray;
            foreach (Mesh? mesh in (ReadOnlySpan<Mesh?>)[mr.Mesh, mr.CoarseMesh])
            {
                if (mesh == null || mesh.TriangleCount == 0) continue;
                foreach (Material m in materials) device.Prepare(mesh, m);
            }
            if (Spent()) return false;
        }
        preparedBatches = preparedRenderers = 0;
        return true;
    }

    private void ClearToSky(IRenderDevice device)
    {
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
        Vector3 eye = frame.Position;
        float detailScale = frame.Lighting.DetailDistanceScale;
        opaqueDraws.Clear();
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
            opaqueDraws.Add(new OpaqueDraw(DrawDistance(batch.Bounds, eye, batch.DrawMaterial), batch, null));
        }

        activeGroups.Clear();
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not MeshRenderer mr || (mr.CameraMask & bit) == 0 || mr.Batches != null) continue;
            Material[] materials = mr.MaterialArray;
            if (materials.Length == 0) continue;
            float distance = mr.TryGetWorldBounds(out Bounds b) ? NearestDistanceSquared(b, eye) : 0f;
            Mesh? mesh = mr.MeshAt(distance, detailScale);
            if (mesh == null || mesh.TriangleCount == 0) continue;
            Matrix4x4 world = mr.Transform.LocalToWorld;
            stats.RenderersDrawn++;
            if (world.GetDeterminant() < 0f)
            {
                // Mirrored objects turn their triangles around; they are drawn alone so that the device can flip culling.
                for (int m = 0; m < materials.Length; m++)
                {
                    device.DrawMesh(mesh, materials[m], world);
                    stats.Vertices += mesh.VertexCount;
                    stats.Triangles += mesh.TriangleCount;
                    stats.DrawCalls++;
                }
                continue;
            }
            for (int m = 0; m < materials.Length; m++) GroupFor(mesh, materials[m]).Add(world, distance);
        }
        for (int i = 0; i < activeGroups.Count; i++)
        {
            DrawGroup g = activeGroups[i];
            if (g.Material.IsOpaque) opaqueDraws.Add(new OpaqueDraw(g.Material.Backdrop ? float.MaxValue : g.Nearest, null, g));
        }
        // Opaque surfaces near to far, backdrops last, so that the depth test rejects hidden pixels before they are shaded.
        opaqueDraws.Sort(NearestFirst);
        for (int i = 0; i < opaqueDraws.Count; i++)
        {
            OpaqueDraw d = opaqueDraws[i];
            if (d.Batch is { } batch)
            {
                device.DrawMesh(batch.Mesh, batch.DrawMaterial, Matrix4x4.Identity);
                stats.Vertices += batch.Mesh.VertexCount;
                stats.Triangles += batch.Mesh.TriangleCount;
                stats.BatchesDrawn++;
                stats.DrawCalls++;
            }
            else DrawGrouped(device, d.Group!);
        }
        opaqueDraws.Clear();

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
        DrawTransparentGroups(device);

        DrawLabels(device, camera, frame, bit);
        device.EndCamera();
    }

    /// <summary>Every label in this camera's view and draw distance, laid out, handed to the device as one batch.</summary>
    private void DrawLabels(IRenderDevice device, Camera camera, in CameraFrame frame, int bit)
    {
        int placed = Layout(camera, frame.Position, frame.Right, frame.Up, frame.Forward, bit);
        int count = 0;
        if (labelBuffer.Length < placed) labelBuffer = new LabelDraw[Math.Max(placed, labelBuffer.Length * 2)];
        for (int i = 0; i < placed; i++)
        {
            ref readonly PlacedLabel p = ref placedLabels[i];
            TextLabel3D label = p.Label;
            Color4 tint = label.Color * label.MaterialArray[0].Color;
            labelBuffer[count++] = new LabelDraw(label.Text, p.Center, p.Height, tint with { A = tint.A * p.Alpha }, label.DrawnOverScene);
        }
        Array.Clear(placedLabels, 0, placed);
        if (count == 0) return;
        device.DrawLabels(labelBuffer.AsSpan(0, count), frame.Right, frame.Up);
        // Drop the strings so a destroyed label's text is not kept alive by the buffer.
        Array.Clear(labelBuffer, 0, count);
        stats.DrawCalls++;
        stats.RenderersDrawn += count;
    }

    /// <summary>
    /// Screen areas, in pixels (origin bottom left, y up), that labels keep clear of: the UI pass lists here the
    /// elements that ask for it (the in-race read-outs, say) each time it lays out.
    /// </summary>
    public IReadOnlyList<ScreenRect> LabelKeepOuts => labelKeepOuts;

    /// <summary>[input or draw phase] Starts a new list of areas labels keep clear of.</summary>
    public void ClearLabelKeepOuts() => labelKeepOuts.Clear();

    /// <summary>[input or draw phase] Adds an area that labels keep clear of until the next <see cref="ClearLabelKeepOuts"/>.</summary>
    public void AddLabelKeepOut(in ScreenRect area) => labelKeepOuts.Add(area);

    /// <summary>
    /// The labels <paramref name="camera"/> sees as of the last visibility phase, laid out as they are drawn:
    /// each line's on-screen height held within its label's limits (its world height scaled to match), faded
    /// near the camera and toward its draw distance, nearer labels placed first and farther ones moved up to
    /// just above the one in their way until they overlap none already placed; any that would still overlap
    /// one after a few moves, or that covers a keep-out area, is left out. The span is valid until the next call.
    /// </summary>
    public ReadOnlySpan<PlacedLabel> LayoutLabels(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        int index = cameras.IndexOf(camera);
        if (index < 0 || index >= 32) return ReadOnlySpan<PlacedLabel>.Empty;
        Quaternion rotation = camera.Transform.Rotation;
        int n = Layout(camera, camera.Transform.Position, Vector3.Transform(Vector3.UnitX, rotation), Vector3.Transform(Vector3.UnitY, rotation),
            Vector3.Transform(Vector3.UnitZ, rotation), 1 << index);
        return placedLabels.AsSpan(0, n);
    }

    /// <summary>Width of a line of text in line heights, per character: a generous mean for the game's sans faces.</summary>
    private const float GlyphWidthPerHeight = 0.62f;

    /// <summary>Moves up (each to just above the label in the way) tried before a label that overlaps nearer ones is
    /// left out: a bunch shows its four nearest names, not a tower of them.</summary>
    private const int StackSteps = 3;

    private int Layout(Camera camera, Vector3 eye, Vector3 right, Vector3 up, Vector3 forward, int bit)
    {
        float screenW = camera.PixelWidth, screenH = camera.PixelHeight;
        float tanHalf = MathF.Tan(camera.EffectiveFieldOfView * Mathx.Deg2Rad * 0.5f);
        int candidates = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not TextLabel3D label || (label.CameraMask & bit) == 0 || label.MaterialArray.Length == 0) continue;
            if (string.IsNullOrEmpty(label.Text)) continue;
            Vector3 center = label.Transform.Position + label.Offset;
            Vector3 v = center - eye;
            float distance = v.Length();
            float reach = label.MaxDistance;
            float depth = Vector3.Dot(v, forward);
            if (distance > reach || depth <= camera.NearClip) continue;
            // Toward the draw distance the label fades over its last tenth instead of popping out.
            float alpha = label.NearFadeAt(distance) * (float.IsPositiveInfinity(reach) ? 1f : Mathx.Clamp01((reach - distance) / (reach * 0.1f)));
            if (alpha <= 0.004f) continue;
            float metresPerScreen = 2f * depth * tanHalf;
            float fraction = Math.Clamp(label.Height / metresPerScreen, label.MinScreenHeight, label.MaxScreenHeight);
            float h = fraction * screenH;
            float w = label.Text.Length * GlyphWidthPerHeight * h;
            float x = (Vector3.Dot(v, right) / (depth * tanHalf * (screenW / screenH)) + 1f) * 0.5f * screenW;
            float y = (Vector3.Dot(v, up) / (depth * tanHalf) + 1f) * 0.5f * screenH;
            if (placedLabels.Length == candidates) Array.Resize(ref placedLabels, Math.Max(64, candidates * 2));
            placedLabels[candidates] = new PlacedLabel(label, new ScreenRect(x - w * 0.5f, y - h * 0.5f, w, h), center, fraction * metresPerScreen, alpha);
            if (labelDepths.Length < placedLabels.Length) Array.Resize(ref labelDepths, placedLabels.Length);
            labelDepths[candidates] = depth;
            candidates++;
        }
        SortByDepth(candidates);

        int kept = 0;
        for (int i = 0; i < candidates; i++)
        {
            PlacedLabel p = placedLabels[i];
            float lift = 0f;
            bool found = false;
            int steps = p.Label.Stacks ? StackSteps : 0;
            for (int step = 0; step <= steps; step++)
            {
                int blocker = FirstOverlap(p.Rect with { Y = p.Rect.Y + lift }, kept);
                if (blocker == -1)
                {
                    found = true;
                    break;
                }
                // A label never goes round a keep-out area: it would sit oddly detached from its rider.
                if (blocker == KeptOut) break;
                lift = placedLabels[blocker].Rect.Top + p.Rect.Height * 0.12f - p.Rect.Y;
            }
            if (!found) continue;
            Vector3 shift = up * (lift / screenH * 2f * labelDepths[i] * tanHalf);
            placedLabels[kept++] = p with { Rect = p.Rect with { Y = p.Rect.Y + lift }, Center = p.Center + shift };
        }
        Array.Clear(placedLabels, kept, candidates - kept);
        return kept;
    }

    private const int KeptOut = -2;

    /// <summary>The least gap between two names side by side, in line heights.</summary>
    public const float LabelGapPerHeight = 0.5f;

    /// <summary>The first of the first <paramref name="placed"/> labels that <paramref name="r"/> overlaps, <see cref="KeptOut"/>
    /// when it covers a keep-out area, -1 when it is free.</summary>
    private int FirstOverlap(in ScreenRect r, int placed)
    {
        for (int k = 0; k < labelKeepOuts.Count; k++)
        {
            if (labelKeepOuts[k].Overlaps(r)) return KeptOut;
        }
        // Names side by side keep a gap of about two spaces, and a line's tenth above and below: two that touch
        // read as one ("UgoGreta"), the more so as their widths are estimates.
        ScreenRect spaced = r.Grown(r.Height * LabelGapPerHeight, r.Height * 0.1f);
        for (int k = 0; k < placed; k++)
        {
            if (placedLabels[k].Rect.Overlaps(spaced)) return k;
        }
        return -1;
    }

    /// <summary>Insertion sort of the candidates, nearest first (a handful of labels, nearly sorted frame to frame).</summary>
    private void SortByDepth(int count)
    {
        for (int i = 1; i < count; i++)
        {
            PlacedLabel p = placedLabels[i];
            float d = labelDepths[i];
            int j = i - 1;
            while (j >= 0 && labelDepths[j] > d)
            {
                placedLabels[j + 1] = placedLabels[j];
                labelDepths[j + 1] = labelDepths[j];
                j--;
            }
            placedLabels[j + 1] = p;
            labelDepths[j + 1] = d;
        }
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

    private void DrawTransparentGroups(IRenderDevice device)
    {
        for (int i = 0; i < activeGroups.Count; i++)
        {
            DrawGroup g = activeGroups[i];
            if (!g.Material.IsOpaque && g.Count > 0) DrawGrouped(device, g);
        }
    }

    private void DrawGrouped(IRenderDevice device, DrawGroup g)
    {
        stats.Vertices += g.Mesh.VertexCount * g.Count;
        stats.Triangles += g.Mesh.TriangleCount * g.Count;
        if (g.Count == 1) device.DrawMesh(g.Mesh, g.Material, g.Transforms[0]);
        else
        {
            device.DrawMeshInstanced(g.Mesh, g.Material, g.Transforms.AsSpan(0, g.Count));
            stats.InstancedDraws++;
        }
        stats.DrawCalls++;
        g.Count = 0;
    }

    /// <summary>Squared distance from <paramref name="eye"/> to the nearest point of the box (0 inside it).</summary>
    private static float NearestDistanceSquared(in Bounds b, Vector3 eye) =>
        Vector3.Max(Vector3.Abs(b.Center - eye) - b.Extents, Vector3.Zero).LengthSquared();

    private static float DrawDistance(in Bounds b, Vector3 eye, Material material) =>
        material.Backdrop ? float.MaxValue : NearestDistanceSquared(b, eye);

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

        /// <summary>Squared distance from the eye to the nearest member's bounds, this camera.</summary>
        public float Nearest;

        public void Add(in Matrix4x4 m, float distanceSquared)
        {
            if (Count == Transforms.Length) Array.Resize(ref Transforms, Count * 2);
            if (Count == 0 || distanceSquared < Nearest) Nearest = distanceSquared;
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
