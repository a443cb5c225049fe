/*
 * Builds one scene through the host's scene list, then times a local frame function that moves the
 * camera and the movers by a fixed step and runs the host once. Build fills the mover list and
 * returns the camera, so the scene has to be loaded before the first frame. The figures come out
 * as one JSON line, with renderer and draw counts read once after timing. Without a display on
 * Linux, a line saying the run was skipped is written instead.
 */
using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Backends.Raylib;
using Switchback.Engine.Rendering;
using Switchback.Engine.UI;

namespace Switchback.Benchmarks;

/// <summary>
/// Windowed frames at 1280×720 of a level-sized scene: about 1,400 static scenery renderers merged by the
/// static batcher, 150 moving rider and car renderers (instanced), lit and fogged, the camera travelling down
/// the track, and a 200-rectangle screen overlay. Frame pacing is off, so the figure is what the machine can do.
/// </summary>
public sealed class RenderSceneBenchmark : IBenchmark
{
    public string Name => "render.scene";

    private const float TrackLength = 1200f;
    private const float CameraSpeed = 20f;

    public void Run(TextWriter output)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            output.WriteLine($"{{\"bench\":\"{Name}\",\"skipped\":\"no display (DISPLAY is not set); run under xvfb-run -a -s '-screen 0 1280x1024x24'\"}}");
            return;
        }
        // The GUID gives each run its own data directory, so runs side by side don't share files.
        // The host is declared inside the try block and so is disposed before the finally block
        // deletes the directory.
        string data = Path.Combine(Path.GetTempPath(), "switchback-bench-" + Guid.NewGuid().ToString("N"));
        var backend = new RaylibBackend(new RaylibBackendOptions { Width = 1280, Height = 720, Title = "render.scene", VSync = false, DefaultFrameRate = 0 });
        try
        {
            using var host = new GameHost(backend, new HostOptions { DataDirectory = data, LogToFile = false, LogToConsole = false });
            var movers = new List<(Switchback.Engine.Transform Transform, float Speed, float Lane)>();
            Camera? camera = null;
            host.Scenes.SetBuildList([new SceneDefinition("Bench", _ => camera = Build(movers))]);
            host.Scenes.LoadImmediately(0);
            ScreenOverlays.Of(host).Add(new RectangleOverlay(host.Modules.Get<IUiPainter>()!));
            RenderWorld world = RenderWorld.Of(host);

            float t = 0f;
            // Time advances by 1/60 s per call, not by the clock, so a slow machine draws the same
            // sequence of positions as a fast one. The camera target x grows 20 units per 60 calls
            // and wraps at 1,100, which keeps the view 100 units short of the track's end.
            void Frame()
            {
                t += 1f / 60f;
                float x = (t * CameraSpeed) % (TrackLength - 100f);
                camera!.Transform.Position = new Vector3(x - 8f, 6f, 0f);
                camera.Transform.LookAt(new Vector3(x + 12f, 1f, 0f));
                foreach (var (tr, speed, lane) in movers)
                {
                    // Each mover runs through a 120-unit window that travels with the camera, from
                    // 20 behind x to 100 ahead, so the movers stay near the view however far the
                    // camera has gone. At speed 8 and t = 10 the offset is 80 - 20 = 60 ahead of
                    // x. The sine sways it at most 0.5 to either side of its lane.
                    float mx = x + ((speed * t) % 120f) - 20f;
                    tr.Position = new Vector3(mx, tr.Position.Y, lane + MathF.Sin(t * speed * 0.2f) * 0.5f);
                }
                host.RunFrame();
            }

            Measurement.Result r = Measurement.Measure(Frame, warmup: 120, iterations: 900, unit: "ms");
            // These stats describe the last frame drawn, not an average over the measured ones.
            RenderStats stats = world.LastFrameStats;
            output.WriteLine(r
                .With("fps", 1000.0 / r.Mean)
                .With("renderers", world.RendererCount)
                .With("batches", world.BatchCount)
                .With("visible", stats.VisibleRenderers)
                .With("drawCalls", stats.DrawCalls)
                .With("gpuDrawCalls", backend.LastFrameDrawCalls)
                .With("width", backend.ScreenWidth)
                .With("height", backend.ScreenHeight)
                .ToJson(Name));
            host.Shutdown();
        }
        finally
        {
            // A directory that was never created also ends up here, since
            // DirectoryNotFoundException is an IOException.
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// Runs as the scene's build callback, while the host is current. Fog ends at 180, inside the
    /// far clip of 250.
    /// </summary>
    private static Camera Build(List<(Transform, float, float)> movers)
    {
        RenderSettings.Of(GameHost.Current!).FogStart = 40f;
        RenderSettings.Of(GameHost.Current!).FogEnd = 180f;
        var camObj = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        Camera camera = camObj.AddComponent<Camera>();
        camera.FieldOfView = 100f;
        camera.FarClip = 250f;

        var palette = new[]
        {
            new Material(new Color4(0.5f, 0.8f, 0.36f)), new Material(new Color4(0.42f, 0.44f, 0.5f)),
            new Material(new Color4(0.55f, 0.38f, 0.24f)), new Material(new Color4(0.22f, 0.62f, 0.3f)),
            new Material(new Color4(0.72f, 0.7f, 0.68f)), new Material(new Color4(0.95f, 0.9f, 0.8f)),
            new Material(new Color4(0.85f, 0.3f, 0.25f)),
        };
        var scenery = new SceneObject("Scenery");
        // The fixed seed repeats the same layout on every run. An extra draw anywhere below shifts
        // everything placed after it and makes figures incomparable with earlier ones.
        var random = new Random(7);
        Mesh box = Mesh.Box(), cone = Mesh.Cone(1.4f, 3.2f, 14), trunk = Mesh.Cylinder(0.25f, 2f, 10), rock = Mesh.Sphere(1f, 14, 9);
        int count = 0;
        void Add(Mesh mesh, Material m, Vector3 at, Vector3 scale)
        {
            var o = new SceneObject("S", scenery.Transform);
            o.Transform.Position = at;
            o.Transform.LocalScale = scale;
            MeshRenderer.AddTo(o, mesh, m);
            count++;
        }
        for (int i = 0; i < 60; i++) Add(box, palette[0], new Vector3(i * 20f + 10f, -0.5f, 0f), new Vector3(20f, 1f, 120f));
        for (int i = 0; i < 120; i++) Add(box, palette[1], new Vector3(i * 10f + 5f, 0.02f, 0f), new Vector3(10f, 0.05f, 8f));
        for (int i = 0; i < 400; i++) Add(box, palette[5], new Vector3(i * 3f, 0.5f, i % 2 == 0 ? -4.5f : 4.5f), new Vector3(0.15f, 1f, 0.15f));
        for (int i = 0; i < 300; i++)
        {
            // Next(2) * 2 - 1 gives -1 or 1, the side of the road; trees then stand 8 to 48 units
            // from its centre.
            float x = random.NextSingle() * TrackLength, z = (random.Next(2) * 2 - 1) * (8f + random.NextSingle() * 40f);
            Add(trunk, palette[2], new Vector3(x, 1f, z), Vector3.One);
            Add(cone, palette[3], new Vector3(x, 3.4f, z), Vector3.One);
        }
        for (int i = 0; i < 180; i++) Add(rock, palette[4], new Vector3(random.NextSingle() * TrackLength, 0.3f, (random.Next(2) * 2 - 1) * (6f + random.NextSingle() * 30f)), new Vector3(1.2f, 0.6f, 1f));
        for (int i = 0; i < 140; i++) Add(box, palette[6], new Vector3(random.NextSingle() * TrackLength, 2f, (random.Next(2) * 2 - 1) * (25f + random.NextSingle() * 30f)), new Vector3(6f, 4f, 5f));
        // Combining comes after the last Add, when the scenery root holds all its children. The
        // movers below are created outside that root, because their transforms change each frame.
        StaticBatcher.Combine(scenery);

        Mesh body = Mesh.Capsule(0.35f, 1.8f), bike = Mesh.Box(new Vector3(1.6f, 0.6f, 0.3f)), car = Mesh.Box(new Vector3(4f, 1.5f, 2f));
        var jersey = new Material(new Color4(1f, 0.55f, 0.1f));
        var frame = new Material(new Color4(0.2f, 0.2f, 0.25f));
        var paint = new Material(new Color4(0.2f, 0.5f, 0.95f));
        const int moving = 50;
        // Riders share one mesh and material per part, which lets them be drawn as instances. The
        // bike is a child, so only the rider's transform goes into the movers: 50 riders and 50
        // cars give 150 renderers but 100 entries.
        for (int i = 0; i < moving; i++)
        {
            float lane = -3f + (i % 7);
            var rider = new SceneObject("Rider");
            rider.Transform.Position = new Vector3(0f, 1.2f, lane);
            MeshRenderer.AddTo(rider, body, jersey);
            var b = new SceneObject("Bike", rider.Transform);
            b.Transform.LocalPosition = new Vector3(0f, -0.6f, 0f);
            MeshRenderer.AddTo(b, bike, frame);
            movers.Add((rider.Transform, 8f + i % 5, lane));
        }
        for (int i = 0; i < moving; i++)
        {
            var c = new SceneObject("Car");
            c.Transform.Position = new Vector3(0f, 0.75f, 0f);
            MeshRenderer.AddTo(c, car, paint);
            movers.Add((c.Transform, 12f + i % 9, i % 2 == 0 ? -12f : 12f));
        }
        return camera;
    }

    /// <summary>A stand-in for the HUD: 200 filled rectangles.</summary>
    private sealed class RectangleOverlay(IUiPainter painter) : IScreenOverlay
    {
        private static readonly Color4 Fill = Color4.FromBytes(255, 255, 255, 160);

        public int OverlayOrder => 0;

        public void DrawOverlay()
        {
            painter.Begin(1280, 720);
            for (int i = 0; i < 200; i++)
            {
                // Twenty columns and ten rows: i = 45 is column 5, row 2, at x = 320, y = 56.
                int x = 20 + (i % 20) * 60, y = 20 + (i / 20) * 18;
                painter.FillRoundedRect(new UiRect(x, y, 50, 12), 0f, Fill);
            }
            painter.End();
        }
    }
}
