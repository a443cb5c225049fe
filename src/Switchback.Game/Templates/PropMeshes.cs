/*
 * Builds prop meshes from coloured boxes, scaled primitives and flat quads. Most methods create
 * their own ShapeBuilder, append parts and return the finished mesh; Ramp returns its builder
 * still open, and AddWheel appends to a builder the caller owns. The shared state is a set of
 * read-only colours, so the methods can be called in any order. Obstacle and Decoration pick a
 * model by its kind string and fall back to hay or a flag for an unknown one. CarBody and
 * CarExtent hold the same car dimensions separately and must be changed together.
 */
using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Rendering;
using P = Switchback.Game.Templates.ShapeBuilder.Primitives;

namespace Switchback.Game.Templates;

/// <summary>
/// The chunky, vertex-coloured models of a level's props, built in code. Every model stands on its local origin
/// (y = 0 is the ground), faces +Z and is built at its final size so colliders and renderers agree.
/// </summary>
internal static class PropMeshes
{
    private static readonly Color4 Wood = new(0.55f, 0.36f, 0.2f);
    private static readonly Color4 WoodDark = new(0.4f, 0.25f, 0.14f);
    private static readonly Color4 White = new(0.97f, 0.97f, 0.95f);
    private static readonly Color4 Red = new(0.9f, 0.2f, 0.16f);
    private static readonly Color4 Orange = new(1f, 0.5f, 0.1f);
    private static readonly Color4 Yellow = new(1f, 0.84f, 0.2f);
    private static readonly Color4 Stone = new(0.62f, 0.6f, 0.58f);
    private static readonly Color4 Dark = new(0.16f, 0.16f, 0.18f);
    private static readonly Color4 Snow = new(0.94f, 0.96f, 1f);
    private static readonly Color4 LampLight = new(1f, 0.9f, 0.62f);

    /// <summary>An obstacle filling a box of <paramref name="size"/> (width, height, length).</summary>
    public static Mesh Obstacle(string kind, Vector3 size)
    {
        var b = new ShapeBuilder();
        float w = size.X, h = size.Y, l = size.Z;
        switch (kind)
        {
            case "rock":
                // The centre lies at 0.45h while half the scaled height is 0.525h, so before the
                // tilt the stone reaches about 0.075h into the ground and shows no gap beneath it.
                b.Add(P.RoughSphere, new Vector3(0f, h * 0.45f, 0f), Quat.Euler(8f, 30f, 5f), new Vector3(w, h * 1.05f, l), Stone);
                b.Add(P.RoughSphere, new Vector3(w * 0.28f, h * 0.25f, l * 0.2f), Quat.Euler(0f, 70f, 12f), new Vector3(w * 0.45f, h * 0.5f, l * 0.5f), TrackGeometry.Shade(Stone, 0.85f));
                break;
            case "log":
                // The quarter turn about Z lays the cylinder's Y axis along X. The scale therefore
                // reads as height, length across the road and depth, and the smaller of h and l
                // keeps a tall log from outgrowing the box's length.
                b.Add(P.Cylinder, new Vector3(0f, h * 0.5f, 0f), Quat.Euler(0f, 0f, 90f), new Vector3(h, w, MathF.Min(h, l)), Wood);
                // The pale cut face is a disc 0.04 thick centred on the log's end, so half of it
                // stands out by 0.02 and is not hidden in the wood.
                b.Add(P.Cylinder, new Vector3(-w * 0.5f, h * 0.5f, 0f), Quat.Euler(0f, 0f, 90f), new Vector3(h * 0.8f, 0.04f, MathF.Min(h, l) * 0.8f), new Color4(0.85f, 0.7f, 0.45f));
                b.Add(P.Cylinder, new Vector3(w * 0.5f, h * 0.5f, 0f), Quat.Euler(0f, 0f, 90f), new Vector3(h * 0.8f, 0.04f, MathF.Min(h, l) * 0.8f), new Color4(0.85f, 0.7f, 0.45f));
                break;
            case "cone":
                // About one cone per 1.3 m of width, and at least one. A width of 4 gives 3.08,
                // rounded to 3 cones.
                int cones = Math.Max(1, (int)MathF.Round(w / 1.3f));
                for (int i = 0; i < cones; i++)
                {
                    // The outer cones stand 0.5 in from the box's sides and the rest are spread
                    // evenly between: for w = 4 and three cones, x is -1.5, 0 and 1.5. A single
                    // cone is handled apart because cones - 1 would then divide by zero.
                    float x = cones == 1 ? 0f : -w * 0.5f + 0.5f + (w - 1f) * i / (cones - 1);
                    b.Box(new Vector3(x, 0.04f, 0f), new Vector3(0.7f, 0.08f, 0.7f), Orange);
                    b.Add(P.Cone, new Vector3(x, h * 0.5f, 0f), Quaternion.Identity, new Vector3(0.55f, h, 0.55f), Orange);
                    b.Add(P.Cylinder, new Vector3(x, h * 0.55f, 0f), Quaternion.Identity, new Vector3(0.33f, h * 0.12f, 0.33f), White);
                }
                break;
            case "barrier":
                float legs = w * 0.5f - 0.25f;
                b.Box(new Vector3(-legs, h * 0.5f, 0f), new Vector3(0.16f, h, 0.16f), Dark);
                b.Box(new Vector3(legs, h * 0.5f, 0f), new Vector3(0.16f, h, 0.16f), Dark);
                // The cast drops the fraction, so stripes are never narrower than 0.8 unless the
                // minimum of three applies. A width of 4.4 gives 5 stripes of 0.88.
                int stripes = Math.Max(3, (int)(w / 0.8f));
                for (int i = 0; i < stripes; i++)
                {
                    float x0 = -w * 0.5f + w * i / stripes;
                    // x0 is the stripe's left edge and half a stripe is added to reach its centre.
                    // The panel covers heights 0.56h to 0.88h, and its depth of 0.12 leaves the
                    // 0.16 legs standing out on both faces.
                    b.Box(new Vector3(x0 + w / stripes * 0.5f, h * 0.72f, 0f), new Vector3(w / stripes, h * 0.32f, 0.12f), i % 2 == 0 ? Red : White);
                }
                b.Box(new Vector3(0f, h * 0.98f, 0f), new Vector3(w, 0.06f, 0.14f), Dark);
                break;
            // An unknown kind also ends here, so a misspelt name yields hay bales rather than an
            // error.
            default: // hay
                int bales = Math.Max(1, (int)MathF.Round(w / 1.4f));
                // The bales share the width exactly: w = 4 gives 3 bales of 1.33, centred at
                // -1.33, 0 and 1.33. The factor 0.96 below leaves a narrow gap between neighbours.
                float bw = w / bales;
                for (int i = 0; i < bales; i++)
                {
                    float x = -w * 0.5f + bw * (i + 0.5f);
                    b.Box(new Vector3(x, h * 0.25f, 0f), new Vector3(bw * 0.96f, h * 0.5f, l), Yellow);
                    // The twine band is slightly wider and longer than the bale it wraps; at the
                    // same size its faces would coincide with the bale's and flicker.
                    b.Box(new Vector3(x, h * 0.25f, 0f), new Vector3(bw * 0.98f, h * 0.08f, l * 1.01f), new Color4(0.8f, 0.62f, 0.18f));
                    // The upper layer covers h/2 to h on the even-numbered bales only. Bale 0 is
                    // among them, so the model reaches its full height for any width; three bales
                    // give two stacks with a low middle.
                    if (i % 2 == 0 || bales == 1) b.Box(new Vector3(x, h * 0.75f, 0f), new Vector3(bw * 0.92f, h * 0.5f, l * 0.9f), TrackGeometry.Shade(Yellow, 0.93f));
                }
                break;
        }
        // The name carries the kind as it was passed in, so a mesh that fell back to hay still
        // shows the requested name.
        return b.Build("Obstacle " + kind);
    }

    /// <summary>A piece of scenery, about its natural size (the level's scale multiplies it).</summary>
    public static Mesh Decoration(string kind, int variant)
    {
        var b = new ShapeBuilder();
        // Variants cycle through five tints: v runs 0, 0.25, 0.5, 0.75, 1, and variant 7 gives
        // 0.5. C#'s remainder keeps the sign, so a negative variant makes v negative.
        float v = (variant % 5) / 4f;
        switch (kind)
        {
            case "pine":
                {
                    b.Add(P.Cylinder, new Vector3(0f, 1f, 0f), Quaternion.Identity, new Vector3(0.5f, 2f, 0.5f), WoodDark);
                    var leaf = new Color4(0.13f + 0.05f * v, 0.42f + 0.08f * v, 0.24f);
                    for (int i = 0; i < 3; i++)
                    {
                        // The three tiers are centred at 2.6, 4.15 and 5.7 and are 2.6 tall, so
                        // neighbours overlap by 1.05 and the tree tops out at 7. The lowest starts
                        // at 1.3, below the trunk's end at 2, which leaves no gap.
                        float y = 2.6f + i * 1.55f, r = 3.2f - i * 0.8f;
                        b.Add(P.Cone, new Vector3(0f, y, 0f), Quat.Euler(0f, i * 40f, 0f), new Vector3(r, 2.6f, r), TrackGeometry.Shade(leaf, 1f + i * 0.08f));
                    }
                    break;
                }
            case "birch":
                {
                    b.Add(P.Cylinder, new Vector3(0f, 1.6f, 0f), Quaternion.Identity, new Vector3(0.35f, 3.2f, 0.35f), new Color4(0.93f, 0.92f, 0.88f));
                    // The bark marks are centred almost on the trunk's surface (radius 0.175), so
                    // they stand out by about 0.02, one on the +Z side and one on the -Z side.
                    b.Box(new Vector3(0f, 1.2f, 0.17f), new Vector3(0.2f, 0.12f, 0.05f), Dark);
                    b.Box(new Vector3(0f, 2.3f, -0.17f), new Vector3(0.18f, 0.1f, 0.05f), Dark);
                    var crown = new Color4(0.55f + 0.2f * v, 0.75f, 0.25f);
                    b.Add(P.RoughSphere, new Vector3(0f, 4.3f, 0f), Quat.Euler(0f, 20f, 0f), new Vector3(2.8f, 3.2f, 2.8f), crown);
                    b.Add(P.RoughSphere, new Vector3(0.8f, 3.6f, 0.3f), Quat.Euler(0f, 50f, 0f), new Vector3(1.6f, 1.6f, 1.6f), TrackGeometry.Shade(crown, 0.9f));
                    break;
                }
            case "bush":
                {
                    var green = new Color4(0.25f + 0.1f * v, 0.55f + 0.1f * v, 0.22f);
                    b.Add(P.RoughSphere, new Vector3(0f, 0.55f, 0f), Quaternion.Identity, new Vector3(1.6f, 1.2f, 1.5f), green);
                    b.Add(P.RoughSphere, new Vector3(0.7f, 0.4f, 0.2f), Quat.Euler(0f, 40f, 0f), new Vector3(1.1f, 0.9f, 1.1f), TrackGeometry.Shade(green, 1.1f));
                    b.Add(P.RoughSphere, new Vector3(-0.6f, 0.35f, -0.2f), Quat.Euler(0f, 80f, 0f), new Vector3(1f, 0.8f, 1f), TrackGeometry.Shade(green, 0.9f));
                    // The berry follows a cycle of three while the tint follows one of five, so
                    // bushes repeat only after 15 variants.
                    if (variant % 3 == 0) b.Add(P.Sphere, new Vector3(0.3f, 1.05f, 0.5f), Quaternion.Identity, new Vector3(0.22f), Red);
                    break;
                }
            case "boulder":
                // Only this turn tells boulder variants apart; the colour and the small stone
                // beside it stay the same.
                b.Add(P.RoughSphere, new Vector3(0f, 0.9f, 0f), Quat.Euler(10f, 35f * variant, 6f), new Vector3(3f, 2.2f, 2.6f), Stone);
                b.Add(P.RoughSphere, new Vector3(1.2f, 0.5f, 0.6f), Quat.Euler(0f, 10f, 20f), new Vector3(1.4f, 1.1f, 1.3f), TrackGeometry.Shade(Stone, 0.88f));
                break;
            case "sign":
                b.Box(new Vector3(0f, 1.1f, 0f), new Vector3(0.14f, 2.2f, 0.14f), Dark);
                b.Box(new Vector3(0f, 2.2f, 0f), new Vector3(1.6f, 1f, 0.1f), Yellow);
                // A chevron on the face the riders see, its tip to the side like a bend sign.
                b.Box(new Vector3(0f, 2.36f, -0.06f), new Vector3(0.46f, 0.13f, 0.04f), Dark, Quat.Euler(0f, 0f, -35f));
                // This bar leans the opposite way to the one above, so their +X ends nearly meet:
                // 2.36 - 0.23 sin 35° is about 2.23, and 2.04 + 0.23 sin 35° about 2.17.
                b.Box(new Vector3(0f, 2.04f, -0.06f), new Vector3(0.46f, 0.13f, 0.04f), Dark, Quat.Euler(0f, 0f, 35f));
                // The back plate is 0.1 larger than the yellow board both ways, so it covers the
                // rear and also shows as a dark rim 0.05 wide from the front.
                b.Box(new Vector3(0f, 2.2f, 0.06f), new Vector3(1.7f, 1.1f, 0.04f), Dark);
                break;
            case "cabin":
                {
                    var logs = new Color4(0.62f, 0.42f, 0.24f);
                    b.Box(new Vector3(0f, 1.4f, 0f), new Vector3(4.5f, 2.8f, 3.6f), logs);
                    // The bands are 0.1 larger than the walls, so they stand out by 0.05 all round
                    // and suggest stacked logs without modelling them.
                    for (int i = 0; i < 5; i++) b.Box(new Vector3(0f, 0.3f + i * 0.56f, 0f), new Vector3(4.6f, 0.08f, 3.7f), TrackGeometry.Shade(logs, 0.8f));
                    var roof = new Color4(0.78f, 0.22f, 0.18f);
                    // The two slabs tilt in opposite directions and meet over z = 0 at a height of
                    // about 4. Their lower edges reach z = ±2.06, past the walls at ±1.8, which
                    // forms the eaves. Position, length and angle depend on one another, so change
                    // them together.
                    b.Box(new Vector3(0f, 3.35f, -1.0f), new Vector3(5f, 0.2f, 2.5f), roof, Quat.Euler(-32f, 0f, 0f));
                    b.Box(new Vector3(0f, 3.35f, 1.0f), new Vector3(5f, 0.2f, 2.5f), roof, Quat.Euler(32f, 0f, 0f));
                    b.Box(new Vector3(0f, 3.3f, 0f), new Vector3(4.4f, 1.2f, 1.6f), logs, Quat.Euler(45f, 0f, 0f));
                    b.Box(new Vector3(0.6f, 1f, -1.82f), new Vector3(0.9f, 1.8f, 0.06f), WoodDark);
                    b.Box(new Vector3(-1.2f, 1.6f, -1.82f), new Vector3(0.9f, 0.8f, 0.06f), new Color4(0.6f, 0.85f, 1f));
                    b.Box(new Vector3(1.5f, 3.6f, 0.6f), new Vector3(0.5f, 1.4f, 0.5f), Stone);
                    break;
                }
            case "snowpine":
                {
                    b.Add(P.Cylinder, new Vector3(0f, 1f, 0f), Quaternion.Identity, new Vector3(0.5f, 2f, 0.5f), WoodDark);
                    var needles = new Color4(0.1f + 0.04f * v, 0.3f + 0.06f * v, 0.22f);
                    for (int i = 0; i < 3; i++)
                    {
                        float y = 2.6f + i * 1.55f, r = 3.2f - i * 0.8f;
                        b.Add(P.Cone, new Vector3(0f, y, 0f), Quat.Euler(0f, i * 40f, 0f), new Vector3(r, 2.6f, r), TrackGeometry.Shade(needles, 1f + i * 0.08f));
                        // The snow spans y + 0.15 to y + 1.35 and so just covers the tier's tip at
                        // y + 1.3. It must be wider than the needles where it begins: there the
                        // tier has narrowed to about 0.44r, against 0.62r for the snow.
                        b.Add(P.Cone, new Vector3(0f, y + 0.75f, 0f), Quat.Euler(0f, i * 40f + 20f, 0f), new Vector3(r * 0.62f, 1.2f, r * 0.62f), Snow);
                    }
                    break;
                }
            case "maple":
                {
                    b.Add(P.Cylinder, new Vector3(0f, 1.5f, 0f), Quaternion.Identity, new Vector3(0.45f, 3f, 0.45f), WoodDark);
                    // Autumn colours go by a cycle of three, while the crown turns by 30 degrees a
                    // variant, so the tree repeats after 12 variants.
                    Color4 leaves = (variant % 3) switch { 0 => new Color4(0.9f, 0.36f, 0.1f), 1 => new Color4(0.78f, 0.16f, 0.12f), _ => new Color4(0.95f, 0.68f, 0.16f) };
                    b.Add(P.RoughSphere, new Vector3(0f, 4.2f, 0f), Quat.Euler(0f, 30f * variant, 0f), new Vector3(3.6f, 3f, 3.4f), leaves);
                    b.Add(P.RoughSphere, new Vector3(-1f, 3.5f, 0.4f), Quat.Euler(0f, 60f, 0f), new Vector3(2f, 1.8f, 2f), TrackGeometry.Shade(leaves, 0.88f));
                    b.Add(P.RoughSphere, new Vector3(0.9f, 3.3f, -0.5f), Quat.Euler(0f, 10f, 0f), new Vector3(1.8f, 1.6f, 1.8f), TrackGeometry.Shade(leaves, 1.1f));
                    break;
                }
            case "cactus":
                {
                    var green = new Color4(0.25f + 0.08f * v, 0.5f, 0.24f);
                    b.Add(P.Cylinder, new Vector3(0f, 1.8f, 0f), Quaternion.Identity, new Vector3(0.7f, 3.6f, 0.7f), green);
                    // The sphere has the trunk's diameter and is centred on its top end at 3.6, so
                    // it rounds the trunk off and brings the total height to 3.95.
                    b.Add(P.Sphere, new Vector3(0f, 3.6f, 0f), Quaternion.Identity, new Vector3(0.7f), green);
                    // This arm runs from x = 0.25, inside the trunk's radius of 0.35, to 1.05,
                    // where the upright piece at x = 1 takes over. The other arm is joined in the
                    // same way, higher up.
                    b.Add(P.Cylinder, new Vector3(0.65f, 1.6f, 0f), Quat.Euler(0f, 0f, 90f), new Vector3(0.45f, 0.8f, 0.45f), green);
                    b.Add(P.Cylinder, new Vector3(1f, 2.2f, 0f), Quaternion.Identity, new Vector3(0.45f, 1.4f, 0.45f), TrackGeometry.Shade(green, 1.08f));
                    b.Add(P.Cylinder, new Vector3(-0.6f, 2.1f, 0f), Quat.Euler(0f, 0f, 90f), new Vector3(0.4f, 0.7f, 0.4f), green);
                    b.Add(P.Cylinder, new Vector3(-0.9f, 2.6f, 0f), Quaternion.Identity, new Vector3(0.4f, 1.1f, 0.4f), TrackGeometry.Shade(green, 0.92f));
                    break;
                }
            case "mesa":
                {
                    var rock = new Color4(0.72f, 0.38f + 0.05f * v, 0.24f);
                    // The body, cap and ledge share the variant's turn, so the wider cap keeps
                    // matching the oval body. The ledge adds 30 degrees to break up the outline,
                    // and the stone at the foot does not turn.
                    b.Add(P.Cylinder, new Vector3(0f, 4f, 0f), Quat.Euler(0f, 15f * variant, 0f), new Vector3(9f, 8f, 7f), rock);
                    b.Add(P.Cylinder, new Vector3(0f, 8.1f, 0f), Quat.Euler(0f, 15f * variant, 0f), new Vector3(9.4f, 0.5f, 7.4f), TrackGeometry.Shade(rock, 1.15f));
                    b.Add(P.Cylinder, new Vector3(0f, 2.5f, 0f), Quat.Euler(0f, 15f * variant + 30f, 0f), new Vector3(10.5f, 0.8f, 8.5f), TrackGeometry.Shade(rock, 0.85f));
                    b.Add(P.RoughSphere, new Vector3(4.5f, 1f, 2f), Quat.Euler(0f, 40f, 0f), new Vector3(3f, 2f, 3f), TrackGeometry.Shade(rock, 0.9f));
                    break;
                }
            case "lamp":
                {
                    // Drawn unlit, so the head reads as light at dusk; the post is dark enough not to glow.
                    b.Box(new Vector3(0f, 0.15f, 0f), new Vector3(0.5f, 0.3f, 0.5f), Dark);
                    b.Box(new Vector3(0f, 2.4f, 0f), new Vector3(0.16f, 4.8f, 0.16f), Dark);
                    // The arm reaches from the post to x = -1.15, so the lamp is lopsided and the
                    // way the model is turned decides which side the head hangs over.
                    b.Box(new Vector3(-0.55f, 4.75f, 0f), new Vector3(1.2f, 0.12f, 0.12f), Dark);
                    b.Box(new Vector3(-1.1f, 4.55f, 0f), new Vector3(0.5f, 0.3f, 0.4f), LampLight);
                    b.Add(P.Sphere, new Vector3(-1.1f, 4.35f, 0f), Quaternion.Identity, new Vector3(0.36f), LampLight);
                    break;
                }
            case "vine":
                {
                    // A vineyard row along the road: posts, a wire and a clipped hedge of leaves with grapes.
                    var leaf = new Color4(0.36f + 0.08f * v, 0.55f, 0.2f);
                    for (int i = 0; i < 4; i++) b.Box(new Vector3(0f, 0.8f, -4.5f + i * 3f), new Vector3(0.1f, 1.6f, 0.1f), Wood);
                    b.Box(new Vector3(0f, 1.05f, 0f), new Vector3(0.7f, 0.9f, 9f), leaf);
                    b.Box(new Vector3(0f, 1.55f, 0f), new Vector3(0.5f, 0.2f, 8.6f), TrackGeometry.Shade(leaf, 1.1f));
                    var grapes = new Color4(0.42f, 0.16f, 0.45f);
                    // The bunches alternate between the two sides, starting at +X. Their centres
                    // lie at 0.36 and the hedge's face at 0.35, so about half of each sphere
                    // shows.
                    for (int i = 0; i < 5; i++) b.Add(P.Sphere, new Vector3(i % 2 == 0 ? 0.36f : -0.36f, 0.75f, -3.6f + i * 1.8f), Quaternion.Identity, new Vector3(0.26f), grapes);
                    break;
                }
            case "house":
                {
                    Color4 wall = (variant % 4) switch
                    {
                        0 => new Color4(0.93f, 0.85f, 0.66f),
                        1 => new Color4(0.85f, 0.55f, 0.42f),
                        2 => new Color4(0.7f, 0.8f, 0.86f),
                        _ => new Color4(0.95f, 0.93f, 0.88f),
                    };
                    // The house is 5, 6 or 7 tall. Height has a cycle of three and wall colour one
                    // of four, which makes 12 different houses.
                    float h = 5f + variant % 3;
                    b.Box(new Vector3(0f, h * 0.5f, 0f), new Vector3(5f, h, 5f), wall);
                    var roof = new Color4(0.66f, 0.3f, 0.22f);
                    // Half a slab is 1.5 long, and 1.5 cos 30° is about 1.3. That is why slabs
                    // centred at z = ±1.3 meet over the middle, at h + 1.35, and overhang the
                    // walls by 0.1.
                    b.Box(new Vector3(0f, h + 0.6f, -1.3f), new Vector3(5.4f, 0.2f, 3f), roof, Quat.Euler(-30f, 0f, 0f));
                    b.Box(new Vector3(0f, h + 0.6f, 1.3f), new Vector3(5.4f, 0.2f, 3f), roof, Quat.Euler(30f, 0f, 0f));
                    b.Box(new Vector3(0f, h + 0.55f, 0f), new Vector3(4.9f, 1.1f, 1.4f), wall, Quat.Euler(45f, 0f, 0f));
                    var glass = new Color4(0.35f, 0.5f, 0.62f);
                    // The cast gives one row of windows for a height of 5 and two for 6 or 7. The
                    // second row is centred at 4, so its top at 4.5 stays below the lowest two-row
                    // wall.
                    for (int floor = 0; floor < (int)(h / 2.6f); floor++)
                    {
                        // w is a side, -1 or 1. One pass adds a window to that side wall and one
                        // to that half of the -Z front; the +Z wall gets none. The front pair
                        // begins at x = ±0.75, clear of the door, which ends at ±0.45.
                        for (int w = -1; w <= 1; w += 2)
                        {
                            b.Box(new Vector3(w * 2.51f, 1.6f + floor * 2.4f, 0f), new Vector3(0.04f, 1f, 0.9f), glass);
                            b.Box(new Vector3(w * 1.2f, 1.6f + floor * 2.4f, -2.51f), new Vector3(0.9f, 1f, 0.04f), glass);
                        }
                    }
                    b.Box(new Vector3(0f, 0.9f, -2.52f), new Vector3(0.9f, 1.8f, 0.04f), WoodDark);
                    break;
                }
            case "palm":
                {
                    var bark = new Color4(0.6f, 0.48f, 0.32f);
                    // The segments are 1.4 tall and rise by 1.3, so they overlap by 0.1. The
                    // square of i gives offsets of 0, 0.05, 0.2, 0.45 and 0.8, which together with
                    // the growing lean bends the trunk into a curve toward +X.
                    for (int i = 0; i < 5; i++)
                        b.Add(P.Cylinder, new Vector3(i * i * 0.05f, 0.7f + i * 1.3f, 0f), Quat.Euler(0f, 0f, -4f * i), new Vector3(0.5f - i * 0.04f, 1.4f, 0.5f - i * 0.04f), TrackGeometry.Shade(bark, 1f - i * 0.04f));
                    var frond = new Color4(0.22f + 0.06f * v, 0.55f, 0.22f);
                    // The boards are centred on the crown rather than hinged at one end, so six of
                    // them show twelve leaf ends. The crown point repeats the top segment's x of
                    // 0.8 and must move with it.
                    for (int i = 0; i < 6; i++)
                        b.Box(new Vector3(0.8f, 6.6f, 0f), new Vector3(3.2f, 0.1f, 0.8f), TrackGeometry.Shade(frond, 0.9f + 0.04f * i), Quat.Euler(0f, i * 60f, -18f));
                    break;
                }
            case "arch":
                {
                    // A mine's timber frame over a 12 m road: posts beside the kerbs, a beam across, a lantern.
                    for (int side = -1; side <= 1; side += 2)
                    {
                        // The posts' inner faces are at 6.85, which leaves 0.85 beside a road
                        // whose half width is 6. The dimensions are fixed, so a wider road needs
                        // the model scaled.
                        b.Box(new Vector3(side * 7.2f, 3.2f, 0f), new Vector3(0.7f, 6.4f, 0.7f), Wood);
                        // The sign of the tilt follows the side, so the outer end drops to the
                        // post while the inner end rises to about 6.2, the underside of the beam.
                        b.Box(new Vector3(side * 6.6f, 5.8f, 0f), new Vector3(1.3f, 0.4f, 0.5f), WoodDark, Quat.Euler(0f, 0f, side * -40f));
                    }
                    b.Box(new Vector3(0f, 6.6f, 0f), new Vector3(15.4f, 0.8f, 0.9f), WoodDark);
                    b.Box(new Vector3(0f, 7.4f, 0f), new Vector3(16f, 0.9f, 2.4f), TrackGeometry.Shade(Stone, 0.7f));
                    b.Add(P.Sphere, new Vector3(0f, 6f, -0.5f), Quaternion.Identity, new Vector3(0.35f), Yellow);
                    break;
                }
            default: // flag
                {
                    b.Add(P.Cylinder, new Vector3(0f, 2.5f, 0f), Quaternion.Identity, new Vector3(0.12f, 5f, 0.12f), White);
                    Color4 cloth = (variant % 3) switch { 0 => Red, 1 => Yellow, _ => new Color4(0.2f, 0.55f, 0.95f) };
                    b.FlatTriangle(new Vector3(0.05f, 4.9f, 0f), new Vector3(1.9f, 4.4f, 0f), new Vector3(0.05f, 3.9f, 0f), cloth);
                    // The same triangle with its corners in reverse order, so the cloth has a face
                    // toward both sides.
                    b.FlatTriangle(new Vector3(0.05f, 4.9f, 0f), new Vector3(0.05f, 3.9f, 0f), new Vector3(1.9f, 4.4f, 0f), cloth);
                    b.Add(P.Sphere, new Vector3(0f, 5.05f, 0f), Quaternion.Identity, new Vector3(0.22f), Yellow);
                    break;
                }
        }
        return b.Build("Decoration " + kind);
    }

    /// <summary>A ramp of <paramref name="size"/> (width, lip height, length) rising toward +Z; its base sinks
    /// <paramref name="sink"/> metres below the origin so a banked road never shows under it.</summary>
    public static ShapeBuilder Ramp(Vector3 size, float sink)
    {
        var b = new ShapeBuilder();
        float hw = size.X * 0.5f, h = size.Y, hl = size.Z * 0.5f;
        // The name's first letter is near or far along Z and its last is left or right; a b
        // between them marks the lower corner, sunk below the origin. The near edge lies at height
        // 0 and the far edge at the lip.
        Vector3 nl = new(-hw, 0f, -hl), nr = new(hw, 0f, -hl), fl = new(-hw, h, hl), fr = new(hw, h, hl);
        Vector3 fbl = new(-hw, -sink, hl), fbr = new(hw, -sink, hl), nbl = new(-hw, -sink, -hl), nbr = new(hw, -sink, -hl);
        // The slope in bands, bright chevron stripes so a jump reads from far away.
        const int bands = 6;
        for (int i = 0; i < bands; i++)
        {
            float t0 = i / (float)bands, t1 = (i + 1) / (float)bands;
            // Both edges are cut at the same fractions, so the bands are flat and join without
            // gaps. For a size of (3, 1.2, 6), band 2 runs from z = -1 to 0 and rises from 0.4 to
            // 0.6.
            Vector3 l0 = Vector3.Lerp(nl, fl, t0), r0 = Vector3.Lerp(nr, fr, t0), l1 = Vector3.Lerp(nl, fl, t1), r1 = Vector3.Lerp(nr, fr, t1);
            b.Quad(l0, l1, r1, r0, i % 2 == 0 ? Orange : Yellow);
        }
        var side = new Color4(0.45f, 0.3f, 0.18f);
        // The corner order of these quads makes them face outward, like the bands; swapping two
        // corners would turn a wall inward. The underside gets no face.
        b.Quad(fl, fbl, fbr, fr, TrackGeometry.Shade(side, 0.8f)); // the lip, facing forward
        b.Quad(nl, nbl, fbl, fl, side);   // left side
        b.Quad(nr, fr, fbr, nbr, side);   // right side
        b.Quad(nl, nr, nbr, nbl, side);   // front strip under the entry
        // Returned unbuilt, so the caller can add more shapes and must call Build itself.
        return b;
    }

    /// <summary>The finish arch over a road of <paramref name="width"/>: posts, a chequered banner and a chequered line.</summary>
    public static Mesh FinishGate(float width, float height, float depth)
    {
        var b = new ShapeBuilder();
        // The posts are centred 0.6 outside the road and are 0.6 wide, which leaves 0.3 between
        // the road's edge and a post.
        float half = width * 0.5f + 0.6f;
        var post = new Color4(0.95f, 0.95f, 0.98f);
        b.Box(new Vector3(-half, height * 0.5f, 0f), new Vector3(0.6f, height, 0.6f), post);
        b.Box(new Vector3(half, height * 0.5f, 0f), new Vector3(0.6f, height, 0.6f), post);
        b.Box(new Vector3(-half, 0.2f, 0f), new Vector3(1f, 0.4f, 1f), Red);
        b.Box(new Vector3(half, 0.2f, 0f), new Vector3(1f, 0.4f, 1f), Red);
        const int columns = 16;
        float bannerW = half * 2f, cell = bannerW / columns;
        for (int row = 0; row < 2; row++)
        {
            for (int c = 0; c < columns; c++)
            {
                Color4 colour = (c + row) % 2 == 0 ? Dark : White;
                // The banner runs from post centre to post centre in two rows, filling the top 1.4
                // of the height, so the clearance below is height - 1.4. A width of 12 gives cells
                // of 0.825.
                b.Box(new Vector3(-half + cell * (c + 0.5f), height - 0.35f - row * 0.7f, 0f), new Vector3(cell, 0.7f, 0.3f), colour);
            }
        }
        b.Box(new Vector3(0f, height + 0.1f, 0f), new Vector3(bannerW + 0.6f, 0.2f, 0.4f), Red);
        int lineCells = Math.Max(4, (int)(width / 0.75f));
        // Dividing the width by the whole number of cells makes them fill the road exactly: a
        // width of 12 gives 16 cells of 0.75, and a width of 2 takes the minimum of 4, at 0.5.
        float lc = width / lineCells;
        for (int row = 0; row < 2; row++)
        {
            for (int c = 0; c < lineCells; c++)
            {
                Color4 colour = (c + row) % 2 == 0 ? Dark : White;
                // The cells are square and the two rows start at the near edge, z = -depth / 2.
                // The depth therefore only places the line; its thickness is always two cells.
                b.Box(new Vector3(-width * 0.5f + lc * (c + 0.5f), 0.02f, -depth * 0.5f + lc * (row + 0.5f)), new Vector3(lc, 0.04f, lc), colour);
            }
        }
        return b.Build("Finish Gate");
    }

    /// <summary>A glowing pad of arrows for a speed zone (unlit: it should read as light, not paint).</summary>
    public static Mesh SpeedPad(float width, float length)
    {
        var b = new ShapeBuilder();
        float hw = width * 0.5f, hl = length * 0.5f;
        var pad = new Color4(0.1f, 0.55f, 0.95f);
        var arrow = new Color4(0.55f, 0.95f, 1f);
        b.Quad(new Vector3(-hw, 0f, -hl), new Vector3(-hw, 0f, hl), new Vector3(hw, 0f, hl), new Vector3(hw, 0f, -hl), pad);
        // About one arrow per 2.2 m, and at least one. A length of 10 gives 4 arrows centred at
        // -3.75, -1.25, 1.25 and 3.75.
        int arrows = Math.Max(1, (int)(length / 2.2f));
        for (int i = 0; i < arrows; i++)
        {
            float z = -hl + length * (i + 0.5f) / arrows;
            // The rise is limited to 0.45 of the spacing so that chevrons on a pad of 2.2 m or
            // more stay apart. At a spacing of 2.5 it is 1.125, and with the thickness a chevron
            // takes up 1.575.
            float aw = hw * 0.75f, thick = 0.45f, rise = MathF.Min(1.2f, length / arrows * 0.45f);
            // Two arms of a chevron pointing forward (+Z).
            Vector3 tip = new(0f, 0.02f, z + rise * 0.5f);
            Vector3 leftEnd = new(-aw, 0.02f, z - rise * 0.5f), rightEnd = new(aw, 0.02f, z - rise * 0.5f);
            Vector3 back = new(0f, 0f, -thick);
            b.Quad(leftEnd, tip, tip + back, leftEnd + back, arrow);
            // The right arm mirrors the left, so its corners are listed in a different order to
            // keep the face upward. Both arms lie 0.02 above the pad, which avoids flicker.
            b.Quad(rightEnd + back, tip + back, tip, rightEnd, arrow);
        }
        return b.Build("Speed Pad");
    }

    /// <summary>A toy-like car of <paramref name="kind"/> with body colour <paramref name="paint"/>; wheels are separate.</summary>
    public static Mesh CarBody(string kind, Color4 paint)
    {
        var b = new ShapeBuilder();
        var glass = new Color4(0.55f, 0.8f, 0.95f);
        var trim = new Color4(0.2f, 0.2f, 0.22f);
        (float length, float width, float bodyH, float cabinLen, float cabinZ) = kind switch
        {
            "van" => (4.8f, 2f, 1.9f, 3.2f, -0.4f),
            "truck" => (7f, 2.4f, 1.4f, 1.8f, 2f),
            "pickup" => (5f, 2f, 0.9f, 1.8f, 0.5f),
            _ => (4.2f, 1.8f, 0.75f, 2.1f, -0.2f),
        };
        // The underside is 0.35 above the ground for all kinds, which leaves room for the wheels.
        // CarExtent repeats half of this length and width, so wheels and colliders drift from the
        // body if only one is changed.
        b.Box(new Vector3(0f, 0.35f + bodyH * 0.5f, 0f), new Vector3(width, bodyH, length), paint);
        // The van's body is already 1.9 tall, so it gets only a low roof section and ends at 2.55;
        // the default car reaches 1.85.
        float cabinH = kind == "van" ? 0.3f : 0.75f;
        b.Box(new Vector3(0f, 0.35f + bodyH + cabinH * 0.5f, cabinZ), new Vector3(width * 0.9f, cabinH, cabinLen), TrackGeometry.Shade(paint, 1.1f));
        b.Box(new Vector3(0f, 0.35f + bodyH + cabinH * 0.5f, cabinZ + cabinLen * 0.5f + 0.01f), new Vector3(width * 0.8f, cabinH * 0.75f, 0.04f), glass);
        // One box makes both side windows: it is wider than the cabin (0.92 against 0.9 of the
        // width), so it shows at the sides, and shorter, so it stays hidden at the front and back.
        b.Box(new Vector3(0f, 0.35f + bodyH + cabinH * 0.5f, cabinZ), new Vector3(width * 0.92f, cabinH * 0.6f, cabinLen * 0.8f), glass);
        // The cargo box rests on the truck's bed; 1.4 repeats that kind's body height and must
        // follow it. It ends at z = 1, just behind the cabin, which starts at 1.1.
        if (kind == "truck") b.Box(new Vector3(0f, 0.35f + 1.4f + 0.9f, -1.2f), new Vector3(width, 1.8f, 4.4f), new Color4(0.92f, 0.92f, 0.9f));
        b.Box(new Vector3(0f, 0.45f, length * 0.5f), new Vector3(width * 1.02f, 0.25f, 0.15f), trim);
        b.Box(new Vector3(0f, 0.45f, -length * 0.5f), new Vector3(width * 1.02f, 0.25f, 0.15f), trim);
        // The lamps sit flat against the body's end faces and stand out by 0.04. Yellow goes on
        // the +Z end, which makes that the front, and red on the other.
        b.Box(new Vector3(width * 0.33f, 0.75f, length * 0.5f + 0.02f), new Vector3(0.35f, 0.18f, 0.04f), Yellow);
        b.Box(new Vector3(-width * 0.33f, 0.75f, length * 0.5f + 0.02f), new Vector3(0.35f, 0.18f, 0.04f), Yellow);
        b.Box(new Vector3(width * 0.33f, 0.75f, -length * 0.5f - 0.02f), new Vector3(0.3f, 0.15f, 0.04f), Red);
        b.Box(new Vector3(-width * 0.33f, 0.75f, -length * 0.5f - 0.02f), new Vector3(0.3f, 0.15f, 0.04f), Red);
        return b.Build("Car " + kind);
    }

    /// <summary>Half the length and half the width of a car kind's body (for wheel placement and its collider).</summary>
    public static (float HalfLength, float HalfWidth) CarExtent(string kind) => kind switch
    {
        "van" => (2.4f, 1f),
        "truck" => (3.5f, 1.2f),
        "pickup" => (2.5f, 1f),
        _ => (2.1f, 0.9f),
    };

    /// <summary>The colour of a tyre.</summary>
    internal static readonly Color4 Tyre = new(0.12f, 0.12f, 0.13f);

    /// <summary>A wheel along the X axis (tyre and hub), radius <paramref name="radius"/>.</summary>
    public static Mesh Wheel(float radius, float thickness, Color4 hub)
    {
        var b = new ShapeBuilder();
        // The identity placement centres the wheel on the origin, with the axle along X, so the
        // mesh can spin in place. Unlike the standing props, it reaches down to -radius.
        AddWheel(b, Matrix4x4.Identity, radius, thickness, hub, spokes: true);
        return b.Build("Wheel");
    }

    /// <summary>Appends a wheel along the X axis placed by <paramref name="place"/>; spokes only show the spin, so a model that never turns leaves them out.</summary>
    public static void AddWheel(ShapeBuilder b, Matrix4x4 place, float radius, float thickness, Color4 hub, bool spokes)
    {
        // In System.Numerics the left factor is applied first: scale, then the quarter turn, then
        // the placement. Scaling has to come first because the thickness is set along the
        // cylinder's own Y axis.
        Matrix4x4 axisX = Matrix4x4.CreateFromQuaternion(Quat.Euler(0f, 0f, 90f)) * place;
        b.Add(P.Cylinder, Matrix4x4.CreateScale(radius * 2f, thickness, radius * 2f) * axisX, Tyre);
        // The hub is 0.6 of the tyre's diameter and slightly thicker, so it shows on both sides
        // instead of lying inside the tyre.
        b.Add(P.Cylinder, Matrix4x4.CreateScale(radius * 1.2f, thickness * 1.1f, radius * 1.2f) * axisX, hub);
        if (!spokes) return;
        // The cube needs no quarter turn, so its thickness goes straight on X. The two bars cross
        // at the axle, reach 0.85 of the radius and are thicker than the hub so that they show
        // over it: a thickness of 0.2 gives 0.22 for the hub and 0.23 for the bars.
        b.Add(P.Cube, Matrix4x4.CreateScale(thickness * 1.15f, radius * 1.7f, radius * 0.18f) * place, TrackGeometry.Shade(hub, 0.7f));
        b.Add(P.Cube, Matrix4x4.CreateScale(thickness * 1.15f, radius * 0.18f, radius * 1.7f) * place, TrackGeometry.Shade(hub, 0.7f));
    }
}
