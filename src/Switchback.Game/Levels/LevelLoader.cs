/*
 * Turns a level's JSON text into a LevelData, checking fields as they are read. Load reads the
 * file and hands its text to Parse, which parses it and calls Read; TryLoad wraps Load for callers
 * that want a message instead of an exception. Read takes the track early, because the bounds,
 * jumps, nodes, finish and placed volumes are measured against its sampled path and road width.
 * The readers throw LevelFieldException at the first bad field, and Parse turns that into an
 * InvalidLevelException carrying the file name. Placer turns a distance along the path and a
 * sideways offset into a world pose.
 */
using System.Numerics;
using System.Text.Json;
using Switchback.Engine;
using Switchback.Engine.Content;
using Switchback.Engine.Paths;
using Switchback.Game.Race;

namespace Switchback.Game.Levels;

/// <summary>
/// Reads and validates a level file (format: docs/levels.md). A file that cannot be raced is refused with one
/// <see cref="InvalidLevelException"/> naming the file, the field and the reason; nothing half-read escapes.
/// </summary>
public static partial class LevelLoader
{
    /// <summary>
    /// In metres, compared with the length of the finished path, whereas the maximum is compared
    /// with the control points before the path is built.
    /// </summary>
    public const float MinimumTrackLength = 10f;

    /// <summary>Longest track, measured along its anchors and handles: 100 km.</summary>
    public const float MaximumTrackLength = 100_000f;

    /// <summary>The game's content folder: the running host's, else the one beside the executable.</summary>
    public static string DefaultContentFolder => GameHost.Current?.Options.ContentDirectory ?? Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Reads the level in <paramref name="file"/>; shared data it names is looked up in
    /// <paramref name="contentFolder"/> (default <see cref="DefaultContentFolder"/>), then beside the file.</summary>
    /// <exception cref="InvalidLevelException">The file is missing, unreadable or invalid.</exception>
    public static LevelData Load(string file, string? contentFolder = null)
    {
        string text;
        try
        {
            text = OutsideData.ReadFile(file);
        }
        catch (OutsideDataException e)
        {
            // The field is empty because the failure concerns the file as a whole, not a value in
            // it.
            throw new InvalidLevelException(file, "", e.Reason);
        }
        // The path is made full first because a bare "level.json" has an empty directory part;
        // this way it yields the current directory.
        return Parse(text, file, Path.GetDirectoryName(Path.GetFullPath(file)) ?? ".", contentFolder);
    }

    /// <summary>Reads a level from text; <paramref name="file"/> names it in messages. The files it refers to (the
    /// rider names) are looked up relative to <paramref name="contentFolder"/> (default <see cref="DefaultContentFolder"/>),
    /// so a level copied anywhere still finds them, and then relative to <paramref name="folder"/>, the level's own.</summary>
    public static LevelData Parse(string json, string file, string folder, string? contentFolder = null)
    {
        JsonDocument document;
        try
        {
            document = OutsideData.ParseJson(json, file);
        }
        catch (OutsideDataException e)
        {
            throw new InvalidLevelException(file, "", e.Reason);
        }
        // Read must finish inside this block, since LevelJson values look into the document. That
        // is why its queries end in ToList: a lazy one would run after the document is disposed,
        // and its errors would miss the catch below.
        using (document)
        {
            try
            {
                // The order matters twice: rider names are searched for in this order, and
                // ReadRiderNames takes the first entry to be the content folder.
                return Read(new LevelJson(document.RootElement, ""), file, [contentFolder ?? DefaultContentFolder, folder]);
            }
            catch (LevelFieldException e)
            {
                throw new InvalidLevelException(file, e.Field, e.Message);
            }
        }
    }

    /// <summary>Like <see cref="Load"/>, but reports a refusal as <paramref name="error"/> instead of throwing.</summary>
    public static bool TryLoad(string file, out LevelData? level, out string? error)
    {
        // Only a refusal of the level becomes a message; other exceptions pass through. Load is
        // called without a content folder, so the default one is used.
        try
        {
            level = Load(file);
            error = null;
            return true;
        }
        catch (InvalidLevelException e)
        {
            level = null;
            error = e.Message;
            return false;
        }
    }

    private static LevelData Read(LevelJson root, string file, string[] folders)
    {
        // Unknown fields are refused before anything is read. A new top-level section has to be
        // added to this list as well as read below.
        root.Only("name", "track", "terrain", "bounds", "jumps", "drops", "nodes", "finish", "obstacles", "speedZones", "steerHelp",
            "nodeOverrides", "decoration", "traffic", "riders", "settings", "riderNames", "look");
        string name = root.String("name");
        TrackData track = ReadTrack(root.Object("track"));
        VertexPath path = track.Path;
        var placer = new Placer(path);

        TerrainData terrain = ReadTerrain(root.Object("terrain"));
        BoundsData bounds = ReadBounds(root.Object("bounds"), track, terrain);
        // Box receives the names of the fields holding the dimensions. Jumps state their height in
        // the file; the zones and node overrides below pass null for it and take defaultHeight.
        var jumps = root.OptionalArray("jumps").Select(j => new JumpData
        {
            Volume = placer.Box(j.Only("at", "offset", "width", "length", "height"), "width", "height", "length", track.RoadWidth),
        }).ToList();
        var drops = root.OptionalArray("drops").Select(d => ReadDrop(d, path)).ToList();
        NodeChainData nodes = ReadNodes(root.Object("nodes"), path, track.RoadWidth);

        LevelJson finishJson = root.Object("finish").Only("depth", "height");
        float depth = finishJson.Number("depth", 0.5f, 50f);
        float finishHeight = finishJson.Number("height", 1f, 50f);
        // The centre sits half the depth before the path's end, so on a straight finish the far
        // face lies at the end: a 200 m path with depth 4 gives a centre at 198 m and a volume
        // from 196 to 200 m. The width adds the wall gap on both sides, or 1 m a side without
        // walls, so a 10 m road gives 12 m.
        var finish = new PlacedVolume
        {
            At = path.Length,
            Position = path.GetPointAtDistance(path.Length - depth / 2f, EndOfPathInstruction.Stop),
            Rotation = path.GetRotationAtDistance(path.Length, EndOfPathInstruction.Stop),
            Size = new Vector3(track.RoadWidth + 2f * (terrain.Walls?.Gap ?? 1f), finishHeight, depth),
        };

        var obstacles = root.OptionalArray("obstacles").Select(o =>
        {
            o.Only("kind", "at", "offset", "size");
            string kind = o.OneOf("kind", "", ObstacleData.Kinds);
            // An absent kind comes back as the empty fallback, which OneOf does not test against
            // its choices, so it has to be refused here.
            if (kind.Length == 0) throw o.Get("kind").Error("missing field");
            Vector3 size = o.Vector("size");
            if (size.X <= 0f || size.Y <= 0f || size.Z <= 0f) throw o.Get("size").Error("every side must be above 0");
            // At checks where the centre lies; unlike Box it does not compare the length with the
            // ends of the track.
            return new ObstacleData { Kind = kind, Volume = placer.At(o, size, track.RoadWidth) };
        }).ToList();
        var speedZones = root.OptionalArray("speedZones").Select(z =>
            placer.Box(z.Only("at", "offset", "width", "length"), "width", null, "length", track.RoadWidth, defaultHeight: 3f)).ToList();
        var steerHelp = root.OptionalArray("steerHelp").Select(z =>
            placer.Box(z.Only("at", "offset", "width", "length"), "width", null, "length", track.RoadWidth, defaultHeight: 4f)).ToList();
        // Comes after ReadNodes because a node reference is checked against the finished chain and
        // stored as an index into it.
        var overrides = root.OptionalArray("nodeOverrides").Select(o =>
        {
            o.Only("at", "offset", "width", "length", "node");
            return new NodeOverrideData
            {
                Volume = placer.Box(o, "width", null, "length", track.RoadWidth, defaultHeight: 4f),
                Node = ReadNodeRef(o.Object("node"), nodes),
            };
        }).ToList();
        var decoration = root.OptionalArray("decoration").Select(d =>
        {
            d.Only("kind", "at", "offset", "scale", "yaw");
            string kind = d.OneOf("kind", "", DecorationData.Kinds);
            if (kind.Length == 0) throw d.Get("kind").Error("missing field");
            // The infinite road width switches off the on-the-road check, so decoration may stand
            // beside the road, up to the 1000 m limit on offset. The unit size is a placeholder
            // for At; the file's own factor goes into Scale.
            return new DecorationData
            {
                Kind = kind,
                Volume = placer.At(d, Vector3.One, float.PositiveInfinity),
                Scale = d.OptionalNumber("scale", 1f, 0.05f, 20f),
                Yaw = d.OptionalNumber("yaw", 0f, -360f, 360f),
            };
        }).ToList();

        // The sections read inside this initialiser can still throw, and then no LevelData is
        // returned. Without "traffic" the level has none, while missing "settings" or "look" give
        // objects holding their defaults.
        return new LevelData
        {
            File = file,
            Name = name,
            Track = track,
            Terrain = terrain,
            Bounds = bounds,
            Jumps = jumps,
            Drops = drops,
            Nodes = nodes,
            Finish = finish,
            Obstacles = obstacles,
            SpeedZones = speedZones,
            SteerHelp = steerHelp,
            NodeOverrides = overrides,
            Decoration = decoration,
            Traffic = root.Has("traffic") ? ReadTraffic(root.Object("traffic"), track) : null,
            Riders = ReadRiders(root.Object("riders")),
            Settings = root.Has("settings") ? ReadSettings(root.Object("settings")) : new GameSettingsData(),
            RiderNames = ReadRiderNames(root, file, folders),
            Look = root.Has("look") ? ReadLook(root.Object("look")) : new LookData(),
        };
    }

    private static TrackData ReadTrack(LevelJson json)
    {
        json.Only("anchors", "handles", "roadWidth", "endOfPath");
        // The JSON entries are kept beside the parsed vectors so that an error can name the anchor
        // at fault.
        List<LevelJson> anchorJson = json.Array("anchors", 2, 500);
        var anchors = anchorJson.Select(a => a.AsVector()).ToList();
        // X must strictly grow from one anchor to the next: 0, 50, 50 is refused at
        // track.anchors[2].
        for (int i = 1; i < anchors.Count; i++)
        {
            // Placings and the distance to the finish are measured along X, so the track may never turn back.
            if (!(anchors[i].X > anchors[i - 1].X))
                throw anchorJson[i].Error($"tracks run toward +X: x = {anchors[i].X} is not beyond the previous anchor's {anchors[i - 1].X}");
        }
        // Only the two ends are compared, so the road may rise in between.
        if (!(anchors[^1].Y < anchors[0].Y)) throw anchorJson[^1].Error("tracks run downhill: the last anchor must be lower than the first");
        // Handles are set before the length is measured and the path sampled, because they shape
        // both. Handles are optional, and an anchor without an entry keeps what BezierPath gave
        // it.
        var bezier = new BezierPath(anchors);
        foreach (LevelJson h in json.OptionalArray("handles"))
        {
            h.Only("anchor", "in", "out");
            int index = h.Int("anchor", 0, anchors.Count - 1);
            bezier.SetHandles(index, h.Vector("in"), h.Vector("out"));
        }
        // The sampled path is allocated by length, so a far-flung anchor or handle is refused before it is built.
        float hull = 0f;
        // Sums the straight lines joining the control points. A Bezier curve is never longer than
        // these, so the sum is an upper bound: legs of 10, 20 and 10 m mean a segment of at most
        // 40 m.
        for (int s = 0; s < bezier.SegmentCount; s++)
        {
            bezier.GetSegment(s, out Vector3 p0, out Vector3 p1, out Vector3 p2, out Vector3 p3);
            hull += Vector3.Distance(p0, p1) + Vector3.Distance(p1, p2) + Vector3.Distance(p2, p3);
        }
        // Written as a negated comparison so that NaN is refused too; huge coordinates can
        // overflow the sum to infinity or NaN.
        if (!(hull <= MaximumTrackLength)) throw json.Get("anchors").Error($"the path (with its handles) spans more than {MaximumTrackLength} m");
        VertexPath path;
        try
        {
            path = new VertexPath(bezier);
        }
        catch (ArgumentException)
        {
            // Parse translates only LevelFieldException, so an ArgumentException left alone would
            // reach the caller without a file or field name.
            throw json.Get("anchors").Error("the path has no length");
        }
        if (path.Length < MinimumTrackLength) throw json.Get("anchors").Error($"the path is {path.Length:0.##} m long; a track needs at least {MinimumTrackLength} m");
        // The first "Stop" is the fallback and the three names after it are the choices. Limiting
        // the text here matters because Enum.Parse throws an exception Parse does not translate
        // when it meets an unknown name.
        string end = json.OneOf("endOfPath", "Stop", "Stop", "Loop", "Reverse");
        return new TrackData
        {
            Anchors = anchors,
            Bezier = bezier,
            Path = path,
            RoadWidth = json.Number("roadWidth", 3f, 60f),
            EndOfPath = Enum.Parse<EndOfPathInstruction>(end),
        };
    }

    private static TerrainData ReadTerrain(LevelJson json)
    {
        json.Only("sideWidth", "sideDrop", "colour", "walls");
        // Null means a level without canyon walls. ReadBounds then limits the barrier by sideWidth
        // instead of the wall gap, and the finish is widened by 1 m a side.
        WallData? walls = null;
        if (json.Has("walls"))
        {
            LevelJson w = json.Object("walls").Only("height", "gap");
            walls = new WallData { Height = w.Number("height", 1f, 200f), Gap = w.OptionalNumber("gap", 1f, 0f, 20f) };
        }
        Vector3 colour = Colour(json, "colour") ?? new Vector3(0.36f, 0.52f, 0.25f);
        return new TerrainData
        {
            SideWidth = json.Number("sideWidth", 0f, 500f),
            SideDrop = json.OptionalNumber("sideDrop", 0f, 0f, 100f),
            GroundColour = colour,
            Walls = walls,
        };
    }

    private static BoundsData ReadBounds(LevelJson json, TrackData track, TerrainData terrain)
    {
        json.Only("gap");
        float gap = json.Number("gap", BoundsData.MinimumGap, BoundsData.MaximumGap);
        // The barrier stands on the level's ground: within the strip beside the road, or in front of a canyon wall.
        float ground = terrain.Walls?.Gap ?? terrain.SideWidth;
        // With walls 2 m from the road a gap of 3 m is refused, however large sideWidth is. A gap
        // equal to the limit is accepted.
        if (gap > ground)
            throw json.Get("gap").Error(terrain.Walls != null
                ? $"{gap} m puts the barrier inside the canyon wall ({ground} m from the road edge)"
                : $"{gap} m puts the barrier beyond the ground beside the road (terrain.sideWidth {ground} m)");
        // On the inside of a bend tighter than the barrier's offset the barrier's line would cross the road itself.
        VertexPath path = track.Path;
        // offset is where the barrier stands, measured from the path, and least is how near to the
        // path it may come. A 10 m road with a 2 m gap gives half 5 and offset 7, while least is 5
        // plus the clearance.
        float half = track.RoadWidth / 2f, offset = half + gap, least = half + BoundsData.Clearance;
        // Both sides are tested at points 2.5 m apart, counted from the start of the path.
        for (float s = 0f; s <= path.Length; s += 2.5f)
        {
            Vector3 centre = path.GetPointAtDistance(s, EndOfPathInstruction.Stop);
            Vector3 right = path.GetNormalAtDistance(s, EndOfPathInstruction.Stop);
            foreach (int side in (ReadOnlySpan<int>)[-1, 1])
            {
                Vector3 barrier = centre + right * (side * offset);
                // The nearest point is sought on the whole path, not just at s. On a straight it
                // is the point at s, and clear equals offset. On the inside of a tight bend the
                // barrier point lands beyond the bend's centre, where another stretch is nearer,
                // and clear shrinks.
                float clear = HorizontalDistance(barrier, path.GetClosestPointOnPath(barrier));
                if (clear < least)
                    throw json.Get("gap").Error($"the barrier {(side < 0 ? "left" : "right")} of the road at {s:0} m comes within {clear:0.0} m of the path (road half width {half} m): the bend there is too tight for the road and its bounds");
            }
        }
        return new BoundsData { Gap = gap };
    }

    /// <summary>
    /// Height is left out, so a slope does not make two points count as farther apart.
    /// </summary>
    private static float HorizontalDistance(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    /// <summary>
    /// Null means the colour is absent and leaves the choice to the caller: ReadTerrain puts in its
    /// own default, while ReadLook passes the null on. A present colour needs three channels, with
    /// 0 and 1 allowed.
    /// </summary>
    private static Vector3? Colour(LevelJson json, string name)
    {
        if (!json.Has(name)) return null;
        Vector3 colour = json.Vector(name);
        if (colour.X is < 0f or > 1f || colour.Y is < 0f or > 1f || colour.Z is < 0f or > 1f) throw json.Get(name).Error("channels are from 0 to 1");
        return colour;
    }

    private static LookData ReadLook(LevelJson json)
    {
        json.Only("sky", "fog", "fogStart", "fogEnd", "sun", "sunColour", "sunIntensity", "ambient", "road");
        var d = new LookData();
        // The limit leaves 10 m below MaxFogEnd so that the range for fogEnd on the next line can
        // never be empty. A start of 300 requires a given fogEnd of at least 310.
        float fogStart = json.OptionalNumber("fogStart", d.FogStart, 0f, LookData.MaxFogEnd - 10f);
        float fogEnd = json.OptionalNumber("fogEnd", d.FogEnd, fogStart + 10f, LookData.MaxFogEnd);
        // This is the direction the light travels, so y must be negative. The check below scales
        // with the vector's length, so it need not be normalised: the light must dip more than
        // about 6 degrees below level. (1, -0.05, 0) is refused, and so is a zero vector, because
        // 0 is not below 0.
        Vector3 sun = json.Has("sun") ? json.Vector("sun") : d.SunDirection;
        // Light from below the horizon would leave every prop black on the side the riders see.
        if (!(sun.Y < -0.1f * sun.Length())) throw json.Get("sun").Error("the sunlight must point down (y below 0)");
        return new LookData
        {
            Sky = Colour(json, "sky"),
            Fog = Colour(json, "fog"),
            FogStart = fogStart,
            FogEnd = fogEnd,
            SunDirection = sun,
            SunColour = Colour(json, "sunColour"),
            SunIntensity = json.OptionalNumber("sunIntensity", d.SunIntensity, 0f, 3f),
            Ambient = Colour(json, "ambient"),
            Road = Colour(json, "road"),
        };
    }

    private static DropData ReadDrop(LevelJson json, VertexPath path)
    {
        json.Only("at", "length");
        float at = json.Number("at", 0f, path.Length);
        float length = json.Number("length", 1f, 60f);
        // Ending exactly at the end of the track is allowed. Checking this first also keeps the
        // far edge sampled below on the path.
        if (at + length > path.Length) throw json.Get("length").Error("the drop runs past the end of the track");
        // A rider leaves the ledge along the road and only falls below that line in the air, so the far edge has to
        // lie below the road's line carried across the gap: on a slope, falling with it is not enough.
        Vector3 near = path.GetPointAtDistance(at, EndOfPathInstruction.Stop), far = path.GetPointAtDistance(at + length, EndOfPathInstruction.Stop);
        Vector3 heading = path.GetDirectionAtDistance(at, EndOfPathInstruction.Stop);
        // Horizontal part of the heading. Dividing heading.Y by it gives the rise per metre across
        // the ground, which is then carried over the horizontal width of the gap.
        float run = MathF.Sqrt(heading.X * heading.X + heading.Z * heading.Z);
        float across = MathF.Sqrt((far.X - near.X) * (far.X - near.X) + (far.Z - near.Z) * (far.Z - near.Z));
        // A ledge at height 100 on a road falling 0.1 m per metre, with a gap 10 m across, gives a
        // line at 99; a far edge at 97 is then a fall of 2. A far edge that just follows the slope
        // gives 0. With an almost vertical heading the slope cannot be computed, so the ledge's
        // own height is used.
        float line = run > 1e-4f ? near.Y + heading.Y / run * across : near.Y;
        float fall = line - far.Y;
        if (fall < DropData.MinimumFall)
            throw json.Error($"the far edge lies only {fall:0.##} m below the road's line carried over the gap; it must lie at least {DropData.MinimumFall} m below so riders clear it");
        return new DropData { At = at, Length = length, Fall = fall };
    }

    private static NodeChainData ReadNodes(LevelJson json, VertexPath path, float roadWidth)
    {
        json.Only("spacing", "shortcuts");
        float spacing = json.Number("spacing", 2f, 200f);
        // The spacing is a wish: it is rounded to a whole number of equal segments. A 104 m path
        // with spacing 10 gives 10 segments of 10.4 m and 11 nodes. At least one segment is kept,
        // so there are always a start and an end node.
        int segments = Math.Max(1, (int)MathF.Round(path.Length / spacing));
        if (segments + 1 > 2000) throw json.Get("spacing").Error($"gives {segments + 1} nodes; at most 2000");
        var positions = new Vector3[segments + 1];
        for (int i = 0; i <= segments; i++) positions[i] = path.GetPointAtDistance(path.Length * i / segments, EndOfPathInstruction.Stop);

        var all = new List<NodeData>(segments + 1);
        for (int i = 0; i <= segments; i++)
        {
            // A node points along the straight line to its successor, not along the curve. The
            // last has no successor, so it takes the path's own direction, and its Next is -1.
            Vector3 direction = i < segments
                ? Vector3.Normalize(positions[i + 1] - positions[i])
                : path.GetDirectionAtDistance(path.Length, EndOfPathInstruction.Stop);
            all.Add(new NodeData { Position = positions[i], Direction = direction, ID = i, Next = i < segments ? i + 1 : -1 });
        }
        // Taken before branch nodes are appended to the same list. Up to here a node's ID equals
        // its index, and the range checks for rejoinAt and ID, as well as ReadNodeRef, depend on
        // this count covering the main line alone.
        int mainCount = all.Count;

        var shortcuts = new List<ShortcutData>();
        var leaving = new HashSet<int>();
        foreach (LevelJson s in json.OptionalArray("shortcuts", 20))
        {
            s.Only("leaveAt", "rejoinAt", "width", "shortcutLength", "normalLength", "nodes");
            // A shortcut must pass over at least one main-line node. With 11 nodes leaveAt can be
            // at most 8, which leaves 10 as the one possible rejoinAt.
            int leave = s.Int("leaveAt", 0, mainCount - 3);
            int rejoin = s.Int("rejoinAt", leave + 2, mainCount - 1);
            // A node has a single NextShortcut, so a second shortcut from it would replace the
            // first.
            if (!leaving.Add(leave)) throw s.Get("leaveAt").Error($"node {leave} already has a shortcut leaving it");
            int length = s.Int("shortcutLength", 1, 200);
            List<LevelJson> branch = s.Array("nodes", 1, 200);
            if (branch.Count != length) throw s.Get("shortcutLength").Error($"is {length} but the shortcut has {branch.Count} nodes");
            // Progress must carry on without a jump: the leave node's step leads to the branch's first node, and
            // the branch's steps stand for the main-line steps between there and the rejoin node.
            int expectedNormal = rejoin - leave - 1;
            // The file states this number and it is checked against the chain. Leaving node 4 and
            // rejoining at node 8 stands for the steps 5 to 6, 6 to 7 and 7 to 8, so 8 - 4 - 1 =
            // 3.
            int normal = s.Int("normalLength", 1, 2000);
            if (normal != expectedNormal)
                throw s.Get("normalLength").Error($"is {normal} but the shortcut stands for {expectedNormal} main-line steps (from node {leave + 1} to node {rejoin})");
            var indices = new List<int>(branch.Count);
            for (int k = 0; k < branch.Count; k++)
            {
                LevelJson n = branch[k].Only("position", "ID", "altID");
                int altId = n.Int("altID", 0, 199);
                // altID must equal the entry's position, so the entries are listed in riding order
                // from 0 without gaps or repeats.
                if (altId != k) throw n.Get("altID").Error($"is {altId}; the chain has a gap (expected {k})");
                int id = n.Int("ID", 0, mainCount - 1);
                // All nodes of a branch share this ID, the one after the node they leave; altID
                // tells them apart.
                if (id != leave + 1) throw n.Get("ID").Error($"is {id}; a shortcut's progress counts from node {leave + 1}, after the node it leaves");
                // Works out the indices the branch nodes will get once they are appended below.
                // With 11 nodes present, a branch of three gets 11, 12 and 13. This holds only
                // while nothing else is added to the list between here and that loop, which must
                // append in the same order.
                indices.Add(all.Count + k);
            }
            // The positions are gathered first because the last loop looks ahead to the next node
            // for its direction.
            var branchPositions = branch.Select(b => b.Vector("position")).ToList();
            for (int k = 0; k < branch.Count; k++)
            {
                // A branch is another line over the road, never a cut across the ground beside it.
                float off = HorizontalDistance(branchPositions[k], path.GetClosestPointOnPath(branchPositions[k]));
                // Compared across the ground, so height plays no part; a node exactly on the
                // road's edge is accepted.
                if (off > roadWidth / 2f)
                    throw branch[k].Get("position").Error($"lies {off:0.0} m from the path, off the road (half width {roadWidth / 2f} m); a shortcut runs over the road");
            }
            for (int k = 0; k < branch.Count; k++)
            {
                Vector3 here = branchPositions[k];
                // The branch's ends are tied to the main line: the last node aims at the rejoin
                // node, and the first is measured from the node the shortcut leaves.
                Vector3 next = k + 1 < branch.Count ? branchPositions[k + 1] : positions[rejoin];
                Vector3 previous = k == 0 ? positions[leave] : branchPositions[k - 1];
                // Squared distances, so 0.25 stands for 0.5 m. This also protects the Normalize
                // below, which would give NaN for two nodes in the same place.
                if (Vector3.DistanceSquared(here, previous) < 0.25f || Vector3.DistanceSquared(here, next) < 0.25f)
                    throw branch[k].Get("position").Error("lies on its neighbour in the chain (nodes must be at least 0.5 m apart)");
                all.Add(new NodeData
                {
                    Position = here,
                    Direction = Vector3.Normalize(next - here),
                    ID = leave + 1,
                    AltID = k,
                    Shortcut = true,
                    ShortcutLength = length,
                    NormalLength = normal,
                    Next = k + 1 < branch.Count ? indices[k + 1] : rejoin,
                });
            }
            // Attaches the branch to the main line. The leave node keeps its ordinary Next, so
            // both ways stay open from it.
            all[leave].NextShortcut = indices[0];
            shortcuts.Add(new ShortcutData { LeaveAt = leave, RejoinAt = rejoin, Width = s.Number("width", 2f, 60f), Nodes = indices });
        }
        return new NodeChainData { Spacing = spacing, MainLineCount = mainCount, Nodes = all, Shortcuts = shortcuts };
    }

    private static NodeRef ReadNodeRef(LevelJson json, NodeChainData nodes)
    {
        if (json.Has("shortcut"))
        {
            // This form names a branch node by shortcut and altID, so "ID" is refused beside it.
            json.Only("shortcut", "altID");
            // The upper limit is kept at 0 or more so that index 0 in a level without shortcuts
            // passes the range check and gets the clearer message on the next line.
            int s = json.Int("shortcut", 0, Math.Max(0, nodes.Shortcuts.Count - 1));
            if (nodes.Shortcuts.Count == 0) throw json.Get("shortcut").Error("the level has no shortcuts");
            IReadOnlyList<int> branch = nodes.Shortcuts[s].Nodes;
            // Turns a place within the branch into an index in the whole node list.
            return new NodeRef { Index = branch[json.Int("altID", 0, branch.Count - 1)] };
        }
        json.Only("ID");
        // On the main line the ID already is the index; the limit keeps branch nodes out of reach
        // of this form.
        return new NodeRef { Index = json.Int("ID", 0, nodes.MainLineCount - 1) };
    }

    private static RiderSetupData ReadRiders(LevelJson json)
    {
        json.Only("player", "opponents", "_GameMode", "AISpeedMultiplier", "speedZoneBoost", "respawnDistance", "forceForwardDirection");
        LevelJson player = json.Object("player").Only("inputType");
        LevelJson opponents = json.Object("opponents").Only("count", "inputType");
        // The player and opponents objects and the opponents' count must be given; the other
        // fields have defaults. The first text passed to OneOf is the fallback and need not be the
        // first choice, as _GameMode shows.
        return new RiderSetupData
        {
            PlayerInputType = player.OneOf("inputType", "SlideAndTap", RiderSetupData.PlayerInputs),
            OpponentCount = opponents.Int("count", 0, RiderSetupData.MaxOpponents),
            OpponentInputType = opponents.OneOf("inputType", "AI", RiderSetupData.OpponentInputs),
            _GameMode = json.OneOf("_GameMode", "New", "Old", "New"),
            AISpeedMultiplier = json.OptionalNumber("AISpeedMultiplier", 1f, 0.1f, 5f),
            SpeedZoneBoost = json.OptionalNumber("speedZoneBoost", 8f, 0f, 100f),
            RespawnDistance = json.OptionalNumber("respawnDistance", 6f, 0f, 1000f),
            ForceForwardDirection = json.OptionalBool("forceForwardDirection", true),
        };
    }

    private static GameSettingsData ReadSettings(LevelJson json)
    {
        json.Only("maxExtraGravity", "extraSpeedFadeTime", "sensitivity", "steeringSmoothness", "gravity",
            "cameraHorizontalLimit", "cameraVerticalLimit", "respawnTime");
        // A fresh instance supplies the fallbacks, so leaving out one field gives the same value
        // as leaving out the whole section. Changing a default in GameSettingsData is enough to
        // change it here.
        var d = new GameSettingsData();
        return new GameSettingsData
        {
            maxExtraGravity = json.OptionalNumber("maxExtraGravity", d.maxExtraGravity, -200f, 0f),
            extraSpeedFadeTime = json.OptionalNumber("extraSpeedFadeTime", d.extraSpeedFadeTime, 0f, 60f),
            sensitivity = json.OptionalNumber("sensitivity", d.sensitivity, 0.01f, 100f),
            steeringSmoothness = json.OptionalNumber("steeringSmoothness", d.steeringSmoothness, 0f, 100f),
            gravity = json.OptionalNumber("gravity", d.gravity, -200f, 0f),
            cameraHorizontalLimit = json.OptionalNumber("cameraHorizontalLimit", d.cameraHorizontalLimit, 0f, 360f),
            cameraVerticalLimit = json.OptionalNumber("cameraVerticalLimit", d.cameraVerticalLimit, 0f, 360f),
            respawnTime = json.OptionalNumber("respawnTime", d.respawnTime, 0f, 60f),
        };
    }

    /// <summary>The names text used when a level names one outside the content folder.</summary>
    public const string DefaultNamesFile = "names/riders.txt";

    /// <summary>The rider names: listed in the level itself, or the path of a names text (one a line, <c>#</c> starts a
    /// comment) relative to the content folder or, failing that, to the level's own folder. The text must lie inside
    /// the content folder: a path that leads anywhere else is not read, and the level races with the default names.</summary>
    private static IReadOnlyList<string> ReadRiderNames(LevelJson root, string file, string[] folders)
    {
        LevelJson value = root.Get("riderNames");
        if (value.IsArray)
        {
            // A listed name is trimmed but otherwise taken as written, so here a leading # is part
            // of the name. An empty list or a blank name is refused.
            List<LevelJson> items = value.Items(1, 10_000);
            var listed = new List<string>(items.Count);
            foreach (LevelJson item in items) listed.Add(item.AsString().Trim());
            return listed;
        }
        string relative = value.AsString();
        string content = folders[0];
        string[] lines;
        try
        {
            string? found = null;
            foreach (string folder in folders)
            {
                // Combine drops the folder when the text is an absolute path, and GetFullPath
                // resolves any "..", so the candidate may lie anywhere. The test of where it lies
                // comes after the search.
                string candidate = Path.GetFullPath(Path.Combine(folder, relative));
                if (System.IO.File.Exists(candidate))
                {
                    found = candidate;
                    break;
                }
            }
            // When no folder has the file, the path in the content folder is carried on, so a
            // misspelt name inside it fails at the read below and is reported against this field.
            string path = found ?? Path.GetFullPath(Path.Combine(content, relative));
            // Applies to a file found beside the level too: it is read only if that place is
            // itself within the content folder. Leading outside is not an error; it gives a
            // warning and the default names.
            if (!IsInside(path, content))
            {
                Log.Warning($"{file}: riderNames: {OutsideData.Quote(relative)} lies outside the content folder and is not read; the default names are used");
                return DefaultNames(content);
            }
            lines = OutsideData.ReadLines(path);
        }
        catch (Exception e) when (e is OutsideDataException or ArgumentException or NotSupportedException)
        {
            // A path that cannot be formed and a file that cannot be read both become an error on
            // riderNames, so Parse can add the level's name.
            throw value.Error($"cannot read {OutsideData.Quote(relative)} ({(e is OutsideDataException o ? o.Reason : "not a file name")})");
        }
        List<string> names = NamesIn(lines);
        // A text of blank lines and comments alone refuses the level, unlike an empty default
        // text, which DefaultNames makes up for.
        if (names.Count == 0) throw value.Error($"{OutsideData.Quote(relative)} holds no names");
        return names;
    }

    /// <summary>
    /// The # counts only at the start of a trimmed line: "Rider # one" is kept whole, while "  #
    /// one" is dropped.
    /// </summary>
    private static List<string> NamesIn(string[] lines) => lines.Select(l => l.Trim()).Where(l => l.Length > 0 && !l.StartsWith('#')).ToList();

    /// <summary>The names of the content folder's default names text; a race needs at least one, so a missing or empty
    /// text gives a single "Rider".</summary>
    private static List<string> DefaultNames(string content)
    {
        try
        {
            // Never refuses the level: an unreadable text is logged, one without names passes
            // silently, and both end at the single name below.
            List<string> names = NamesIn(OutsideData.ReadLines(Path.Combine(content, DefaultNamesFile)));
            if (names.Count > 0) return names;
        }
        catch (OutsideDataException e)
        {
            Log.Warning($"{DefaultNamesFile}: {e.Reason}");
        }
        return ["Rider"];
    }

    /// <summary>Whether <paramref name="path"/> (a full path) lies in <paramref name="folder"/> or below it.</summary>
    private static bool IsInside(string path, string folder)
    {
        // The separator at the end stops a sibling with the same beginning from matching: with the
        // folder /game/content, the path /game/content-old/a.txt is outside. Trimming first avoids
        // a doubled separator when the folder was given with one.
        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
        // File names on Windows and macOS usually ignore case, so a path that differs from the
        // folder in case alone still counts as inside there.
        StringComparison how = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        return path.StartsWith(root, how);
    }

    /// <summary>Resolves "at along the path, offset to its right" into world poses, checking the range.</summary>
    private readonly struct Placer(VertexPath path)
    {
        /// <summary>
        /// The size is stored as given, so checking it is up to the caller. Position is the
        /// volume's centre on the path, moved sideways by offset.
        /// </summary>
        public PlacedVolume At(LevelJson json, Vector3 size, float roadWidth)
        {
            float at = json.Number("at", 0f, path.Length);
            float offset = json.OptionalNumber("offset", 0f, -1000f, 1000f);
            // Only the centre has to be on the road: 10 m of road allows offsets from -5 to 5, and
            // a wide volume may overhang the edge.
            if (MathF.Abs(offset) > roadWidth / 2f) throw json.Get("offset").Error($"{offset} m puts it off the road (half width {roadWidth / 2f} m)");
            Vector3 centre = path.GetPointAtDistance(at, EndOfPathInstruction.Stop) + path.GetNormalAtDistance(at, EndOfPathInstruction.Stop) * offset;
            return new PlacedVolume { At = at, Offset = offset, Position = centre, Rotation = path.GetRotationAtDistance(at, EndOfPathInstruction.Stop), Size = size };
        }

        public PlacedVolume Box(LevelJson json, string width, string? height, string length, float roadWidth, float defaultHeight = 1f)
        {
            // Width goes to X, height to Y and length to Z. The length runs along the path, which
            // is why the check below uses Z.
            var size = new Vector3(json.Number(width, 0.5f, 100f), height == null ? defaultHeight : json.Number(height, 0.1f, 50f), json.Number(length, 0.5f, 500f));
            PlacedVolume v = At(json, size, roadWidth);
            // The volume reaches half its length to either side of At: at 5 with length 12 it
            // would begin at -1 and is refused. Touching an end exactly is allowed.
            if (v.At - size.Z / 2f < 0f || v.At + size.Z / 2f > path.Length) throw json.Get(length).Error("runs past an end of the track");
            return v;
        }
    }
}
