using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Switchback.Engine.Physics;

namespace Switchback.Engine.Tests.Physics;

public class TriggerBoxTests
{
    // The trigger pass answers plain cases itself and leaves the rest to the exact convex test: its "yes" and "no" must
    // agree with that test everywhere. Capsules are placed all round a box that is offset and turned on its object,
    // whose object is turned too, from deep inside to well clear, so every face, edge and corner is passed.
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(35f, 0f)]
    [InlineData(35f, 20f)]
    [InlineData(-70f, 45f)]
    public void QuickAnswers_AgreeWithTheExactTest(float objectYaw, float boxTilt)
    {
        var half = new Vector3(0.45f, 0.85f, 0.9f);
        var offset = new Vector3(0.2f, 0.95f, -0.3f);
        Quaternion boxTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, boxTilt * MathF.PI / 180f);
        Quaternion objectTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, objectYaw * MathF.PI / 180f);
        var objectPosition = new Vector3(12f, -3f, 40f);
        var box = new TriggerBox(half, offset, boxTurn);
        RigidBodyShape exactShape = new TransformedShape(new BoxShape(2f * half.X, 2f * half.Y, 2f * half.Z), offset, JMatrix.CreateFromQuaternion(boxTurn));
        const float radius = 0.4f, halfStraight = 0.5f;
        var capsule = new SupportPrimitives.Capsule(radius, halfStraight);
        int yes = 0, no = 0;
        for (float x = -2.5f; x <= 2.5f; x += 0.25f)
        {
            for (float y = -2f; y <= 4f; y += 0.25f)
            {
                for (float z = -2.5f; z <= 2.5f; z += 0.25f)
                {
                    Vector3 centre = objectPosition + new Vector3(x, y, z);
                    Overlap quick = box.Meets(objectTurn, objectPosition, centre, halfStraight, radius);
                    if (quick == Overlap.Unsure) continue;
                    bool exact = NarrowPhase.Overlap(exactShape, capsule, objectTurn, JQuaternion.Identity, objectPosition, centre);
                    Assert.True(exact == (quick == Overlap.Yes), $"quick {quick}, exact {exact} for a capsule at {centre - objectPosition}");
                    if (exact) yes++;
                    else no++;
                }
            }
        }
        // Both quick answers are given often, or the pass would gain nothing.
        Assert.True(yes > 50 && no > 1000, $"{yes} quick yes, {no} quick no");
    }
}
