using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Animation;
using Switchback.Engine.Physics;
using Switchback.Engine.Rendering;
using P = Switchback.Game.Templates.ShapeBuilder.Primitives;

namespace Switchback.Game.Templates;

/// <summary>
/// Builds the rider templates in code. A rider is an upright root with a capsule mover; under it the bike (at
/// <see cref="RiderRig.BikeLocalPosition"/>, with a collider and no rigid body) carries the steering bar with the
/// front wheel, the rear wheel, the grips and pedals, and the rider's body (<c>character</c>), a hierarchy of limbs
/// already posed on the grips and pedals so it looks right before the first IK pass. Beside the body sits the
/// <c>ragdoll</c>: the same hierarchy again, with colliders on its limbs and one rigid body, hidden. The camera rig
/// hangs off the root: pivot → vertical holder → horizontal holder → camera animator (where the player's virtual
/// camera goes). Every opponent also gets a name label and a trigger hitbox that the player can knock.
/// </summary>
public static class RiderTemplate
{
    public const float WheelRadius = 0.34f;
    public const float MoverRadius = 0.4f;
    public const float MoverHeight = 1.7f;

    /// <summary>Camera animator position under the horizontal holder: behind and above the rider.</summary>
    public static readonly Vector3 CameraOffset = new(0f, 2.5f, -6.8f);

    private static readonly Color4 Skin = new(0.96f, 0.76f, 0.6f);
    private static readonly Color4 HelmetCrest = new(0.97f, 0.97f, 0.97f);
    private static readonly Vector3 HelmetCentre = new(0f, 0.07f, -0.015f);
    private static readonly Vector3 HelmetShell = new(0.32f, 0.25f, 0.37f);
    private static readonly Color4 Shorts = new(0.16f, 0.17f, 0.22f);
    private static readonly Color4 Glove = new(0.14f, 0.14f, 0.16f);
    private static readonly Color4 Tyre = new(0.12f, 0.12f, 0.13f);
    private static readonly Color4 Metal = new(0.78f, 0.8f, 0.84f);

    // Joint positions in the bike's frame (the bike's origin is 0.652 m above the ground).
    private static readonly Vector3 SteeringPivot = new(0f, 0.28f, 0.42f);
    private static readonly Vector3 BottomBracket = new(0f, -0.2f, -0.02f);
    private static readonly Vector3 SeatTop = new(0f, 0.33f, -0.24f);
    private static readonly Vector3 Hips = new(0f, 0.45f, -0.22f);

    private const float WheelBase = 0.54f;

    /// <summary>Metres from the camera beyond which an opponent's name is not drawn.</summary>
    public const float NameLabelDistance = 60f;

    /// <summary>Smallest and largest on-screen height of an opponent's name, fractions of the screen's height.</summary>
    public const float NameMinScreenHeight = 0.018f;
    public const float NameMaxScreenHeight = 0.04f;

    /// <summary>
    /// Metres from the camera up to which a rider is drawn part by part (posed by the IK pass, wheels turning);
    /// beyond it as four merged, coarse meshes in the riding pose, where a rider is a few tens of pixels tall, and
    /// beyond <see cref="DistantDistance"/> as four merged meshes of boxes.
    /// </summary>
    public const float DetailDistance = 28f;

    /// <summary>
    /// Metres from the camera beyond which the parts of a rider drawn part by part take their coarse copies (the
    /// round pieces with far fewer facets, the smallest left out): a rider there is under a tenth of the picture's
    /// height, and still moves as near.
    /// </summary>
    public const float CoarsePartsDistance = 15f;

    /// <summary>Metres from the camera beyond which a rider is drawn as boxes: about a dozen pixels tall.</summary>
    public const float DistantDistance = 75f;

    /// <summary>Metres from the camera beyond which a rider is drawn as two boxes: a few pixels tall, and deep in the fog.</summary>
    public const float RemoteDistance = 180f;

    /// <summary>Metres from the camera beyond which nothing of a rider is drawn: past the end of every level's fog.</summary>
    public const float DrawDistance = 450f;

    /// <summary>Builds a rider template. Its parts are listed in the <see cref="RiderRig"/> on its root.</summary>
    public static SceneObject Build(bool player, string name)
    {
        SceneObject root = SceneObject.CreateTemplate(name);
        root.Layer = Layers.Rider;
        var rig = root.AddComponent<RiderRig>();
        rig.isPlayer = player;

        var mover = root.AddComponent<CharacterMover>();
        mover.Radius = MoverRadius;
        mover.Height = MoverHeight;
        mover.Center = new Vector3(0f, MoverHeight * 0.5f, 0f);
        mover.StepOffset = 0.35f;
        mover.SlopeLimit = 50f;
        // Riders ride through each other (the knock-off is a trigger) and never trip over thrown bikes and bodies.
        mover.CollisionMask = Layers.Everything & ~(1 << Layers.Rider) & ~(1 << Layers.Debris) & ~(1 << Layers.IgnoreRaycast);
        rig.mover = mover;

        var plain = new Material(Color4.White, "Rider");
        var jersey = new Material(player ? new Color4(1f, 0.55f, 0.1f) : new Color4(0.3f, 0.6f, 0.95f), "Jersey");
        var frame = new Material(player ? new Color4(0.95f, 0.2f, 0.25f) : new Color4(0.95f, 0.95f, 0.95f), "Frame");
        var jerseyRenderers = new List<MeshRenderer>();
        var frameRenderers = new List<MeshRenderer>();

        var far = new FarModel();
        MeshRenderer shadow = BuildShadow(root);
        BuildBike(root, rig, plain, frame, frameRenderers, far);
        rig.character = BuildBody(rig.bikeTransform!, "Character", plain, jersey, jerseyRenderers, ragdoll: false, rig, far);
        rig.ragdoll = BuildBody(rig.bikeTransform!, "Ragdoll", plain, jersey, jerseyRenderers, ragdoll: true, rig, null, limbColliders: player);
        rig.ragdoll.SceneObject.SetActive(false);
        BuildAnimations(rig);
        BuildCameraRig(root, rig);
        BuildWind(root, rig);
        BuildLevelsOfDetail(root, rig, far, shadow, plain, jersey, frame, jerseyRenderers, frameRenderers);
        if (!player)
        {
            BuildNameLabel(root, rig);
            BuildHitbox(root, rig);
        }
        rig.jerseyRenderers = jerseyRenderers.ToArray();
        rig.frameRenderers = frameRenderers.ToArray();
        return root;
    }

    /// <summary>
    /// Paints a rider (a copy of a template) with rider <paramref name="index"/>'s jersey and frame from the level's
    /// palette and gives it its outline (plain, a backpack or a ponytail). The materials are shared with every rider of the same colours.
    /// </summary>
    public static void Paint(RiderRig rig, RiderPalette palette, int index)
    {
        Material jersey = palette.JerseyFor(index);
        Material frame = palette.FrameFor(index);
        foreach (MeshRenderer r in rig.jerseyRenderers) r.SharedMaterial = jersey;
        foreach (MeshRenderer r in rig.frameRenderers) r.SharedMaterial = frame;
        // One rider in three each rides plain, with a backpack, or with a ponytail, out of step with the twelve
        // jerseys, so that neither colour nor outline alone repeats along a line of riders.
        const int kinds = 2; // the body's backpack and ponytail, then the ragdoll's
        int outline = index / 2 % (kinds + 1);
        for (int k = 0; k < rig.accessories.Length; k++) rig.accessories[k].SceneObject.SetActive(k % kinds + 1 == outline);
    }

    private static MeshRenderer BuildShadow(SceneObject root)
    {
        var shadow = new SceneObject("Shadow", root.Transform);
        // Lifted clear of the road where it falls away under a rider on a slope.
        shadow.Transform.LocalPosition = new Vector3(0f, 0.09f, 0f);
        var b = new ShapeBuilder();
        const int segments = 16;
        int centre = b.Vertex(Vector3.Zero, Vector3.UnitY, Color4.White);
        for (int i = 0; i < segments; i++)
        {
            float a = i * MathF.Tau / segments;
            b.Vertex(new Vector3(MathF.Sin(a) * 0.5f, 0f, MathF.Cos(a) * 0.95f), Vector3.UnitY, Color4.White);
        }
        for (int i = 0; i < segments; i++) b.Triangle(centre, 1 + i, 1 + (i + 1) % segments);
        var material = new Material(new Color4(0.05f, 0.05f, 0.1f, 0.32f), "Shadow") { Shader = MaterialShader.Unlit, Blend = BlendMode.Transparent };
        return MeshRenderer.AddTo(shadow, b.Build("Shadow"), material);
    }

    private static void BuildBike(SceneObject root, RiderRig rig, Material plain, Material frame, List<MeshRenderer> frameRenderers, FarModel far)
    {
        var bike = new SceneObject("Bike", root.Transform) { Layer = Layers.Debris };
        bike.Transform.LocalPosition = RiderRig.BikeLocalPosition;
        rig.bikeTransform = bike.Transform;
        var collider = bike.AddComponent<BoxCollider>();
        collider.Center = new Vector3(0f, 0.05f, 0f);
        collider.Size = new Vector3(0.34f, 0.7f, 1.5f);
        // Thrown with the rider, the bike flies on a body of its own: off until then.
        var thrown = bike.AddComponent<RigidBody>();
        thrown.ContinuousCollision = true;
        thrown.Enabled = false;

        float axle = WheelRadius - RiderRig.BikeLocalPosition.Y;
        Vector3 rearAxle = new(0f, axle, -WheelBase);
        Vector3 head = SteeringPivot - new Vector3(0f, 0.06f, 0.02f);

        var frameObject = new SceneObject("Frame", bike.Transform) { Layer = Layers.Debris };
        frameRenderers.Add(far.Part(frameObject, "Bike Frame", frame, FarModel.BikeFrame, bike.Transform, tubes =>
        {
            tubes.Rod(BottomBracket, SeatTop, 0.075f, Color4.White);
            tubes.Rod(SeatTop + new Vector3(0f, -0.04f, 0f), head, 0.07f, Color4.White);
            tubes.Rod(BottomBracket, head + new Vector3(0f, -0.1f, 0f), 0.1f, Color4.White);
            tubes.Rod(BottomBracket, rearAxle, 0.06f, Color4.White);
            tubes.Rod(SeatTop + new Vector3(0f, -0.06f, 0f), rearAxle, 0.05f, Color4.White);
            tubes.Box(head, new Vector3(0.09f, 0.16f, 0.09f), Color4.White);
        }));

        Vector3 leftPedal = BottomBracket + new Vector3(-0.12f, 0.1f, 0.12f), rightPedal = BottomBracket + new Vector3(0.12f, -0.13f, -0.1f);
        var partsObject = new SceneObject("Parts", bike.Transform) { Layer = Layers.Debris };
        far.Part(partsObject, "Bike Parts", plain, FarModel.BikePlain, bike.Transform, parts =>
        {
            parts.Box(SeatTop + new Vector3(0f, 0.04f, -0.02f), new Vector3(0.15f, 0.06f, 0.28f), Glove);
            parts.Box(BottomBracket, new Vector3(0.1f, 0.1f, 0.1f), Metal);
            // Cranks and pedals, one up and forward, one down and back: where the feet rest.
            parts.Rod(BottomBracket + new Vector3(-0.07f, 0f, 0f), leftPedal, 0.035f, Metal);
            parts.Rod(BottomBracket + new Vector3(0.07f, 0f, 0f), rightPedal, 0.035f, Metal);
            parts.Box(leftPedal, new Vector3(0.1f, 0.025f, 0.08f), Glove);
            parts.Box(rightPedal, new Vector3(0.1f, 0.025f, 0.08f), Glove);
            parts.Add(P.Sphere, rearAxle, Quaternion.Identity, new Vector3(0.12f), Metal);
        });

        Mesh wheel = PropMeshes.Wheel(WheelRadius, 0.09f, Metal);
        var coarseWheelShape = new ShapeBuilder(coarseness: 1);
        PropMeshes.AddWheel(coarseWheelShape, Matrix4x4.Identity, WheelRadius, 0.09f, Metal, spokes: true);
        Mesh coarseWheel = coarseWheelShape.Build("Wheel");
        var rear = new SceneObject("Rear Wheel", bike.Transform) { Layer = Layers.Debris };
        rear.Transform.LocalPosition = rearAxle;
        MeshRenderer.AddTo(rear, wheel, plain);
        far.Wheel(rear.Transform, bike.Transform, coarseWheel);
        rig.rearWheel = rear.Transform;

        var bar = new SceneObject("Steering Bar", bike.Transform) { Layer = Layers.Debris };
        bar.Transform.LocalPosition = SteeringPivot;
        rig.steeringBar = bar.Transform;
        Vector3 frontAxle = new Vector3(0f, axle, WheelBase + 0.06f) - SteeringPivot;
        var forkObject = new SceneObject("Fork", bar.Transform) { Layer = Layers.Debris };
        frameRenderers.Add(far.Part(forkObject, "Fork", frame, FarModel.BikeFrame, bike.Transform, fork =>
        {
            fork.Rod(new Vector3(-0.06f, 0f, 0f), frontAxle + new Vector3(-0.06f, 0f, 0f), 0.045f, Color4.White);
            fork.Rod(new Vector3(0.06f, 0f, 0f), frontAxle + new Vector3(0.06f, 0f, 0f), 0.045f, Color4.White);
            fork.Box(new Vector3(0f, 0.02f, 0f), new Vector3(0.16f, 0.06f, 0.08f), Color4.White);
        }));

        Vector3 grip = new(0.31f, 0.17f, -0.03f);
        var handlebarObject = new SceneObject("Handlebar", bar.Transform) { Layer = Layers.Debris };
        far.Part(handlebarObject, "Handlebar", plain, FarModel.BikePlain, bike.Transform, handlebar =>
        {
            handlebar.Rod(Vector3.Zero, new Vector3(0f, grip.Y, grip.Z), 0.05f, Metal);
            handlebar.Rod(new Vector3(-grip.X, grip.Y, grip.Z), grip, 0.045f, Metal);
            handlebar.Rod(new Vector3(-grip.X, grip.Y, grip.Z), new Vector3(-grip.X + 0.1f, grip.Y, grip.Z), 0.06f, Glove);
            handlebar.Rod(grip - new Vector3(0.1f, 0f, 0f), grip, 0.06f, Glove);
            handlebar.Box(new Vector3(0f, 0.09f, 0.06f), new Vector3(0.2f, 0.14f, 0.04f), new Color4(0.98f, 0.98f, 0.95f)); // number plate
        });

        var front = new SceneObject("Front Wheel", bar.Transform) { Layer = Layers.Debris };
        front.Transform.LocalPosition = frontAxle;
        MeshRenderer.AddTo(front, wheel, plain);
        far.Wheel(front.Transform, bike.Transform, coarseWheel);
        rig.frontWheel = front.Transform;

        rig.leftHand = Target("Left Grip", bar.Transform, new Vector3(-grip.X + 0.05f, grip.Y, grip.Z));
        rig.rightHand = Target("Right Grip", bar.Transform, grip - new Vector3(0.05f, 0f, 0f));
        rig.leftElbow = Target("Left Elbow Hint", bike.Transform, new Vector3(-0.55f, 0.75f, -0.05f));
        rig.rightElbow = Target("Right Elbow Hint", bike.Transform, new Vector3(0.55f, 0.75f, -0.05f));
        rig.leftFoot = Target("Left Pedal", bike.Transform, leftPedal + new Vector3(-0.03f, 0.03f, 0f));
        rig.rightFoot = Target("Right Pedal", bike.Transform, rightPedal + new Vector3(0.03f, 0.03f, 0f));
        rig.bikeAnimator = bike.AddComponent<Animator>();
    }

    private static Transform Target(string name, Transform parent, Vector3 localPosition)
    {
        var t = new SceneObject(name, parent).Transform;
        t.LocalPosition = localPosition;
        return t;
    }

    /// <summary>
    /// The rider's body under the bike: hips → torso → head (with helmet), arms from the torso and legs from the hips.
    /// Built twice, once as the body and once as its ragdoll, so both hierarchies match part for part. The ragdoll's
    /// hips, torso, head, hands and feet carry colliders; the middle of each arm and leg bone too only where
    /// <paramref name="limbColliders"/> is set (the player's, which the camera watches after a fall). An opponent's
    /// thrown body does without them: each adds its own contacts with the ground every step, and in a pile-up those
    /// were most of the step.
    /// </summary>
    private static Transform BuildBody(Transform bike, string name, Material plain, Material jersey, List<MeshRenderer> jerseyRenderers, bool ragdoll, RiderRig rig, FarModel? far, bool limbColliders = false)
    {
        var root = new SceneObject(name, bike) { Layer = Layers.Debris };
        root.Transform.LocalPosition = Hips;

        Vector3 leftGrip = bike.InverseTransformPoint(rig.leftHand!.Position) - Hips;
        Vector3 rightGrip = bike.InverseTransformPoint(rig.rightHand!.Position) - Hips;
        Vector3 leftPedal = bike.InverseTransformPoint(rig.leftFoot!.Position) - Hips;
        Vector3 rightPedal = bike.InverseTransformPoint(rig.rightFoot!.Position) - Hips;

        Transform Bone(string boneName, Transform parent, Vector3 localPosition, Material material, Action<ShapeBuilder> shape)
        {
            var bone = new SceneObject(boneName, parent) { Layer = Layers.Debris };
            bone.Transform.LocalPosition = localPosition;
            if (far != null) far.Part(bone, boneName, material, material == jersey ? FarModel.BodyJersey : FarModel.BodyPlain, root.Transform, shape);
            else MeshRenderer.AddTo(bone, Build(boneName, shape), material);
            return bone.Transform;
        }

        Transform hips = Bone("Hips", root.Transform, Vector3.Zero, plain, b => b.Add(P.Sphere, new Vector3(0f, 0.02f, 0f), Quaternion.Identity, new Vector3(0.34f, 0.22f, 0.28f), Shorts));
        Vector3 torsoBase = new(0f, 0.08f, 0.02f);
        Vector3 neck = new(0f, 0.42f, 0.26f);
        Transform torso = Bone("Torso", hips, torsoBase, jersey, b =>
        {
            b.Rod(Vector3.Zero, neck, 0.36f, Color4.White, round: true);
            b.Rod(new Vector3(0f, 0.12f, 0.1f), neck + new Vector3(0f, -0.05f, 0.03f), 0.38f * 0.35f, new Color4(0.98f, 0.98f, 0.98f), round: true);
        });
        jerseyRenderers.Add(torso.SceneObject.GetComponent<MeshRenderer>()!);
        Transform head = Bone("Head", torso, neck + new Vector3(0f, 0.17f, 0.07f), plain, b =>
        {
            b.Add(P.Sphere, Vector3.Zero, Quaternion.Identity, new Vector3(0.25f, 0.27f, 0.25f), Skin);
            b.Box(new Vector3(0f, 0.02f, 0.12f), new Vector3(0.2f, 0.06f, 0.03f), Glove); // goggles
            // The helmet's white crest, from the brow over the top to the back: what makes the shell read as a helmet
            // from behind, where the camera sees it.
            b.Add(P.Sphere, HelmetCentre, Quaternion.Identity, HelmetShell * new Vector3(0.26f, 1.035f, 1.02f), HelmetCrest);
            // Straps down to the chin.
            b.Rod(HelmetCentre + new Vector3(-0.13f, -0.03f, 0.02f), new Vector3(-0.05f, -0.13f, 0.06f), 0.025f, Glove);
            b.Rod(HelmetCentre + new Vector3(0.13f, -0.03f, 0.02f), new Vector3(0.05f, -0.13f, 0.06f), 0.025f, Glove);
        });
        // A smooth rounded shell, a little longer than wide, and a short peak kept within its outline seen from
        // behind (a wide peak showed its corners either side of the shell, like ears).
        Transform helmet = Bone("Helmet", head, Vector3.Zero, jersey, shell =>
        {
            shell.Add(P.Sphere, HelmetCentre, Quaternion.Identity, HelmetShell, Color4.White);
            shell.Box(HelmetCentre + new Vector3(0f, -0.045f, 0.17f), new Vector3(0.19f, 0.022f, 0.08f), new Color4(0.85f, 0.85f, 0.85f), Quat.Euler(12f, 0f, 0f));
        });
        jerseyRenderers.Add(helmet.SceneObject.GetComponent<MeshRenderer>()!);
        // Both bodies get them, so the ragdoll still copies the body part for part.
        rig.accessories = [.. rig.accessories, .. BuildAccessories(torso, head, plain, far)];

        foreach (int side in (ReadOnlySpan<int>)[-1, 1])
        {
            string s = side < 0 ? "Left" : "Right";
            Vector3 shoulder = torsoBase + neck + new Vector3(0.2f * side, -0.04f, -0.02f);
            Vector3 hand = side < 0 ? leftGrip : rightGrip;
            Vector3 elbow = Bend(shoulder, hand, 0.33f, 0.33f, new Vector3(side * 0.6f, 0.3f, -0.5f));
            Transform upper = Bone(s + " Upper Arm", torso, shoulder - torsoBase, jersey, b => b.Rod(Vector3.Zero, elbow - shoulder, 0.13f, Color4.White, round: true));
            jerseyRenderers.Add(upper.SceneObject.GetComponent<MeshRenderer>()!);
            Transform lower = Bone(s + " Forearm", upper, elbow - shoulder, plain, b => b.Rod(Vector3.Zero, hand - elbow, 0.11f, Skin, round: true));
            Transform end = Bone(s + " Hand", lower, hand - elbow, plain, b => b.Add(P.Sphere, Vector3.Zero, Quaternion.Identity, new Vector3(0.1f), Glove));

            Vector3 hip = new(0.1f * side, -0.02f, 0f);
            Vector3 foot = side < 0 ? leftPedal : rightPedal;
            Vector3 knee = Bend(hip, foot, 0.4f, 0.4f, new Vector3(side * 0.15f, 0.4f, 1f));
            Transform thigh = Bone(s + " Thigh", hips, hip, plain, b => b.Rod(Vector3.Zero, knee - hip, 0.16f, Shorts, round: true));
            Transform shin = Bone(s + " Shin", thigh, knee - hip, plain, b =>
            {
                b.Rod(Vector3.Zero, (foot - knee) * 0.7f, 0.12f, Skin, round: true);
                b.Rod((foot - knee) * 0.6f, foot - knee, 0.11f, new Color4(0.97f, 0.97f, 0.97f), round: true);
            });
            Transform shoe = Bone(s + " Foot", shin, foot - knee, plain, b => b.Box(new Vector3(0f, 0f, 0.04f), new Vector3(0.11f, 0.08f, 0.22f), Glove));

            if (ragdoll)
            {
                // Every thrown body has spheres at its hands and feet, what reaches farthest from the trunk in the
                // riding pose: without them they sink into the road the body lies on.
                Joint(end, 0.06f);
                Joint(shoe, 0.07f);
                if (limbColliders)
                {
                    Limb(upper, elbow - shoulder, 0.07f);
                    Limb(lower, hand - elbow, 0.06f);
                    Limb(thigh, knee - hip, 0.09f);
                    Limb(shin, foot - knee, 0.07f);
                }
            }
            else
            {
                var animator = root.GetComponent<Animator>() ?? root.AddComponent<Animator>();
                animator.SetLimb(side < 0 ? IkGoal.LeftHand : IkGoal.RightHand, upper, lower, end);
                animator.SetLimb(side < 0 ? IkGoal.LeftFoot : IkGoal.RightFoot, thigh, shin, shoe);
            }
        }
        if (ragdoll)
        {
            var hipCollider = hips.SceneObject.AddComponent<SphereCollider>();
            hipCollider.Radius = 0.16f;
            hipCollider.Enabled = false;
            var torsoCollider = torso.SceneObject.AddComponent<BoxCollider>();
            torsoCollider.Center = neck * 0.5f;
            torsoCollider.Size = new Vector3(0.36f, 0.42f, 0.26f);
            torsoCollider.Enabled = false;
            var headCollider = head.SceneObject.AddComponent<SphereCollider>();
            headCollider.Radius = 0.16f;
            headCollider.Enabled = false;
            var body = root.AddComponent<RigidBody>();
            body.Mass = 60f;
        }
        else
        {
            rig.characterAnimator = root.GetComponent<Animator>();
        }
        return root.Transform;
    }

    private static readonly Color4 Pack = new(0.22f, 0.24f, 0.3f);
    private static readonly Color4 Hair = new(0.42f, 0.26f, 0.14f);

    /// <summary>
    /// What sets riders apart in outline, one shown per rider (see <see cref="Paint"/>): a backpack, or a ponytail
    /// out of the helmet. Close up only: past the detail distance a rider is a few dozen pixels and its merged far
    /// model carries none of them. Built hidden.
    /// </summary>
    private static MeshRenderer[] BuildAccessories(Transform torso, Transform head, Material plain, FarModel? far)
    {
        MeshRenderer Part(string name, Transform parent, Action<ShapeBuilder> shape)
        {
            var obj = new SceneObject(name, parent) { Layer = Layers.Debris };
            MeshRenderer r = MeshRenderer.AddTo(obj, Build(name, shape), plain);
            if (far != null)
            {
                far.Detailed.Add(r);
                var coarse = new ShapeBuilder(coarseness: 1);
                shape(coarse);
                FarModel.Coarsen(r, coarse.Build(name));
            }
            obj.SetActive(false);
            return r;
        }
        MeshRenderer pack = Part("Backpack", torso, b =>
        {
            b.Box(new Vector3(0f, 0.24f, -0.16f), new Vector3(0.3f, 0.34f, 0.15f), Pack, Quat.Euler(-28f, 0f, 0f));
            b.Box(new Vector3(0f, 0.33f, -0.21f), new Vector3(0.24f, 0.08f, 0.07f), Glove, Quat.Euler(-28f, 0f, 0f));
        });
        MeshRenderer tail = Part("Ponytail", head, b =>
        {
            b.Rod(HelmetCentre + new Vector3(0f, -0.06f, -0.16f), HelmetCentre + new Vector3(0f, -0.2f, -0.3f), 0.09f, Hair, round: true);
            b.Add(P.Sphere, HelmetCentre + new Vector3(0f, -0.22f, -0.31f), Quaternion.Identity, new Vector3(0.1f, 0.12f, 0.1f), Hair);
        });
        return [pack, tail];
    }

    private static Mesh Build(string name, Action<ShapeBuilder> shape)
    {
        var b = new ShapeBuilder();
        shape(b);
        return b.Build(name);
    }

    /// <summary>
    /// The rider far away, at two levels of coarseness: the bike and the body in the riding pose, each merged into one
    /// mesh per material, gathered while the detailed parts are built so that every level always matches.
    /// </summary>
    private sealed class FarModel
    {
        public const int BikePlain = 0, BikeFrame = 1, BodyPlain = 2, BodyJersey = 3;
        public const int Levels = 2;

        /// <summary>[level, slot]: level 0 is coarse, level 1 the coarsest.</summary>
        public readonly ShapeBuilder[,] Builders = new ShapeBuilder[Levels, 4];

        /// <summary>The detailed renderers (bike and body), in the order built.</summary>
        public readonly List<Renderer> Detailed = new();
        public readonly List<Renderer> Body = new();

        public FarModel()
        {
            for (int level = 0; level < Levels; level++)
            {
                for (int slot = 0; slot < 4; slot++) Builders[level, slot] = new ShapeBuilder(coarseness: level + 1);
            }
        }

        /// <summary>Gives <paramref name="obj"/> the detailed part and adds its coarse copies, in <paramref name="space"/>'s frame, to <paramref name="slot"/>.</summary>
        public MeshRenderer Part(SceneObject obj, string name, Material material, int slot, Transform space, Action<ShapeBuilder> shape)
        {
            MeshRenderer r = MeshRenderer.AddTo(obj, Build(name, shape), material);
            Detailed.Add(r);
            if (slot is BodyPlain or BodyJersey) Body.Add(r);
            Matrix4x4 place = RelativeTo(obj.Transform, space);
            for (int level = 0; level < Levels; level++)
            {
                var coarse = new ShapeBuilder(coarseness: level + 1);
                shape(coarse);
                Mesh part = coarse.Build(name);
                Builders[level, slot].Add(part, place);
                if (level == 0) Coarsen(r, part);
            }
            return r;
        }

        public void Wheel(Transform wheel, Transform bike, Mesh coarseWheel)
        {
            MeshRenderer r = wheel.SceneObject.GetComponent<MeshRenderer>()!;
            Detailed.Add(r);
            Coarsen(r, coarseWheel);
            for (int level = 0; level < Levels; level++)
                PropMeshes.AddWheel(Builders[level, BikePlain], RelativeTo(wheel, bike), WheelRadius, 0.09f, Metal, spokes: false);
        }

        /// <summary>Between <see cref="CoarsePartsDistance"/> and the detail distance a part is drawn with its coarse copy.</summary>
        public static void Coarsen(MeshRenderer r, Mesh coarse)
        {
            r.CoarseMesh = coarse;
            r.CoarseDistance = CoarsePartsDistance;
        }

        private static Matrix4x4 RelativeTo(Transform part, Transform space)
        {
            Matrix4x4.Invert(space.LocalToWorld, out Matrix4x4 worldToSpace);
            return part.LocalToWorld * worldToSpace;
        }
    }

    /// <summary>
    /// Near the camera the rider is drawn part by part; further away as the merged coarse models, and its body's IK
    /// pass and the bike's clips rest (nothing they move is drawn). The coarse body sits under the character, after
    /// every bone, so it vanishes with the body when the rider is thrown off and the ragdoll's parts still match the
    /// body's part for part.
    /// </summary>
    private static void BuildLevelsOfDetail(SceneObject root, RiderRig rig, FarModel far, MeshRenderer shadow, Material plain, Material jersey, Material frame,
        List<MeshRenderer> jerseyRenderers, List<MeshRenderer> frameRenderers)
    {
        Transform bike = rig.bikeTransform!, character = rig.character!;
        MeshRenderer FarPart(string name, Transform parent, ShapeBuilder b, Material material)
        {
            var obj = new SceneObject(name, parent) { Layer = Layers.Debris };
            return MeshRenderer.AddTo(obj, b.Build(name), material);
        }
        var lod = root.AddComponent<LodGroup>();
        // The wind streaks are a few centimetres wide: past the detail distance they are not worth their triangles.
        lod.AddLevel(DetailDistance, [.. far.Detailed, shadow, rig.windBoostEffect!]);
        for (int level = 0; level < FarModel.Levels; level++)
        {
            string prefix = level == 0 ? "Far" : "Distant";
            MeshRenderer farBike = FarPart(prefix + " Bike", bike, far.Builders[level, FarModel.BikePlain], plain);
            MeshRenderer farFrame = FarPart(prefix + " Bike Frame", bike, far.Builders[level, FarModel.BikeFrame], frame);
            MeshRenderer farBody = FarPart(prefix + " Body", character, far.Builders[level, FarModel.BodyPlain], plain);
            MeshRenderer farJersey = FarPart(prefix + " Body Jersey", character, far.Builders[level, FarModel.BodyJersey], jersey);
            frameRenderers.Add(farFrame);
            jerseyRenderers.Add(farJersey);
            lod.AddLevel(level == 0 ? DistantDistance : DrawDistance, farBike, farFrame, farBody, farJersey, shadow);
            if (level == 1) BuildRemoteModel(farBike, farFrame, farBody, farJersey);
        }

        Renderer[] body = far.Body.ToArray();
        rig.characterAnimator!.CullingMode = AnimatorCulling.CullWhenHidden;
        rig.characterAnimator.SetCullingRenderers(body);
        rig.bikeAnimator!.CullingMode = AnimatorCulling.CullWhenHidden;
        rig.bikeAnimator.SetCullingRenderers(far.Detailed.ToArray());
    }

    /// <summary>
    /// Beyond <see cref="RemoteDistance"/> the boxes of the distant model give way to two: the body in its jersey's
    /// colour over a dark bike, each a little slimmer than the model's bounds (which reach round the arms and wheels).
    /// </summary>
    private static void BuildRemoteModel(MeshRenderer bike, MeshRenderer frame, MeshRenderer body, MeshRenderer jersey)
    {
        static void Remote(MeshRenderer r, Mesh mesh)
        {
            r.CoarseMesh = mesh;
            r.CoarseDistance = RemoteDistance;
        }
        Bounds b = body.Mesh!.Bounds.Encapsulate(jersey.Mesh!.Bounds);
        var remoteBody = new ShapeBuilder(coarseness: 2);
        remoteBody.Box(b.Center, b.Size * new Vector3(0.8f, 1f, 0.7f), Color4.White);
        Remote(jersey, remoteBody.Build("Remote Body"));
        Remote(body, new Mesh("Remote Body Plain"));
        b = bike.Mesh!.Bounds.Encapsulate(frame.Mesh!.Bounds);
        var remoteBike = new ShapeBuilder(coarseness: 2);
        remoteBike.Box(b.Center, b.Size * new Vector3(0.7f, 0.8f, 0.9f), Tyre);
        Remote(bike, remoteBike.Build("Remote Bike"));
        Remote(frame, new Mesh("Remote Bike Frame"));
    }

    private static void Joint(Transform bone, float radius)
    {
        var c = bone.SceneObject.AddComponent<SphereCollider>();
        c.Radius = radius;
        c.Enabled = false;
    }

    private static void Limb(Transform bone, Vector3 toChild, float radius)
    {
        var c = bone.SceneObject.AddComponent<SphereCollider>();
        c.Center = toChild * 0.5f;
        c.Radius = radius;
        c.Enabled = false;
    }

    /// <summary>Where the middle joint of a two-bone limb sits when its end reaches <paramref name="end"/>, bent toward <paramref name="hint"/>.</summary>
    internal static Vector3 Bend(Vector3 start, Vector3 end, float upper, float lower, Vector3 hint)
    {
        Vector3 axis = end - start;
        float d = Mathx.Clamp(axis.Length(), 1e-4f, upper + lower - 1e-4f);
        Vector3 dir = Vector3.Normalize(axis);
        float along = (upper * upper - lower * lower + d * d) / (2f * d);
        float across = MathF.Sqrt(MathF.Max(0f, upper * upper - along * along));
        Vector3 side = hint - dir * Vector3.Dot(hint, dir);
        side = side.LengthSquared() > 1e-8f ? Vector3.Normalize(side) : Vector3.UnitY;
        return start + dir * along + side * across;
    }

    private static void BuildAnimations(RiderRig rig)
    {
        Animator bike = rig.bikeAnimator!;
        // About 1700°/s rolls a 0.34 m wheel at 10 m/s; "Speed" adds the extra speed's share.
        foreach (Transform wheel in new[] { rig.rearWheel!, rig.frontWheel! })
            bike.AddClip(new SpinClip { Target = wheel, Axis = Vector3.UnitX, DegreesPerSecond = 1700f, RateParameter = "Speed", DegreesPerUnit = 2500f, GateParameter = "IsMoving" });
        Transform hips = rig.character!.GetChild(0);
        bike.AddClip(new OscillationClip
        {
            Target = hips,
            PositionAmplitude = new Vector3(0f, 0.022f, 0f),
            RotationAmplitude = new Vector3(0f, 0f, 2f),
            Frequency = 1.8f,
            BaseStrength = 0.7f,
            StrengthParameter = "Speed",
            StrengthPerUnit = 0.6f,
            GateParameter = "IsMoving",
        });
    }

    private static void BuildCameraRig(SceneObject root, RiderRig rig)
    {
        var pivot = new SceneObject("Camera Pivot", root.Transform);
        pivot.Transform.LocalPosition = new Vector3(0f, 1.2f, 0f);
        var vertical = new SceneObject("Camera Vertical Holder", pivot.Transform);
        var horizontal = new SceneObject("Camera Horizontal Holder", vertical.Transform);
        var animatorObject = new SceneObject("Camera Animator", horizontal.Transform);
        animatorObject.Transform.LocalPosition = CameraOffset;
        var animator = animatorObject.AddComponent<Animator>();
        animator.AddClip(new OscillationClip
        {
            Target = animatorObject.Transform,
            PositionAmplitude = new Vector3(0.06f, 0.04f, 0f),
            Frequency = 0.45f,
            BaseStrength = 0.6f,
            StrengthParameter = "Speed",
            StrengthPerUnit = 0.8f,
            GateParameter = "IsMoving",
            FadeTime = 0.8f,
        });
        // A fine shake that only extra speed brings in.
        animator.AddClip(new OscillationClip
        {
            Target = animatorObject.Transform,
            PositionAmplitude = new Vector3(0.012f, 0.018f, 0f),
            Frequency = 11f,
            BaseStrength = 0f,
            StrengthParameter = "Speed",
            StrengthPerUnit = 1f,
            MaxStrength = 1f,
            GateParameter = "IsMoving",
        });
        var target = new SceneObject("Camera Target", root.Transform);
        // Where the terrain look-ahead settles on a straight road; it starts there so the first frames look right.
        target.Transform.LocalPosition = new Vector3(0f, 0f, 40f);
        rig.cameraPivot = pivot.Transform;
        rig.cameraVerticalHolder = vertical.Transform;
        rig.cameraHorizontalHolder = horizontal.Transform;
        rig.cameraAnimator = animator;
        rig.cameraTarget = target.Transform;
    }

    private static void BuildWind(SceneObject root, RiderRig rig)
    {
        var wind = new SceneObject("Wind", root.Transform);
        wind.Transform.LocalPosition = new Vector3(0f, 1.3f, 6f);
        wind.Transform.LocalRotation = Quat.Euler(0f, 180f, 0f);
        var particles = wind.AddComponent<ParticleSystem>();
        particles.RenderMode = ParticleRenderMode.Stretched;
        particles.StreakSeconds = 0.06f;
        particles.StartSpeed = 22f;
        particles.Lifetime = 0.45f;
        particles.StartSize = 0.05f;
        particles.StartColor = new Color4(1f, 1f, 1f, 0.55f);
        particles.ConeAngle = 6f;
        particles.EmitterRadius = 2.2f;
        particles.MaxParticles = 160;
        // The calm wind; the effects component thickens it during a speed boost.
        particles.EmissionRateOverTime = 0f;
        particles.EmissionRateOverDistance = 5f;
        rig.windBoostEffect = particles;
    }

    private static void BuildNameLabel(SceneObject root, RiderRig rig)
    {
        var labelObject = new SceneObject("Name", root.Transform);
        labelObject.Transform.LocalPosition = new Vector3(0f, 2.35f, 0f);
        var label = labelObject.AddComponent<TextLabel3D>();
        label.Height = 0.32f;
        label.MaxDistance = NameLabelDistance;
        // Readable far off, never a banner up close: the size on screen stays within these, whatever the distance.
        label.MinScreenHeight = NameMinScreenHeight;
        label.MaxScreenHeight = NameMaxScreenHeight;
        // A rider passing the lens takes its name with it instead of filling the screen with it.
        label.SetNearFade(2.5f, 7f);
        label.Color = Color4.White;
        // Over the pack's bodies; the ground and the level's walls still hide it (NameLabelSightLines).
        label.DrawnOverScene = true;
        rig.nameText = label;
    }

    private static void BuildHitbox(SceneObject root, RiderRig rig)
    {
        var hitboxObject = new SceneObject("Hitbox", root.Transform) { Layer = Layers.Rider };
        var hitbox = hitboxObject.AddComponent<BoxCollider>();
        hitbox.Center = new Vector3(0f, 0.95f, 0f);
        hitbox.Size = new Vector3(0.9f, 1.7f, 1.8f);
        hitbox.IsTrigger = true;
        rig.hitbox = hitbox;
    }
}
