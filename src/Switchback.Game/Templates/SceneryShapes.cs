using System.Numerics;

namespace Switchback.Game.Templates;

/// <summary>
/// The solid cores of the props as boxes (centre and size in the prop's own frame, before its scale): what the
/// camera must not pass through and what hides a rider behind it. They sit inside the drawn shapes, so a camera
/// kept clear of them never shows the inside of a trunk or a wall, yet it may brush a leaf. Bushes, fronds and flags'
/// cloth are soft and have none.
/// </summary>
public static class SceneryShapes
{
    /// <summary>The boxes of a decoration <paramref name="kind"/> in its <paramref name="variant"/> (as drawn by
    /// <see cref="PropMeshes.Decoration"/>); none for soft kinds.</summary>
    public static (Vector3 Centre, Vector3 Size)[] OfDecoration(string kind, int variant) => kind switch
    {
        "pine" or "snowpine" => [(new(0f, 1.3f, 0f), new(0.5f, 2.6f, 0.5f)), (new(0f, 3.6f, 0f), new(1.6f, 3.4f, 1.6f))],
        "birch" => [(new(0f, 1.6f, 0f), new(0.35f, 3.2f, 0.35f)), (new(0f, 4.3f, 0f), new(1.8f, 2f, 1.8f))],
        "maple" => [(new(0f, 1.5f, 0f), new(0.45f, 3f, 0.45f)), (new(0f, 4.2f, 0f), new(2.4f, 2f, 2.4f))],
        "palm" => [(new(0.4f, 3.3f, 0f), new(0.5f, 6.6f, 0.5f))],
        "cactus" => [(new(0f, 1.95f, 0f), new(0.7f, 3.9f, 0.7f))],
        "boulder" => [(new(0f, 0.9f, 0f), new(2.2f, 1.8f, 2f))],
        // Inside the mesa's oval whichever way its variant turns it.
        "mesa" => [(new(0f, 4.1f, 0f), new(4.8f, 8.2f, 4.8f))],
        "cabin" => [(new(0f, 1.95f, 0f), new(4.5f, 3.9f, 3.6f))],
        "house" => [(new(0f, (6f + variant % 3) * 0.5f, 0f), new(5f, 6f + variant % 3, 5f))],
        "lamp" => [(new(0f, 2.4f, 0f), new(0.3f, 4.8f, 0.3f))],
        "sign" => [(new(0f, 1.1f, 0f), new(0.14f, 2.2f, 0.14f)), (new(0f, 2.2f, 0f), new(1.7f, 1.1f, 0.2f))],
        "flag" => [(new(0f, 2.5f, 0f), new(0.2f, 5f, 0.2f))],
        "vine" => [(new(0f, 0.85f, 0f), new(0.7f, 1.7f, 9f))],
        "arch" => [(new(-7.2f, 3.2f, 0f), new(0.7f, 6.4f, 0.7f)), (new(7.2f, 3.2f, 0f), new(0.7f, 6.4f, 0.7f)), (new(0f, 7f, 0f), new(16f, 1.7f, 2.4f))],
        _ => [],
    };

    /// <summary>The two posts of the finish gate over a road of <paramref name="width"/> (as drawn by
    /// <see cref="PropMeshes.FinishGate"/>) and its banner across at <paramref name="height"/>.</summary>
    public static (Vector3 Centre, Vector3 Size)[] OfFinishGate(float width, float height)
    {
        float half = width * 0.5f + 0.6f;
        return
        [
            (new(-half, height * 0.5f, 0f), new(0.6f, height, 0.6f)),
            (new(half, height * 0.5f, 0f), new(0.6f, height, 0.6f)),
            (new(0f, height - 0.6f, 0f), new(half * 2f, 1.4f, 0.3f)),
        ];
    }

    /// <summary>A car's body: its length and width, as tall as its roof (the truck's box included).</summary>
    public static (Vector3 Centre, Vector3 Size) OfCar(string kind)
    {
        (float halfLength, float halfWidth) = PropMeshes.CarExtent(kind);
        float height = kind switch { "van" => 2.55f, "truck" => 3.55f, "pickup" => 2f, _ => 1.85f };
        return (new Vector3(0f, height * 0.5f, 0f), new Vector3(halfWidth * 2f, height, halfLength * 2f));
    }
}
