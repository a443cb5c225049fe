/*
 * Checks the camera's field of view rule, its conversions between world, screen and viewport, and
 * how the main camera is chosen. MakeCamera builds a tagged camera that looks at a given point.
 * The conversion tests push points through the projection and compare them with known screen
 * positions or with the point brought back. The field of view test needs no host, as it calls a
 * static function only.
 */
using System.Numerics;
using Switchback.Engine.Backends.Headless;
using Switchback.Engine.Rendering;

namespace Switchback.Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// The position is set before LookAt, because the direction to the target depends on where the
    /// camera stands.
    /// </summary>
    private static Camera MakeCamera(HeadlessHost h, Vector3 position, Vector3 lookAt, float fov = 60f)
    {
        var obj = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        obj.Transform.Position = position;
        obj.Transform.LookAt(lookAt);
        var cam = obj.AddComponent<Camera>();
        cam.FieldOfView = fov;
        return cam;
    }

    [Theory]
    [InlineData(60f)]
    [InlineData(100f)]
    [InlineData(135f)]
    public void FieldOfView_IsTheLensFieldOnAPortraitFrame_AndKeepsItsHorizontalFieldOnOtherShapes(float lens)
    {
        Assert.Equal(lens, Camera.VerticalFieldOfViewFor(lens, 9f / 16f), 3);

        // Half the width seen at unit depth is tan(v / 2) * aspect, and this value must hold for
        // every aspect in the loop. For a lens of 60 it is 0.577 * 0.5625 = 0.325; at 16:9 that
        // gives tan(v / 2) = 0.183, so v is about 20.7 degrees.
        float portraitHalfWidth = MathF.Tan(lens * Mathx.Deg2Rad / 2f) * (9f / 16f);
        foreach (float aspect in new[] { 16f / 9f, 4f / 3f, 1f, 21f / 9f })
        {
            float v = Camera.VerticalFieldOfViewFor(lens, aspect);
            float halfWidth = MathF.Tan(v * Mathx.Deg2Rad / 2f) * aspect;
            Assert.Equal(portraitHalfWidth, halfWidth, 4);
            Assert.True(v < lens, $"a {aspect:0.00} window should see less height than the portrait frame");
        }
        // A window taller than the phone frame never reaches a degenerate 180 degrees.
        Assert.True(Camera.VerticalFieldOfViewFor(lens, 0.05f) < 180f);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(540, 960)]
    public void WorldToScreen_PutsRightOfTheCameraOnTheRight_UpAbove_AndDepthInZ(int width, int height)
    {
        using var h = new HeadlessHost();
        h.Backend.ScreenWidth = width;
        h.Backend.ScreenHeight = height;
        Camera cam = MakeCamera(h, Vector3.Zero, Vector3.UnitZ);

        Vector3 centre = cam.WorldToScreenPoint(new Vector3(0f, 0f, 10f));
        Assert.Equal(width / 2f, centre.X, 2);
        Assert.Equal(height / 2f, centre.Y, 2);
        // Z carries the distance along the view axis in world units, not a 0 to 1 depth value; the
        // way back to the world relies on it.
        Assert.Equal(10f, centre.Z, 4);

        Vector3 right = cam.WorldToScreenPoint(new Vector3(2f, 0f, 10f));
        Vector3 up = cam.WorldToScreenPoint(new Vector3(0f, 2f, 10f));
        Assert.True(right.X > width / 2f + 1f);
        // Screen y grows upward, so a point above the axis has the larger y.
        Assert.True(up.Y > height / 2f + 1f);

        // A camera turned to face +X sees world +Z on its left (left-handed: yaw +90 turns forward to the right).
        cam.Transform.LookAt(new Vector3(10f, 0f, 0f));
        Assert.True(cam.WorldToScreenPoint(new Vector3(10f, 0f, 3f)).X < width / 2f);
    }

    [Fact]
    public void ScreenAndViewportToWorld_InvertWorldToScreen_ForAnyCameraPose()
    {
        using var h = new HeadlessHost();
        Camera cam = MakeCamera(h, new Vector3(3f, 6f, -8f), new Vector3(20f, 0f, 15f), fov: 110f);
        foreach (Vector3 p in new[] { new Vector3(10f, 1f, 4f), new Vector3(25f, -3f, 30f), new Vector3(12f, 5f, 2f) })
        {
            Vector3 s = cam.WorldToScreenPoint(p);
            // The points must lie in front of the camera for the round trip to mean anything.
            Assert.True(s.Z > 0f);
            Vector3 back = cam.ScreenToWorldPoint(s);
            Assert.True(Vector3.Distance(p, back) < 1e-3f, $"{p} came back as {back}");
        }
        Vector3 ahead = cam.ViewportToWorldPoint(new Vector3(0.5f, 0.5f, 7f));
        // The centre of the viewport is (0.5, 0.5), so a depth of 7 must land 7 units straight
        // along Forward.
        Assert.True(Vector3.Distance(cam.Transform.Position + cam.Transform.Forward * 7f, ahead) < 1e-4f);
        Vector3 topCorner = cam.ViewportToWorldPoint(new Vector3(1f, 1f, 5f));
        Assert.Equal(1f, cam.WorldToViewportPoint(topCorner).X, 4);
        Assert.Equal(1f, cam.WorldToViewportPoint(topCorner).Y, 4);
    }

    [Fact]
    public void MainCamera_IsTheFirstEnabledTaggedCamera_AndFollowsEnablingAndDestruction()
    {
        using var h = new HeadlessHost();
        // Created before the tagged ones, so that being first is shown not to be enough without
        // the tag.
        var untagged = new SceneObject("Other").AddComponent<Camera>();
        Camera first = MakeCamera(h, Vector3.Zero, Vector3.UnitZ);
        Camera second = MakeCamera(h, Vector3.One, Vector3.UnitZ);
        Assert.Same(first, Camera.Main);
        first.Enabled = false;
        Assert.Same(second, Camera.Main);
        // Deactivating the object has to take the camera out of the choice just as clearing
        // Enabled does, even though the component's own flag stays set.
        second.SceneObject.SetActive(false);
        Assert.Null(Camera.Main);
        first.Enabled = true;
        Assert.Same(first, Camera.Main);
        Objects.DestroyImmediate(first.SceneObject);
        Assert.Null(Camera.Main);
        Assert.Contains(untagged, Camera.AllCameras);
    }
}
