using System.Numerics;
using QuorinTools;
using Switchback.Engine;

namespace Switchback.Game.Race;

/// <summary>
/// One node of the track's node chain. Racers' progress components ask their current node how far they have come
/// toward its successor and take the successor over once they reach it. Position and facing are the object's.
/// </summary>
public class Node : Behaviour
{
    public static List<Node> nodes = new();
    public static List<Node> shortcutNodes = new();

    public Node? next;
    public Node? nextShortcut;
    public Node? shortcutIn;
    public Node? shortcutOut;
    public bool shortcut;
    public int shortcutLength;
    public int normalLength;
    public int altID;
    public int ID;
    public Vector3 direction;

    protected override void OnCreated()
    {
        if (ID != 0) return;
        List<Node> found = Objects.FindAll<Node>();
        var main = new List<Node>(found.Count);
        var branches = new List<Node>();
        foreach (Node n in found)
        {
            if (n.shortcut) branches.Add(n);
            else main.Add(n);
        }
        // Equal IDs must keep the order in which the scene reported them, and List.Sort is not stable: an insertion
        // sort, which for nodes listed in about their order costs one pass (and compiles nothing more at a level load).
        for (int i = 1; i < main.Count; i++)
        {
            Node n = main[i];
            int j = i - 1;
            for (; j >= 0 && main[j].ID > n.ID; j--) main[j + 1] = main[j];
            main[j + 1] = n;
        }
        nodes = main;
        shortcutNodes = branches;
    }

    /// <summary>
    /// The racer's fraction of the way from this node to its successor, 0 to 1. Hands over <paramref name="newNode"/>
    /// when the racer has reached a successor, and sets <paramref name="finishedRace"/> on the last node.
    /// </summary>
    public float Distance(Vector3 position, ref Node? newNode, ref bool finishedRace)
    {
        if (next == null && nextShortcut == null)
        {
            finishedRace = true;
            return 1f;
        }
        Vector3 a = Transform.Position;
        Vector3 facing = Transform.Forward;
        Vector3 v = a - position;
        float m = v.Length();
        float alpha = MathF.Atan2(v.Z, v.X);
        float yaw = HeadingDegrees(facing);
        // Minus the cosine of the horizontal angle between v and the facing: d is how far the racer is past the
        // node along its facing (negative while behind it).
        float c = MathF.Cos((yaw + 90f + alpha * 57.29578f) * 0.017453292f);
        float d = m * c;
        Vector3 q = a + facing * d;

        float tNext = next != null ? LerpTools.InverseLerp(a, next.Transform.Position, q) : 0f;
        float tShort = nextShortcut != null ? LerpTools.InverseLerp(a, nextShortcut.Transform.Position, q) : 0f;
        if (tNext == 1f && tNext > tShort && next != null) newNode = next;
        else if (tShort == 1f && tShort > tNext && nextShortcut != null) newNode = nextShortcut;
        return MathF.Max(tNext, tShort);
    }

    /// <summary>Heading about the vertical axis, degrees in [0, 360): 0 along +Z, 90 along +X.</summary>
    internal static float HeadingDegrees(Vector3 facing)
    {
        float yaw = MathF.Atan2(facing.X, facing.Z) * Mathx.Rad2Deg;
        return yaw < 0f ? yaw + 360f : yaw;
    }
}
