/*
 * Draws three road strips in a real window and compares their pixels in the saved screenshot. The
 * scene is seen from straight above; while the host is alive the test notes where each strip's
 * centre falls on screen, then shuts down and reads a band of brightness values around each point.
 * The strip with zero power must match the one without the property exactly, and the one at full
 * power must show bright streaks.
 */
using System.Numerics;
using StbImageSharp;
using Switchback.Engine.Backends.Raylib;
using Switchback.Engine.Rendering;

namespace Switchback.Engine.Tests.Backends;

public class SpeedSmearTests
{
    /// <summary>Three strips of one grey road seen from above, the same spot drawn three ways: "_Power" 0, no
    /// "_Power" at all, and "_Power" 1.</summary>
    [WindowedFact]
    public void RoadPower_StreaksTheDrawnRoad_AndAtZeroLeavesItExactlyAsPlain()
    {
        string folder = Path.Combine(Path.GetTempPath(), "switchback-smear-" + Guid.NewGuid().ToString("N"));
        string shot = Path.Combine(folder, "frame.png");
        // The centres are 2.4 apart and the strips 2.2 deep, which leaves a gap of 0.2 between
        // neighbours.
        float[] stripZ = [-2.4f, 0f, 2.4f];
        var screen = new Vector3[3];
        int height;
        try
        {
            var backend = new RaylibBackend(new RaylibBackendOptions { Width = 640, Height = 360, ScreenshotPath = shot, Title = "smear test" });
            using (var host = new GameHost(backend, new HostOptions { DataDirectory = folder, LogToFile = false, LogToConsole = false }))
            {
                // Fog would blend the road colour by distance, and the checks below need a flat
                // tone.
                RenderSettings.Of(host).FogEnabled = false;
                host.Scenes.SetBuildList([new SceneDefinition("Check", _ =>
                {
                    var camObj = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
                    camObj.Transform.Position = new Vector3(0f, 14f, 0f);
                    // The tiny Z offset keeps the view from running exactly along the up axis,
                    // where the camera's roll would be undefined.
                    camObj.Transform.LookAt(new Vector3(0f, 0f, 0.01f));
                    camObj.AddComponent<Camera>().FieldOfView = 90f;
                    float?[] powers = [0f, null, 1f];
                    for (int i = 0; i < 3; i++)
                    {
                        var strip = new SceneObject("Road " + i);
                        strip.Transform.Position = new Vector3(0f, 0f, stripZ[i]);
                        var material = new Material(new Color4(0.45f, 0.47f, 0.5f));
                        // A null entry skips the call, so the middle strip's material never
                        // receives the property; that differs from setting it to 0.
                        if (powers[i] is float p) material.SetFloat("_Power", p);
                        MeshRenderer.AddTo(strip, Mesh.Plane(60f, 2.2f), material);
                    }
                })]);
                host.Scenes.LoadImmediately(0);
                for (int i = 0; i < 5; i++) host.RunFrame();
                Camera cam = Camera.Main!;
                height = cam.PixelHeight;
                // Taken before shutdown, while the camera still exists; the order matches stripZ
                // and so the powers.
                for (int i = 0; i < 3; i++) screen[i] = cam.WorldToScreenPoint(new Vector3(0f, 0f, stripZ[i]));
                host.Shutdown();
            }

            ImageResult image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
            // The pixels of a band through each strip's middle, across most of the picture's width.
            List<int> Band(Vector3 at)
            {
                var values = new List<int>();
                // Screen Y counts up from the bottom and image rows count down from the top, hence
                // the flip. With a height of 360 and Y = 180 the centre row is 179 and the band
                // covers rows 154 to 204.
                for (int y = height - 1 - (int)at.Y - 25; y <= height - 1 - (int)at.Y + 25; y++)
                {
                    // Skips a tenth at either side: columns 64 to 575 of 640.
                    for (int x = image.Width / 10; x < image.Width * 9 / 10; x++)
                    {
                        int i = (y * image.Width + x) * 3;
                        // Brightness is the sum of the three channels, 0 to 765, so the tolerances
                        // below are in that unit: 3 is about one step per channel, 40 about
                        // thirteen.
                        values.Add(image.Data[i] + image.Data[i + 1] + image.Data[i + 2]);
                    }
                }
                return values;
            }

            List<int> zero = Band(screen[0]), plain = Band(screen[1]), full = Band(screen[2]);
            // Compares the lists value by value in order, so a single differing sample fails.
            Assert.Equal(plain, zero);
            Assert.True(plain.Max() - plain.Min() <= 3, "the plain road is one flat tone");
            Assert.True(full.Max() - plain.Max() > 40, $"no bright streak on the full-power strip: brightest {full.Max()} against {plain.Max()}");
            Assert.True(full.Distinct().Count() > 10, "the full-power strip is streaked, not a flat tone");
        }
        finally
        {
            // The folder may be missing if setup failed early; deleting it then would throw and
            // hide the first failure.
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }
}
