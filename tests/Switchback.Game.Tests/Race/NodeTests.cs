/*
 * Checks how a node turns a racer's position into a fraction of the way to its successor, and how
 * a chain of nodes is registered. The progress tests build nodes through NodeChainFixture and
 * leave them inactive, since Distance works from the node's own links, direction and transform.
 * Its answer comes back three ways: the returned fraction, the newNode reference for a hand-over
 * and the finished flag. The last test activates a whole hierarchy and reads the static lists
 * Node.nodes and Node.shortcutNodes.
 */
using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Backends.Headless;
using Switchback.Game;
using static Switchback.Game.Tests.Race.NodeChainFixture;
using Switchback.Game.Race;

namespace Switchback.Game.Tests.Race;

public class NodeTests
{

    /// <summary>
    /// The last row shows that height counts although sideways offset does not: 5 m ahead and 5 m
    /// down gives d = √50 ≈ 7.071, and over the 10 m to the successor that is 0.7071.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, false)]      // at the node: d = 0, Q = A
    [InlineData(0f, 0f, 2f, 0f, false)]      // 2 m to the side at the same height: d = 0
    [InlineData(5f, 0f, 0f, 0.5f, false)]    // 5 m ahead: d = 5
    [InlineData(5f, 0f, -3f, 0.5f, false)]   // a sideways offset does not change d
    [InlineData(-5f, 0f, 0f, 0f, false)]     // 5 m behind: d = -5, clamped to 0
    [InlineData(12f, 0f, 0f, 1f, true)]      // past the successor: hand-over
    [InlineData(5f, -5f, 0f, 0.70710677f, false)] // 5 m lower: d is the full 3-D length
    public void Distance_MeasuresProgressAlongTheFacing(float x, float y, float z, float expected, bool handsOver)
    {
        using var h = Hosts.Headless();
        Node a = null!, b = null!;
        h.WithScene(_ =>
        {
            a = MakeNode(Vector3.Zero, 0);
            b = MakeNode(new Vector3(10, 0, 0), 1);
            Link(a, b);
        });
        // Starts at the node itself, so an unchanged reference means no hand-over took place.
        Node? newNode = a;
        bool finished = false;
        float fraction = a.Distance(new Vector3(x, y, z), ref newNode, ref finished);
        Assert.Equal(expected, fraction, 4);
        Assert.Same(handsOver ? b : a, newNode);
        Assert.False(finished);
    }

    /// <summary>
    /// The position lies far behind and above the node, so the 1 can come from the missing
    /// successor alone. newNode starts as null to show that the call does not write to it.
    /// </summary>
    [Fact]
    public void Distance_OnTheLastNode_Is1AndFinishes_WithoutTouchingTheNode()
    {
        using var h = Hosts.Headless();
        Node last = null!;
        h.WithScene(_ => last = MakeNode(new Vector3(3, 1, 2), 0));
        Node? newNode = null;
        bool finished = false;
        Assert.Equal(1f, last.Distance(new Vector3(-100, 50, 7), ref newNode, ref finished));
        Assert.True(finished);
        Assert.Null(newNode);
    }

    /// <summary>
    /// The successor (10, 0, -10) has the component mean 0, the same as the node at the origin, so
    /// there is no span to measure against. At 30 the point is about 42 m along a 14 m link and
    /// there is still no hand-over.
    /// </summary>
    [Fact]
    public void Distance_TowardASuccessorWithTheSameComponentMean_IsAlways0()
    {
        using var h = Hosts.Headless();
        Node a = null!, b = null!;
        h.WithScene(_ =>
        {
            a = MakeNode(Vector3.Zero, 0);
            b = MakeNode(new Vector3(10, 0, -10), 1);
            Link(a, b);
        });
        foreach (float along in new[] { 0f, 7f, 14f, 30f })
        {
            Node? newNode = a;
            bool finished = false;
            Assert.Equal(0f, a.Distance(new Vector3(along, 0, -along), ref newNode, ref finished));
            Assert.Same(a, newNode);
        }
    }

    /// <summary>
    /// The expected fractions are ratios of component means. At x = 7 the point's mean is 7/3:
    /// against 10/3 for next it gives 0.7, against 2 for the shortcut it passes 1.
    /// </summary>
    [Theory]
    [InlineData(12f, "next")]     // toward next 1, toward the shortcut 0.8
    [InlineData(7f, "shortcut")]  // toward the shortcut 1, toward next 0.7
    [InlineData(20f, "stay")]     // both reach 1 in the same call
    public void Distance_WithTwoSuccessors_TakesTheOneThatReaches1First(float x, string expected)
    {
        using var h = Hosts.Headless();
        Node a = null!, next = null!, branch = null!;
        h.WithScene(_ =>
        {
            a = MakeNode(Vector3.Zero, 0);
            next = MakeNode(new Vector3(10, 0, 0), 1);
            branch = MakeNode(new Vector3(5, 0, 1), 1, shortcut: true);
            Link(a, next);
            a.nextShortcut = branch;
        });
        // From its first place the shortcut would also reach 1 at x = 12, and a tie moves nobody.
        // At (10, 0, 5) its mean is 5 against the point's 4, which gives 0.8.
        if (expected == "next") branch.Transform.Position = new Vector3(10, 0, 5);
        Node? newNode = a;
        bool finished = false;
        a.Distance(new Vector3(x, 0, 0), ref newNode, ref finished);
        Node want = expected switch { "next" => next, "shortcut" => branch, _ => a };
        Assert.Same(want, newNode);
    }

    [Fact]
    public void Registration_ByNode0_SortsTheMainLineStably_AndListsShortcutsApart()
    {
        using var h = Hosts.Headless();
        h.WithScene(_ =>
        {
            // A template copy registers its whole hierarchy before any creation hook runs, so node 0 sees every node
            // whatever its place among its siblings.
            SceneObject template = SceneObject.CreateTemplate("Nodes");
            // ID 2 appears twice and before 1, so the list needs a real sort, and the two equal
            // IDs show whether their order survives it.
            int[] ids = { 0, 2, 1, 2, 3 };
            for (int i = 0; i < ids.Length; i++)
            {
                var o = new SceneObject($"main {i}", template.Transform);
                o.Transform.LocalPosition = new Vector3(i, 0, 0);
                o.AddComponent<Node>().ID = ids[i];
            }
            var s = new SceneObject("branch", template.Transform);
            Node branchNode = s.AddComponent<Node>();
            branchNode.ID = 2;
            branchNode.shortcut = true;
            Objects.Instantiate(template);
        });
        Assert.Equal(new[] { 0, 1, 2, 2, 3 }, Node.nodes.Select(n => n.ID));
        // The names tell the two nodes with ID 2 apart: "main 1" was added first and has to stay
        // first. The branch also has ID 2, so its absence here shows that shortcuts are kept out
        // of the main list.
        Assert.Equal(new[] { "main 1", "main 3" }, Node.nodes.Where(n => n.ID == 2).Select(n => n.Name.Replace("(Copy)", "").Trim()));
        Assert.Single(Node.shortcutNodes);
        Assert.True(Node.shortcutNodes[0].shortcut);
    }
}
