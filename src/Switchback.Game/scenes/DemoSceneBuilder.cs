/*
 * Builds a fixed scene in one pass of Build: render settings and camera first, then static scenery
 * under one parent, then the loose props, rider, line and particles. Positions come from constants
 * and loop indices, with no random draws, so the layout is the same on every run. Add places one
 * mesh object and is shared by the scenery and the props. A game host must be running before Build
 * is called, because the render settings are taken from it.
 */
using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Rendering;

namespace Switchback.Game;

/// <summary>
/// A small lit, fogged scene for screenshots and render checks: grass, a road running away from the camera
/// (+Z), a red box on the right (+X) and a blue box on the left, a yellow ball straight ahead, trees fading into
/// the fog, a rider-sized capsule with a name label, a progress line and a puff of particles.
/// </summary>
public static class DemoSceneBuilder
{
    public static readonly Vector3 RedBoxPosition = new(4f, 1f, 10f);
    public static readonly Vector3 BlueBoxPosition = new(-4f, 1f, 10f);
    public static readonly Vector3 YellowBallPosition = new(0f, 1.2f, 16f);

    public static void Build(Scene scene)
    {
        GameHost host = GameHost.Current ?? throw new InvalidOperationException("No game host is running.");
        RenderSettings settings = RenderSettings.Of(host);
        settings.LightDirection = new Vector3(0.45f, -1f, 0.6f);
        settings.AmbientColor = new Color4(0.62f, 0.66f, 0.74f);
        settings.FogColor = new Color4(0.80f, 0.90f, 0.98f);
        settings.SkyColor = new Color4(0.36f, 0.64f, 0.96f);
        settings.FogStart = 30f;
        settings.FogEnd = 140f;

        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        // The position is set before LookAt, since the view direction is worked out from where the
        // camera stands.
        cameraObject.Transform.Position = new Vector3(0f, 5f, -6f);
        cameraObject.Transform.LookAt(new Vector3(0f, 1f, 12f));
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 100f;
        // The ground ends at z = 150 + 200 = 350, which is 356 ahead of the camera along z, so a
        // far clip of 400 still takes it in, and the fog has ended long before that at 140.
        camera.FarClip = 400f;

        var grass = new Material(new Color4(0.50f, 0.80f, 0.36f), "Grass");
        var road = new Material(new Color4(0.42f, 0.44f, 0.50f), "Road");
        var stripe = new Material(new Color4(0.98f, 0.98f, 0.92f), "Stripe");
        var trunk = new Material(new Color4(0.55f, 0.38f, 0.24f), "Trunk");
        var leaves = new Material(new Color4(0.22f, 0.62f, 0.30f), "Leaves");
        var rock = new Material(new Color4(0.72f, 0.70f, 0.68f), "Rock");

        var scenery = new SceneObject("Scenery");
        Add(scenery, "Ground", Mesh.Plane(400f, 400f), grass, new Vector3(0f, 0f, 150f), Vector3.One);
        Add(scenery, "Road", Mesh.Box(), road, new Vector3(0f, 0.02f, 150f), new Vector3(6f, 0.04f, 320f));
        Mesh box = Mesh.Box();
        // A stripe is 3 long and starts 8 after the one before, leaving gaps of 5. Its centre at y
        // 0.05 puts its underside at 0.04, level with the road's top, so the two surfaces do not
        // share a plane.
        for (int i = 0; i < 40; i++)
            Add(scenery, "Stripe", box, stripe, new Vector3(0f, 0.05f, 2f + i * 8f), new Vector3(0.25f, 0.02f, 3f));
        Mesh trunkMesh = Mesh.Cylinder(0.25f, 2f, 10);
        Mesh crown = Mesh.Cone(1.4f, 3.2f, 14);
        for (int i = 0; i < 24; i++)
        {
            float z = 4f + i * 11f;
            foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
            {
                // The remainder runs 0, 2, 4, 1, 3 and repeats, so trees stand 8 to 12 from the
                // centre line without looking lined up. For i = 3, 21 % 5 = 1 and the pair stands
                // at x = -9 and 9.
                float x = side * (8f + (i * 7 % 5));
                Add(scenery, "Trunk", trunkMesh, trunk, new Vector3(x, 1f, z), Vector3.One);
                // The crown spans y 1.8 to 5, so it overlaps the top 0.2 of the trunk and leaves
                // no gap.
                Add(scenery, "Crown", crown, leaves, new Vector3(x, 3.4f, z), Vector3.One);
            }
        }
        Mesh sphere = Mesh.Sphere(1f, 16, 10);
        // Rocks alternate sides at 5.5 to 7.5 from the centre, between the road's edge at 3 and
        // the nearest trees at 8. For i = 4 the rock is at x = -6.5, z = 98.
        for (int i = 0; i < 10; i++)
            Add(scenery, "Rock", sphere, rock, new Vector3((i % 2 == 0 ? -1f : 1f) * (5.5f + i % 3), 0.3f, 30f + i * 17f), new Vector3(1.2f, 0.6f, 1f));
        // Combining comes after the last object is added under Scenery, so all of it is included.
        // The props below have no parent and stay separate.
        StaticBatcher.Combine(scenery.Transform.SceneObject);

        Add(null, "Red Box", box, new Material(new Color4(0.92f, 0.22f, 0.20f), "Red"), RedBoxPosition, new Vector3(2f, 2f, 2f));
        Add(null, "Blue Box", box, new Material(new Color4(0.20f, 0.42f, 0.92f), "Blue"), BlueBoxPosition, new Vector3(2f, 2f, 2f));
        Add(null, "Yellow Ball", sphere, new Material(new Color4(1f, 0.84f, 0.16f), "Yellow"), YellowBallPosition, new Vector3(1.2f));

        var rider = new SceneObject("Rider");
        rider.Transform.Position = new Vector3(1.5f, 0.9f, 4f);
        MeshRenderer.AddTo(rider, Mesh.Capsule(0.35f, 1.8f), new Material(new Color4(1f, 0.55f, 0.10f), "Jersey"));
        var label = new SceneObject("Name", rider.Transform).AddComponent<TextLabel3D>();
        label.Text = "Rider";
        label.Height = 0.45f;
        label.Offset = new Vector3(0f, 1.4f, 0f);

        var line = new SceneObject("Progress Line").AddComponent<LineRenderer>();
        var points = new Vector3[16];
        // The points run straight along the road from z = 1 to z = 31, left of the centre line.
        for (int i = 0; i < points.Length; i++) points[i] = new Vector3(-1.5f, 0.1f, 1f + i * 2f);
        line.SetPositions(points);
        line.Width = 0.5f;
        line.Color = new Color4(1f, 1f, 0.3f, 0.85f);
        // The width key peaks halfway and is back at 0 by 0.6. The key at 1 is 0 as well, so the
        // last part of the line has no width.
        var curve = new Curve();
        curve.AddKey(0f, 0f);
        curve.AddKey(0.5f, 1f);
        curve.AddKey(0.6f, 0f);
        curve.AddKey(1f, 0f);
        line.WidthCurve = curve;

        var puffObject = new SceneObject("Puff");
        puffObject.Transform.Position = new Vector3(1.5f, 0.3f, 3.4f);
        puffObject.Transform.LookAt(new Vector3(1.5f, 2f, 0f));
        var puff = puffObject.AddComponent<ParticleSystem>();
        // At 40 particles a second, each living 0.8 s, about 32 are alive at once.
        puff.EmissionRateOverTime = 40f;
        puff.StartSpeed = 1.5f;
        puff.StartSize = 0.25f;
        puff.Lifetime = 0.8f;
        puff.ConeAngle = 25f;
        puff.StartColor = new Color4(1f, 1f, 1f, 0.8f);
    }

    /// <summary>
    /// A null parent makes a root object. The position is in world space but the scale is local, so
    /// a scaled parent would also stretch the mesh.
    /// </summary>
    private static void Add(SceneObject? parent, string name, Mesh mesh, Material material, Vector3 position, Vector3 scale)
    {
        var obj = new SceneObject(name, parent?.Transform);
        obj.Transform.Position = position;
        obj.Transform.LocalScale = scale;
        MeshRenderer.AddTo(obj, mesh, material);
    }
}
