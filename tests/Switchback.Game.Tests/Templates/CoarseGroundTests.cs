using System.Numerics;
using Switchback.Engine.Rendering;
using Switchback.Game.Levels;
using Switchback.Game.Templates;
using Switchback.Game.Tests.Levels;

namespace Switchback.Game.Tests.Templates;

public class CoarseGroundTests
{
    private const float PieceLength = 60f;

    public static TheoryData<string> Levels() => new(Directory.GetFiles(StarterLevelTests.LevelFolder, "*.json").Select(Path.GetFileName).Order(StringComparer.Ordinal)!);

    /// <summary>
    /// Every shipped level (plain sides, canyon walls, drops with their pits, traffic beds): the ground drawn with
    /// fine and coarse pieces in turn has no open edge that the all-fine or the all-coarse ground closes (an edge
    /// one piece has and its neighbour lacks: a crack), the coarse ground runs along every inner edge of the road,
    /// and the coarse pieces cost at most 60% of the triangles.
    /// </summary>
    [Theory]
    [MemberData(nameof(Levels))]
    public void TheCoarseGround_MeetsFinePiecesAndTheRoadWithoutCracks_AtAboutHalfTheTriangles(string file)
    {
        var geometry = new TrackGeometry(LevelLoader.Load(Path.Combine(StarterLevelTests.LevelFolder, file)));
        (float origin, int count) = geometry.Ground.PieceGrid(PieceLength);
        Mesh?[] fine = geometry.Ground.BuildPieces("Ground", PieceLength, origin, count);
        Mesh?[] coarse = geometry.CoarseGround.BuildPieces("Coarse", PieceLength, origin, count);
        Assert.True(count >= 4, $"{count} pieces");
        for (int i = 0; i < count; i++) Assert.Equal(fine[i] == null, coarse[i] == null);

        HashSet<(Vector3, Vector3)> allFine = OpenEdges(fine), allCoarse = OpenEdges(coarse);
        foreach (int parity in (int[])[0, 1])
        {
            Mesh?[] mixed = [.. fine.Select((m, i) => i % 2 == parity ? coarse[i] : m)];
            var cracks = OpenEdges(mixed).Where(e => !allFine.Contains(e) && !allCoarse.Contains(e)).ToList();
            Assert.True(cracks.Count == 0, $"{file}: {cracks.Count} open edges at seams, the first {cracks.FirstOrDefault()}");
        }
        // The road's inner edges are among the ground's open edges: the coarse ground runs along every one of them.
        HashSet<(Vector3, Vector3)> road = OpenEdges(geometry.Road.BuildPieces("Road", PieceLength).ToArray());
        var alongRoad = road.Intersect(allFine).ToList();
        Assert.NotEmpty(alongRoad);
        var apart = alongRoad.Where(e => !allCoarse.Contains(e)).ToList();
        Assert.True(apart.Count == 0, $"{file}: the coarse ground leaves {apart.Count} of the road's {alongRoad.Count} inner edges, the first {apart.FirstOrDefault()}");

        int Triangles(Mesh?[] pieces) => pieces.Sum(p => p?.TriangleCount ?? 0);
        Assert.InRange(Triangles(coarse), Triangles(fine) * 0.4, Triangles(fine) * 0.6);
    }

    /// <summary>Edges (as pairs of corner positions, either way round) used by exactly one triangle of the pieces together.</summary>
    private static HashSet<(Vector3, Vector3)> OpenEdges(Mesh?[] pieces)
    {
        var uses = new Dictionary<(Vector3, Vector3), int>();
        foreach (Mesh? piece in pieces)
        {
            if (piece == null) continue;
            Vector3[] v = piece.Vertices;
            int[] ix = piece.Indices;
            for (int t = 0; t + 2 < ix.Length; t += 3)
            {
                for (int k = 0; k < 3; k++)
                {
                    Vector3 a = v[ix[t + k]], b = v[ix[t + (k + 1) % 3]];
                    if (a == b) continue;
                    var key = Before(a, b) ? (a, b) : (b, a);
                    uses[key] = uses.GetValueOrDefault(key) + 1;
                }
            }
        }
        return uses.Where(e => e.Value == 1).Select(e => e.Key).ToHashSet();
    }

    private static bool Before(Vector3 a, Vector3 b) => a.X != b.X ? a.X < b.X : a.Y != b.Y ? a.Y < b.Y : a.Z < b.Z;
}
