using Texture2D = Raylib_cs.Texture2D;
using System.Numerics;
using Raylib_cs;
using Switchback.Engine.Rendering;
using EngineMesh = Switchback.Engine.Rendering.Mesh;
using EngineMaterial = Switchback.Engine.Rendering.Material;
using EngineTexture = Switchback.Engine.Rendering.Texture;
using RL = Raylib_cs.Raylib;
using BlendMode = Switchback.Engine.Rendering.BlendMode;
using RlMesh = Raylib_cs.Mesh;
using RlMaterial = Raylib_cs.Material;

namespace Switchback.Engine.Backends.Raylib;

/// <summary>
/// Draws the render module's calls with raylib. Our world is left-handed; raylib's is right-handed. Rather than
/// mirroring z on both the meshes and the camera (the two mirrors cancel), the device gives the GPU the engine's
/// own view and projection (a camera looking along +z, clip depth in [-w, w]) and swaps two corners of every
/// triangle at upload, since a mirror-free left-handed picture shows front faces clockwise and GL culls those.
/// So +x lands on the right of the screen, and lighting works in engine world space. Meshes and textures are
/// uploaded lazily on first draw and re-uploaded after they change; GPU copies of meshes that are no longer
/// referenced are released in a periodic sweep. Every few thousand vertices the device flushes the GL command
/// stream: a software rasteriser starts filling the pixels of what it has while the rest is still being sent,
/// instead of doing all of it in the buffer swap. With a render scale below 1 the cameras draw into a render
/// texture of the scaled size, which is stretched over the window before the overlays.
/// </summary>
internal sealed unsafe class RaylibRenderDevice : IRenderDevice, IDisposable
{
    private const int CullFaceFront = 0;
    private const int CullFaceBack = 1;

    private readonly RaylibBackend backend;
    private readonly List<(WeakReference<EngineMesh> Owner, GpuMesh Gpu)> uploadedMeshes = new();
    private readonly List<(WeakReference<EngineTexture> Owner, GpuTexture Gpu)> uploadedTextures = new();
    /// <summary>The lit programs by <see cref="LitIndex"/>, each compiled on first use.</summary>
    private readonly ShaderProgram?[] litPrograms = new ShaderProgram?[16];
    private readonly ShaderProgram effect;
    private SceneUniforms scene;
    private Matrix4x4[] instanceBuffer = new Matrix4x4[64];
    private readonly int[] asciiGlyphs = new int[128];
    private uint glyphFontTexture;
    private Texture2D whiteTexture;
    private CameraFrame frame;
    private int frames;
    private RenderTexture2D sceneTarget;
    private bool cameraThisFrame;
    private bool drawingIntoTarget;

    public RaylibRenderDevice(RaylibBackend backend)
    {
        this.backend = backend;
        effect = new ShaderProgram(RaylibShaders.EffectVertex, RaylibShaders.EffectFragment, instanced: false);
        whiteTexture = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>Draw calls sent to the GPU in the last frame (meshes count once per 16-bit piece).</summary>
    public int GpuDrawCalls { get; private set; }

    private int drawCallsThisFrame;

    /// <summary>Vertices sent between two flushes: small enough to keep the rasteriser busy, large enough that a flush's per-tile cost stays low.</summary>
    private const int FlushVertexInterval = 8000;

    private readonly delegate* unmanaged<void> glFlush = LoadGlFlush();
    private long verticesSinceFlush;

    /// <summary>glFlush from the system's GL library (raylib does not export it); null where it cannot be found, and then nothing is flushed early.</summary>
    private static delegate* unmanaged<void> LoadGlFlush()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (string name in names)
        {
            if (System.Runtime.InteropServices.NativeLibrary.TryLoad(name, out IntPtr library)
                && System.Runtime.InteropServices.NativeLibrary.TryGetExport(library, "glFlush", out IntPtr flush))
                return (delegate* unmanaged<void>)flush;
        }
        return null;
    }

    private void CountVertices(long vertices)
    {
        verticesSinceFlush += vertices;
        if (verticesSinceFlush >= FlushVertexInterval) Flush();
    }

    /// <summary>Sends the GL commands so far on their way (the rasteriser starts on them); nothing waits for them.</summary>
    internal void Flush()
    {
        verticesSinceFlush = 0;
        if (glFlush != null) glFlush();
    }

    /// <summary>The size in pixels at which the last frame's cameras drew: the window's, or less at a render scale below 1.</summary>
    public (int Width, int Height) SceneSize { get; private set; }

    public void BeginFrame()
    {
        backend.BeginDrawingOnce();
        // A frame cut short (an exception mid-draw) must not leave the next one drawing into the target.
        if (drawingIntoTarget) EndScene();
        cameraThisFrame = false;
        SceneSize = (backend.ScreenWidth, backend.ScreenHeight);
        GpuDrawCalls = drawCallsThisFrame;
        drawCallsThisFrame = 0;
        if (++frames % 300 == 0) ReleaseUnreferenced();
    }

    public void BeginCamera(in CameraFrame cameraFrame)
    {
        frame = cameraFrame;
        RenderSettings s = frame.Lighting;
        if (!cameraThisFrame)
        {
            cameraThisFrame = true;
            BeginScene(s.RenderScale);
        }
        switch (frame.Clear)
        {
            case CameraClear.Sky:
                RL.ClearBackground(ToColor(s.FogColor));
                DrawSky(s);
                break;
            case CameraClear.SolidColor:
                RL.ClearBackground(ToColor(frame.ClearColor));
                break;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(frame.Projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(frame.WorldToCamera));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();

        Color4 lc = s.LightColor * s.LightIntensity;
        scene = new SceneUniforms(
            s.LightDirection,
            new Vector3(lc.R, lc.G, lc.B),
            new Vector3(s.AmbientColor.R, s.AmbientColor.G, s.AmbientColor.B),
            frame.Position,
            new Vector3(s.FogColor.R, s.FogColor.G, s.FogColor.B),
            new Vector3(s.FogStart * s.FogDistanceScale, s.FogEnd * s.FogDistanceScale, s.FogEnabled ? 1f : 0f));
        foreach (ShaderProgram? p in litPrograms) p?.SetScene(scene, lit: true);
        effect.SetScene(scene, lit: false);
    }

    /// <summary>What a camera gives every program: the light, the eye and the fog.</summary>
    private readonly record struct SceneUniforms(Vector3 LightDirection, Vector3 LightColor, Vector3 AmbientColor, Vector3 ViewPosition, Vector3 FogColor, Vector3 FogParams);

    private static int LitIndex(bool instanced, bool textured, bool smeared, bool flat) =>
        (instanced ? 1 : 0) | (textured ? 2 : 0) | (smeared ? 4 : 0) | (flat ? 8 : 0);

    /// <summary>
    /// The lit program for a material: with a texture read only when it has a texture, with the speed smear only
    /// while its power is above 0 (the picture at 0 is the plain one), and for a welded flat mesh with the colour of
    /// each triangle's last corner.
    /// </summary>
    private ShaderProgram LitFor(EngineMaterial material, bool instanced, bool flat)
    {
        bool textured = material.Texture != null;
        bool smeared = material.GetFloat(RaylibShaders.PowerFloat) > 0f;
        int index = LitIndex(instanced, textured, smeared, flat);
        ShaderProgram? p = litPrograms[index];
        if (p == null)
        {
            string vertex = instanced ? RaylibShaders.LitInstancedVertex : RaylibShaders.LitVertex;
            string fragment = RaylibShaders.LitFragment(textured, smeared);
            if (flat) (vertex, fragment) = (RaylibShaders.Flat(vertex), RaylibShaders.Flat(fragment));
            p = new ShaderProgram(vertex, fragment, instanced, smeared ? RaylibShaders.SmearMaterialFloats : []);
            p.SetScene(scene, lit: true);
            litPrograms[index] = p;
        }
        return p;
    }

    /// <summary>
    /// Before the frame's first camera: below scale 1, points the drawing at the scene target, (re)made at the
    /// scaled window size when the window or the scale changed since the last frame.
    /// </summary>
    private void BeginScene(float scale)
    {
        int sw = backend.ScreenWidth, sh = backend.ScreenHeight;
        if (scale >= 1f)
        {
            SceneSize = (sw, sh);
            return;
        }
        int w = Math.Max(1, (int)MathF.Round(sw * scale)), h = Math.Max(1, (int)MathF.Round(sh * scale));
        if (sceneTarget.Id == 0 || sceneTarget.Texture.Width != w || sceneTarget.Texture.Height != h)
        {
            ReleaseSceneTarget();
            sceneTarget = RL.LoadRenderTexture(w, h);
            RL.SetTextureFilter(sceneTarget.Texture, TextureFilter.Bilinear);
        }
        SceneSize = (w, h);
        RL.BeginTextureMode(sceneTarget);
        drawingIntoTarget = true;
    }

    /// <summary>Stretches the scene target over the window. Blending is off: the target's alpha is not the picture's.</summary>
    private void EndScene()
    {
        if (!drawingIntoTarget) return;
        drawingIntoTarget = false;
        RL.EndTextureMode();
        Rlgl.DisableColorBlend();
        Texture2D t = sceneTarget.Texture;
        // Render textures are stored bottom-up: a negative source height turns the picture the right way up.
        RL.DrawTexturePro(t, new Rectangle(0f, 0f, t.Width, -t.Height), new Rectangle(0f, 0f, backend.ScreenWidth, backend.ScreenHeight),
            Vector2.Zero, 0f, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private void ReleaseSceneTarget()
    {
        if (sceneTarget.Id != 0) RL.UnloadRenderTexture(sceneTarget);
        sceneTarget = default;
    }

    /// <summary>Sky gradient from the top of the screen down to the horizon, where it meets the fog colour.</summary>
    private void DrawSky(RenderSettings s)
    {
        (int w, int h) = SceneSize;
        Vector3 flat = new(frame.Forward.X, 0f, frame.Forward.Z);
        float horizonY = h * 0.5f;
        if (flat.LengthSquared() > 1e-6f)
        {
            Vector3 far = frame.Position + Vector3.Normalize(flat) * (frame.FarClip * 0.9f);
            Vector4 clip = Vector4.Transform(new Vector4(far, 1f), frame.WorldToCamera * frame.Projection);
            if (clip.W > 1e-5f) horizonY = (1f - (clip.Y / clip.W + 1f) * 0.5f) * h;
        }
        else if (frame.Forward.Y < 0f) horizonY = -1f;
        else horizonY = h + 1f;
        int horizon = (int)Math.Clamp(horizonY, 0f, h);
        if (horizon <= 0) return;
        // Opaque colours over a cleared screen: blending would only read back what the sky paints over.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        RL.DrawRectangleGradientV(0, 0, w, horizon, ToColor(s.SkyColor), ToColor(s.FogColor));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    public void DrawMesh(EngineMesh mesh, EngineMaterial material, in Matrix4x4 localToWorld)
    {
        GpuMesh gpu = Upload(mesh);
        if (gpu.Pieces.Length == 0) return;
        bool mirrored = localToWorld.GetDeterminant() < 0f;
        RlMaterial m = Prepare(LitFor(material, instanced: false, gpu.Flat), material);
        if (mirrored) Rlgl.SetCullFace(CullFaceFront);
        Matrix4x4 transform = Matrix4x4.Transpose(localToWorld);
        foreach (RlMesh piece in gpu.Pieces)
        {
            RL.DrawMesh(piece, m, transform);
            drawCallsThisFrame++;
        }
        if (mirrored) Rlgl.SetCullFace(CullFaceBack);
        Finish(material);
        CountVertices(mesh.VertexCount);
    }

    public void DrawMeshInstanced(EngineMesh mesh, EngineMaterial material, ReadOnlySpan<Matrix4x4> localToWorld)
    {
        GpuMesh gpu = Upload(mesh);
        if (gpu.Pieces.Length == 0 || localToWorld.IsEmpty) return;
        if (instanceBuffer.Length < localToWorld.Length) instanceBuffer = new Matrix4x4[Math.Max(localToWorld.Length, instanceBuffer.Length * 2)];
        for (int i = 0; i < localToWorld.Length; i++) instanceBuffer[i] = Matrix4x4.Transpose(localToWorld[i]);
        RlMaterial m = Prepare(LitFor(material, instanced: true, gpu.Flat), material);
        fixed (Matrix4x4* p = instanceBuffer)
        {
            foreach (RlMesh piece in gpu.Pieces)
            {
                RL.DrawMeshInstanced(piece, m, p, localToWorld.Length);
                drawCallsThisFrame++;
            }
        }
        Finish(material);
        CountVertices((long)mesh.VertexCount * localToWorld.Length);
    }

    public void DrawEffect(ReadOnlySpan<EffectVertex> triangles, EngineMaterial material)
    {
        if (triangles.Length < 3) return;
        Texture2D texture = material.Texture != null ? UploadTexture(material.Texture).Texture : whiteTexture;
        BeginEffect(material.Blend);
        Color4 tint = material.Color;
        const int chunk = 3 * 1000;
        for (int start = 0; start + 2 < triangles.Length; start += chunk)
        {
            int end = Math.Min(triangles.Length - triangles.Length % 3, start + chunk);
            Rlgl.CheckRenderBatchLimit(end - start);
            Rlgl.Begin((int)DrawMode.Triangles);
            // After Begin: a change of draw mode resets the batch's texture to the default one.
            Rlgl.SetTexture(texture.Id);
            for (int i = start; i < end; i++)
            {
                ref readonly EffectVertex v = ref triangles[i];
                Color c = ToColor(v.Color * tint);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
                Rlgl.Vertex3f(v.Position.X, v.Position.Y, v.Position.Z);
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
        EndEffect();
        drawCallsThisFrame++;
    }

    public void DrawLabels(ReadOnlySpan<LabelDraw> labels, Vector3 right, Vector3 up)
    {
        Font font = backend.Fonts.Default;
        if (labels.IsEmpty || font.GlyphCount == 0 || font.BaseSize == 0) return;
        if (font.Texture.Id != glyphFontTexture) CacheGlyphs(font);
        float spacing = font.BaseSize * 0.02f;
        float tw = font.Texture.Width, th = font.Texture.Height;
        // One blend and shader state for the batch; rlgl merges every label's triangles into one draw while the
        // texture and mode stay the same, flushing only when its vertex buffer fills.
        BeginEffect(BlendMode.Transparent);
        bool overScene = false;
        foreach (ref readonly LabelDraw label in labels)
        {
            if (label.OverScene != overScene)
            {
                // The depth test is state of the whole batch: draw what is queued before switching it.
                Rlgl.DrawRenderBatchActive();
                overScene = label.OverScene;
                if (overScene) Rlgl.DisableDepthTest();
                else Rlgl.EnableDepthTest();
            }
            string text = label.Text;
            float scale = label.Height / font.BaseSize;
            float width = 0f;
            for (int i = 0; i < text.Length; i++) width += Advance(font, GlyphIndex(font, text[i])) + (i > 0 ? spacing : 0f);
            Color c = ToColor(label.Color);
            Vector3 center = label.Center;
            Vector3 r = right * scale, u = up * scale;
            float pen = -width * 0.5f;
            Rlgl.CheckRenderBatchLimit(text.Length * 6);
            Rlgl.Begin((int)DrawMode.Triangles);
            // After Begin: a change of draw mode resets the batch's texture to the default one.
            Rlgl.SetTexture(font.Texture.Id);
            for (int i = 0; i < text.Length; i++)
            {
                int g = GlyphIndex(font, text[i]);
                Rectangle rec = font.Recs[g];
                if (text[i] != ' ' && rec.Width > 0f)
                {
                    GlyphInfo glyph = font.Glyphs[g];
                    // Font space runs down from the top of the line; the label is centred on its line.
                    float x0 = pen + glyph.OffsetX, x1 = x0 + rec.Width;
                    float y0 = font.BaseSize * 0.5f - glyph.OffsetY, y1 = y0 - rec.Height;
                    Vector3 p00 = center + r * x0 + u * y1;
                    Vector3 p10 = center + r * x1 + u * y1;
                    Vector3 p11 = center + r * x1 + u * y0;
                    Vector3 p01 = center + r * x0 + u * y0;
                    float u0 = rec.X / tw, u1 = (rec.X + rec.Width) / tw, v0 = rec.Y / th, v1 = (rec.Y + rec.Height) / th;
                    Corner(p00, u0, v1, c);
                    Corner(p10, u1, v1, c);
                    Corner(p11, u1, v0, c);
                    Corner(p00, u0, v1, c);
                    Corner(p11, u1, v0, c);
                    Corner(p01, u0, v0, c);
                }
                pen += Advance(font, g) + spacing;
            }
            Rlgl.End();
        }
        if (overScene)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthTest();
        }
        Rlgl.SetTexture(0);
        EndEffect();
        drawCallsThisFrame++;
    }

    /// <summary>Glyph indices of the printable ASCII range, so labels look them up without a native call.</summary>
    private void CacheGlyphs(Font font)
    {
        for (int i = 0; i < asciiGlyphs.Length; i++) asciiGlyphs[i] = RL.GetGlyphIndex(font, i);
        glyphFontTexture = font.Texture.Id;
    }

    private int GlyphIndex(Font font, char ch) => ch < asciiGlyphs.Length ? asciiGlyphs[ch] : RL.GetGlyphIndex(font, ch);

    private static float Advance(Font font, int glyphIndex)
    {
        int advance = font.Glyphs[glyphIndex].AdvanceX;
        return advance != 0 ? advance : font.Recs[glyphIndex].Width;
    }

    private static void Corner(Vector3 p, float u, float v, Color c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    public void EndCamera()
    {
        Rlgl.DrawRenderBatchActive();
        // The scene's last pixels fill while the overlays are sent.
        Flush();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        RL.EndMode3D();
    }

    public void BeginOverlays()
    {
        backend.OverlaysStartedAt = System.Diagnostics.Stopwatch.GetTimestamp();
        EndScene();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
    }

    private void BeginEffect(BlendMode blend)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        if (blend != BlendMode.Opaque) Rlgl.DisableDepthMask();
        RL.BeginShaderMode(effect.Shader);
        RL.BeginBlendMode(blend == BlendMode.Additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
    }

    private static void EndEffect()
    {
        RL.EndBlendMode();
        RL.EndShaderMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private RlMaterial Prepare(ShaderProgram program, EngineMaterial material)
    {
        RlMaterial m = program.Material;
        m.Maps[(int)MaterialMapIndex.Albedo].Color = ToColor(material.Color);
        m.Maps[(int)MaterialMapIndex.Albedo].Texture = material.Texture != null ? UploadTexture(material.Texture).Texture : whiteTexture;
        program.Set("lighting", material.Shader == MaterialShader.Lit ? 1f : 0f);
        program.Set("fogShare", material.Fog);
        // Every material float the program reads is set for every material: a uniform keeps its value between
        // draws, so a material without the float must not draw with the last one's.
        foreach (string name in program.MaterialFloats) program.Set(name, material.GetFloat(name));
        if (material.Blend != BlendMode.Opaque)
        {
            Rlgl.DisableDepthMask();
            RL.BeginBlendMode(material.Blend == BlendMode.Additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
        }
        return m;
    }

    private static void Finish(EngineMaterial material)
    {
        if (material.Blend == BlendMode.Opaque) return;
        RL.EndBlendMode();
        Rlgl.EnableDepthMask();
    }

    public void Prepare(EngineMesh mesh, EngineMaterial material)
    {
        bool flat = Upload(mesh).Flat;
        if (material.Texture != null) UploadTexture(material.Texture);
        LitFor(material, instanced: false, flat);
        LitFor(material, instanced: true, flat);
    }

    private GpuMesh Upload(EngineMesh mesh)
    {
        // Data left by another device (an earlier window in this process) is not ours to use.
        if (mesh.DeviceData is not GpuMesh gpu || gpu.Device != this)
        {
            gpu = new GpuMesh(this);
            uploadedMeshes.Add((new WeakReference<EngineMesh>(mesh), gpu));
            mesh.DeviceData = gpu;
        }
        if (gpu.Version != mesh.Version) gpu.Load(mesh);
        return gpu;
    }

    private GpuTexture UploadTexture(EngineTexture texture)
    {
        if (texture.DeviceData is not GpuTexture gpu || gpu.Device != this)
        {
            gpu = new GpuTexture(this);
            uploadedTextures.Add((new WeakReference<EngineTexture>(texture), gpu));
            texture.DeviceData = gpu;
        }
        if (gpu.Version != texture.Version) gpu.Load(texture);
        return gpu;
    }

    private void ReleaseUnreferenced()
    {
        for (int i = uploadedMeshes.Count - 1; i >= 0; i--)
        {
            if (uploadedMeshes[i].Owner.TryGetTarget(out _)) continue;
            uploadedMeshes[i].Gpu.Release();
            uploadedMeshes.RemoveAt(i);
        }
        for (int i = uploadedTextures.Count - 1; i >= 0; i--)
        {
            if (uploadedTextures[i].Owner.TryGetTarget(out _)) continue;
            uploadedTextures[i].Gpu.Release();
            uploadedTextures.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        foreach (var (_, gpu) in uploadedMeshes) gpu.Release();
        foreach (var (_, gpu) in uploadedTextures) gpu.Release();
        uploadedMeshes.Clear();
        uploadedTextures.Clear();
        ReleaseSceneTarget();
        foreach (ShaderProgram? p in litPrograms) p?.Dispose();
        Array.Clear(litPrograms);
        effect.Dispose();
    }

    internal static Color ToColor(Color4 c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));

    /// <summary>A compiled shader with its raylib material and a cache of uniform locations by name.</summary>
    private sealed class ShaderProgram : IDisposable
    {
        private readonly Dictionary<string, int> locations = new(StringComparer.Ordinal);

        public ShaderProgram(string vertex, string fragment, bool instanced, params string[] materialFloats)
        {
            MaterialFloats = materialFloats;
            Shader = RL.LoadShaderFromMemory(vertex, fragment);
            if (!RL.IsShaderValid(Shader)) throw new InvalidOperationException("A built-in shader did not compile; see the raylib log above.");
            Shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = RL.GetShaderLocation(Shader, "mvp");
            if (instanced) Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = RL.GetShaderLocationAttrib(Shader, "instanceTransform");
            else Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = RL.GetShaderLocation(Shader, "matModel");
            RlMaterial material = RL.LoadMaterialDefault();
            material.Shader = Shader;
            Material = material;
        }

        public Shader Shader { get; }
        public RlMaterial Material { get; }

        public void SetScene(in SceneUniforms u, bool lit)
        {
            if (lit)
            {
                Set("lightDirection", u.LightDirection);
                Set("lightColor", u.LightColor);
                Set("ambientColor", u.AmbientColor);
            }
            Set("viewPosition", u.ViewPosition);
            Set("fogColor", u.FogColor);
            Set("fogParams", u.FogParams);
            Set("fogShare", 1f);
        }

        private int Location(string name)
        {
            if (!locations.TryGetValue(name, out int loc))
            {
                loc = RL.GetShaderLocation(Shader, name);
                locations[name] = loc;
            }
            return loc;
        }

        public void Set(string name, float value)
        {
            int loc = Location(name);
            if (loc >= 0) RL.SetShaderValue(Shader, loc, &value, ShaderUniformDataType.Float);
        }

        public void Set(string name, Vector3 value)
        {
            int loc = Location(name);
            if (loc >= 0) RL.SetShaderValue(Shader, loc, &value, ShaderUniformDataType.Vec3);
        }

        /// <summary>The material floats the program reads, each a uniform of the same name.</summary>
        public string[] MaterialFloats { get; }

        public void Dispose()
        {
            // The material's shader is ours; detach it so unloading the material leaves the shader to us.
            RlMaterial m = Material;
            m.Maps[(int)MaterialMapIndex.Albedo].Texture = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            m.Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
            RL.UnloadMaterial(m);
            RL.UnloadShader(Shader);
        }
    }

    /// <summary>
    /// The GPU copy of an engine mesh: one raylib mesh per 16-bit piece, triangles turned for GL. A flat-shaded mesh
    /// that does not change every frame goes up welded (<see cref="FlatMeshWelding"/>) and draws with a flat program.
    /// </summary>
    private sealed class GpuMesh(RaylibRenderDevice device)
    {
        public readonly RaylibRenderDevice Device = device;
        public RlMesh[] Pieces = [];
        public int Version = -1;
        public bool Flat;

        public void Load(EngineMesh mesh)
        {
            Release();
            Flat = !mesh.IsDynamic && FlatMeshWelding.IsFlat(mesh);
            EngineMesh source = Flat ? FlatMeshWelding.Weld(mesh) : mesh;
            EngineMesh[] parts = source.TriangleCount == 0 ? [] : source.SplitByVertexLimit();
            var pieces = new RlMesh[parts.Length];
            for (int p = 0; p < parts.Length; p++) pieces[p] = Build(parts[p], mesh.IsDynamic);
            Pieces = pieces;
            Version = mesh.Version;
        }

        private static RlMesh Build(EngineMesh part, bool dynamic)
        {
            int vc = part.VertexCount, tc = part.TriangleCount;
            var m = new RlMesh(vc, tc);
            m.AllocVertices();
            m.AllocNormals();
            m.AllocColors();
            m.AllocTexCoords();
            m.AllocIndices();
            Span<Vector3> v = m.VerticesAs<Vector3>();
            Span<Vector3> n = m.NormalsAs<Vector3>();
            Span<Color> c = m.ColorsAs<Color>();
            Span<Vector2> uv = m.TexCoordsAs<Vector2>();
            Span<ushort> ix = m.IndicesAs<ushort>();
            Vector3[] pv = part.Vertices;
            Vector3[]? pn = part.Normals;
            Color4[]? pc = part.Colors;
            Vector2[]? pu = part.Uvs;
            for (int i = 0; i < vc; i++)
            {
                v[i] = pv[i];
                n[i] = pn != null ? pn[i] : Vector3.UnitY;
                c[i] = pc != null ? ToColor(pc[i]) : Color.White;
                uv[i] = pu != null ? pu[i] : Vector2.Zero;
            }
            int[] src = part.Indices;
            for (int i = 0; i + 2 < src.Length; i += 3)
            {
                ix[i] = (ushort)src[i];
                ix[i + 1] = (ushort)src[i + 2];
                ix[i + 2] = (ushort)src[i + 1];
            }
            RL.UploadMesh(ref m, dynamic);
            return m;
        }

        public void Release()
        {
            foreach (RlMesh m in Pieces) RL.UnloadMesh(m);
            Pieces = [];
            Version = -1;
        }
    }

    private sealed class GpuTexture(RaylibRenderDevice device)
    {
        public readonly RaylibRenderDevice Device = device;
        public Texture2D Texture;
        public int Version = -1;

        public void Load(EngineTexture texture)
        {
            Release();
            var image = new Image
            {
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
                Data = RL.MemAlloc((uint)texture.Pixels.Length),
            };
            texture.Pixels.AsSpan().CopyTo(new Span<byte>(image.Data, texture.Pixels.Length));
            Texture = RL.LoadTextureFromImage(image);
            RL.UnloadImage(image);
            if (texture.Smooth)
            {
                RL.GenTextureMipmaps(ref Texture);
                RL.SetTextureFilter(Texture, TextureFilter.Trilinear);
            }
            Version = texture.Version;
        }

        public void Release()
        {
            if (Texture.Id != 0) RL.UnloadTexture(Texture);
            Texture = default;
            Version = -1;
        }
    }
}
