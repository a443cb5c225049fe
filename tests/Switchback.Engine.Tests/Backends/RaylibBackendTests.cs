/*
 * Runs the Raylib backend in real windows and checks what it installs on the host and what it
 * draws. The drawing tests build a small scene, run frames, note projected positions while the
 * camera is alive, then shut the host down and read pixels from the screenshot it leaves. Colours
 * are mostly judged by which channel dominates, since lighting changes their exact values; only
 * the UI rectangle must match exactly. Every test works in its own temporary folder and removes it
 * at the end.
 */
using System.Numerics;
using StbImageSharp;
using Switchback.Engine.Backends.Raylib;
using Switchback.Engine.Audio;
using Switchback.Engine.Input;
using Switchback.Engine.Rendering;
using Switchback.Engine.UI;

namespace Switchback.Engine.Tests.Backends;

public class RaylibBackendTests
{
    [WindowedFact]
    public void Attaching_InstallsTheRenderDevice_TheWindowInput_ThePainter_AndTheAudioOutput()
    {
        string folder = Directory.CreateTempSubdirectory("switchback-seams-").FullName;
        try
        {
            var backend = new RaylibBackend(new RaylibBackendOptions { Width = 320, Height = 180, Title = "seams test" });
            // Declared inside the try block, so the host is disposed before the finally clause
            // deletes its data folder.
            using var host = new GameHost(backend, new HostOptions { DataDirectory = folder, LogToFile = false, LogToConsole = false });
            Assert.IsType<RaylibRenderDevice>(RenderWorld.Of(host).Device);
            Assert.IsType<RaylibInput>(InputState.Of(host).WindowSource);
            Assert.IsType<RaylibUiPainter>(host.Modules.Get<IUiPainter>());
            IAudioOutput output = AudioSystem.Of(host).Output;
            // A machine without usable sound passes too, provided the log says why the device is
            // not in use.
            Assert.True(output is RaylibAudio || host.Log.Contains("audio: no sound device is ready", LogLevel.Warning)
                || host.Log.Contains("audio: this machine has no sound device", LogLevel.Information),
                $"the audio output is {output.GetType().Name}, and no log line says why it is not the device");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [WindowedFact]
    public void Window_DrawsALitFoggedScene_WithPlusXOnTheRight_AndWritesTheLastFrameAsPng()
    {
        string folder = Path.Combine(Path.GetTempPath(), "switchback-window-" + Guid.NewGuid().ToString("N"));
        // The test never creates "nested", so saving the picture has to create missing folders.
        string shot = Path.Combine(folder, "nested", "frame.png");
        var red = new Color4(0.9f, 0.1f, 0.1f);
        var blue = new Color4(0.1f, 0.2f, 0.9f);
        // With the camera at z = -4, the near boxes are about 15 units away, short of the fog's
        // start at 20, while the far one is about 154 away, well past its end at 100.
        Vector3 redAt = new(4f, 1f, 10f), blueAt = new(-4f, 1f, 10f), farAt = new(0f, 1f, 150f);
        Vector3 redScreen, blueScreen, farScreen;
        int width, height;
        try
        {
            var backend = new RaylibBackend(new RaylibBackendOptions { Width = 640, Height = 360, ScreenshotPath = shot, Title = "render test" });
            var options = new HostOptions { DataDirectory = folder, LogToFile = false, LogToConsole = false };
            // The block closes before the picture is read, so the host is already shut down and
            // disposed by then.
            using (var host = new GameHost(backend, options))
            {
                RenderSettings s = RenderSettings.Of(host);
                s.FogStart = 20f;
                s.FogEnd = 100f;
                host.Scenes.SetBuildList([new SceneDefinition("Check", _ =>
                {
                    CameraOverGround();
                    Box(redAt, red);
                    Box(blueAt, blue);
                    Box(farAt, red);
                })]);
                host.Scenes.LoadImmediately(0);
                for (int i = 0; i < 10; i++) host.RunFrame();
                // Size and projections are taken now because the camera belongs to the scene and
                // the checks run after the host has gone.
                Camera cam = Camera.Main!;
                width = cam.PixelWidth;
                height = cam.PixelHeight;
                redScreen = cam.WorldToScreenPoint(redAt);
                blueScreen = cam.WorldToScreenPoint(blueAt);
                farScreen = cam.WorldToScreenPoint(farAt);
                host.Shutdown();
            }

            Assert.True(File.Exists(shot), "the screenshot was not written where asked");
            ImageResult image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
            Assert.Equal((width, height), (image.Width, image.Height));
            // Tests the projection by itself first, so a mirrored X axis fails here rather than as
            // a puzzling colour below.
            Assert.True(redScreen.X > width / 2f && blueScreen.X < width / 2f);

            (int R, int G, int B) At(Vector3 screen)
            {
                // Screen Y grows upwards from the bottom while image rows run from the top: at
                // height 360, Y = 0 is row 359.
                int x = (int)screen.X, y = height - 1 - (int)screen.Y;
                // Three bytes a pixel, matching the RedGreenBlue layout requested when decoding.
                int i = (y * image.Width + x) * 3;
                return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
            }

            var r = At(redScreen);
            var b = At(blueScreen);
            Assert.True(r.R > 120 && r.R > 2 * r.G && r.R > 2 * r.B, $"expected the red box right of centre, saw {r}");
            Assert.True(b.B > 120 && b.B > 2 * b.R, $"expected the blue box left of centre, saw {b}");
            // Lit, not flat: the box's colour is not its raw material colour times one.
            Assert.NotEqual((230, 26, 26), r);
            // Far beyond the fog's end the red box has turned into the fog colour.
            var far = At(farScreen);
            // A fresh instance supplies the expected colour, which holds because this test changes
            // only the fog's distances.
            Color4 fog = new RenderSettings().FogColor;
            Assert.True(Math.Abs(far.R - fog.R * 255) < 12 && Math.Abs(far.B - fog.B * 255) < 12, $"expected fog at the far box, saw {far}");
            // Two below the full height is image row 1, just under the top edge.
            var sky = At(new Vector3(width / 2f, height - 2f, 0f));
            Assert.True(sky.B > sky.R && sky.B > 150, $"expected sky at the top, saw {sky}");
        }
        finally
        {
            // The folder may not exist if the backend failed early; deleting it blindly would then
            // throw and hide the real failure.
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// At half scale: the scene is drawn at half the window's size, stretched over all of it the right way up
    /// (sky on top, the red box right of centre), while a UI rectangle keeps its exact pixels and sharp edges;
    /// the picture follows a change of scale and a resize of the window.
    /// </summary>
    [WindowedFact]
    public void RenderScale_BelowOne_StretchesAScaledSceneOverTheWindow_UnderAFullSizeUi()
    {
        string folder = Path.Combine(Path.GetTempPath(), "switchback-scale-" + Guid.NewGuid().ToString("N"));
        string shot = Path.Combine(folder, "frame.png");
        var red = new Color4(0.9f, 0.1f, 0.1f);
        var magenta = new Color4(1f, 0f, 1f);
        Vector3 redAt = new(4f, 1f, 10f);
        Vector3 redScreen;
        var sizes = new List<(int, int)>();
        try
        {
            var backend = new RaylibBackend(new RaylibBackendOptions
            {
                Width = 640, Height = 360, MinimumWidth = 200, MinimumHeight = 200, ScreenshotPath = shot, Title = "scale test",
            });
            using (var host = new GameHost(backend, new HostOptions { DataDirectory = folder, LogToFile = false, LogToConsole = false }))
            {
                RenderSettings s = RenderSettings.Of(host);
                s.RenderScale = 0.5f;
                host.Scenes.SetBuildList([new SceneDefinition("Check", _ =>
                {
                    CameraOverGround();
                    Box(redAt, red);
                    Canvas canvas = UiFactory.Canvas("UI");
                    // One canvas unit per window pixel.
                    canvas.ReferenceResolution = new Vector2(640f, 360f);
                    // The offset is 41 right and 31 down from the top left corner, so the 101 x 61
                    // rectangle covers columns 41 to 141 and rows 31 to 91. Those odd edges would
                    // blur or shift if the UI were drawn at half size and stretched.
                    UiFactory.Image(canvas.Transform, "Mark", AnchorPreset.TopLeft, new Vector2(101f, 61f), new Vector2(41f, -31f), magenta);
                })]);
                host.Scenes.LoadImmediately(0);
                for (int i = 0; i < 10; i++) host.RunFrame();
                var device = (RaylibRenderDevice)RenderWorld.Of(host).Device!;
                sizes.Add(device.SceneSize);
                // Taken at half scale but used on the full 640 x 360 picture, so the projection
                // must be in window pixels, not scene pixels.
                redScreen = Camera.Main!.WorldToScreenPoint(redAt);
                // The screenshot keeps the last frame: draw it at half scale again after the checks of size below.
                s.RenderScale = 1f;
                // A single frame has to be enough for a new scale to take effect.
                host.RunFrame();
                sizes.Add(device.SceneSize);
                s.RenderScale = 0.75f;
                host.RunFrame();
                sizes.Add(device.SceneSize);
                s.RenderScale = 0.5f;
                host.Modules.Get<IWindowControl>()!.SetBounds(new WindowBounds(0, 0, 800, 450));
                // A resize may take some frames to arrive. The wait gives up after 60 without
                // failing, so a window that never changed shows up in the comparison of sizes.
                for (int i = 0; i < 60 && backend.ScreenWidth != 800; i++) host.RunFrame();
                // One more frame lets the scene's size follow the window's: 800 x 450 at half
                // scale is 400 x 225.
                host.RunFrame();
                sizes.Add(device.SceneSize);
                // Back to the first size, because the pixel checks below assume a 640 x 360
                // picture.
                host.Modules.Get<IWindowControl>()!.SetBounds(new WindowBounds(0, 0, 640, 360));
                for (int i = 0; i < 60 && backend.ScreenWidth != 640; i++) host.RunFrame();
                for (int i = 0; i < 3; i++) host.RunFrame();
                sizes.Add(device.SceneSize);
                host.Shutdown();
            }

            // In order: half, full and three-quarter scale (640 x 0.75 = 480), the enlarged window
            // at half, then the first window again.
            Assert.Equal([(320, 180), (640, 360), (480, 270), (400, 225), (320, 180)], sizes);
            ImageResult image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
            Assert.Equal((640, 360), (image.Width, image.Height));
            (int R, int G, int B) At(int x, int yFromTop)
            {
                // Unlike the helper in the test above, this one takes rows counted from the top,
                // so callers flip projected points themselves.
                int i = (yFromTop * image.Width + x) * 3;
                return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
            }

            var r = At((int)redScreen.X, 359 - (int)redScreen.Y);
            Assert.True(r.R > 120 && r.R > 2 * r.G && r.R > 2 * r.B, $"expected the red box right of centre, where it is at full scale; saw {r}");
            var sky = At(600, 2);
            Assert.True(sky.B > sky.R && sky.B > 150, $"expected sky at the top right, saw {sky}");
            // A scene left at 320 x 180 without stretching would not reach this corner.
            var ground = At(636, 356);
            Assert.True(ground.G > ground.B && ground.G > 100, $"expected ground down to the bottom right corner, saw {ground}");
            // The UI's rectangle: exactly its colour up to its edges, and not one pixel beyond them.
            foreach ((int x, int y) in new[] { (41, 31), (141, 31), (41, 91), (141, 91) })
                Assert.Equal((255, 0, 255), At(x, y));
            // One pixel beyond the left, right, top and bottom edges in turn.
            foreach ((int x, int y) in new[] { (40, 31), (142, 31), (41, 30), (141, 92) })
                Assert.NotEqual((255, 0, 255), At(x, y));
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The main camera 3 m up, looking down the +Z axis over a wide green ground plane.</summary>
    private static void CameraOverGround()
    {
        // The tag is what lets the tests fetch this camera through Camera.Main.
        var camObj = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        camObj.Transform.Position = new Vector3(0f, 3f, -4f);
        camObj.Transform.LookAt(new Vector3(0f, 1f, 10f));
        camObj.AddComponent<Camera>().FieldOfView = 100f;
        var ground = new SceneObject("Ground");
        // Green is twice blue here, which the ground check relies on to tell it from the sky.
        MeshRenderer.AddTo(ground, Mesh.Plane(400f, 400f), new Material(new Color4(0.5f, 0.8f, 0.4f)));
    }

    private static void Box(Vector3 at, Color4 color)
    {
        var obj = new SceneObject("Box");
        // The tests project this same point and sample the pixel there, so nothing may stand
        // between it and the camera.
        obj.Transform.Position = at;
        obj.Transform.LocalScale = new Vector3(2f);
        MeshRenderer.AddTo(obj, Mesh.Box(), new Material(color));
    }
}
