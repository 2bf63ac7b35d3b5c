/*
 * Builds small content folders with a map in them and checks the map data that comes out, as well
 * as the already built town map. Fixture writes the content and the build runs; the output is then
 * read through Bundle, HeightMapParser and WalkGridFile and compared with the Terrain that a test
 * host loads from the built scene. Wall maps and expected regions are text whose first row is the
 * far edge, so row r of a map of depth d holds the cells at z = d - 1 - r. Further tests cover
 * which outputs a changed wall map rewrites, and the messages of builds that must fail.
 */
using System.Numerics;
using FrameworkX;
using Velmoranth.BundleBuilder;
using Velmoranth.Engine;
using Velmoranth.Platform.PathFinding;

namespace Velmoranth.Tools.Tests.BundleBuilder;

/// <summary>A map's height map and walk grid, read back by the client's readers: the heights are the terrain's,
/// walls are blocked, links reach only walkable cells on the grid, and areas are the regions the walls leave.</summary>
public class MapDataTests
{
    /// <summary>
    /// The bad-map cases edit this text with string.Replace, which changes nothing when the
    /// searched text is absent. A change of spacing or names here must be carried into those cases.
    /// </summary>
    private const string MapJson = """
        { "bundles": [ { "key": "s.ab", "assets": ["s/h.png", "s/a.scene"] } ],
          "maps": [ { "name": "a", "scene": "s/a.scene", "walls": "m/a.walls.txt" } ] }
        """;

    /// <summary>
    /// Makes a new host per call, which the caller disposes. The component types are registered
    /// here, ahead of any scene a test loads on the host.
    /// </summary>
    private static EngineHost Host()
    {
        var host = new EngineHost(new EngineHostOptions { MakeCurrent = false, InMemoryPreferences = true });
        WorldTemplateTypes.Register(host);
        TemplateServices.For(host).ComponentTypes.RegisterAssembly(typeof(FrameworkX.Manager.SceneObjectInfo).Assembly);
        return host;
    }

    /// <summary>A grey picture of uneven heights, its top row the far edge.</summary>
    private static byte[] HeightPicture(int samplesX, int samplesZ) =>
        PngPixels.EncodeGrey(samplesX, samplesZ, Enumerable.Range(0, samplesX * samplesZ).Select(i => (i * 37 + 11) % 256 / 255f).ToArray());

    /// <summary>Content of one scene whose terrain has the wall map's cells (<paramref name="samplesPerCell"/>
    /// height samples along each cell) and that map.</summary>
    private static ContentFolder Fixture(string[] walls, int samplesPerCell = 1, string position = "[0, -2, 0]")
    {
        // The width is taken from the first row alone. A side of n cells needs n * samplesPerCell
        // + 1 height samples, since samples lie on cell edges: 4 cells at 2 samples each take 9.
        // The terrain size equals the cell counts, which makes each wall cell one unit square.
        int width = walls[0].Length, depth = walls.Length;
        var f = new ContentFolder();
        f.Map(MapJson)
            .File_("s/h.png", HeightPicture(width * samplesPerCell + 1, depth * samplesPerCell + 1))
            .File_("s/a.scene", $$"""{ "terrain": { "heightMap": "s/h.png", "position": {{position}}, "size": [{{width}}, 10, {{depth}}] } }""")
            .File_("m/a.walls.txt", string.Join("\n", walls) + "\n");
        return f;
    }

    private static Terrain LoadTerrain(EngineHost host, ContentFolder f)
    {
        // The bundle has to be added before the load, because the scene is looked up by name among
        // what the host has been given.
        host.Scenes.AddBundle(Bundle.FromFile(f.OutPath("s.ab"), host.Log)!);
        Assert.True(host.Scenes.Load("a"));
        return host.Objects.Find("Terrain")!.Get<Terrain>()!;
    }

    private static HeightMapParser Heights(byte[] file)
    {
        var parser = new HeightMapParser();
        parser.Init(file);
        Assert.True(parser.IsInited());
        return parser;
    }

    /// <summary>The parser's heights are the terrain's at every cell centre and every sample point.</summary>
    private static void AssertSameGround(HeightMapParser parser, Terrain terrain, int width, int depth, float step)
    {
        // Both ends are included, so the far edges are compared too. Callers pass half the sample
        // spacing (0.5 or 0.25), which lands on samples and on the midpoints between them; these
        // steps are exact in binary, so the sums reach width and depth without rounding. Heights
        // must agree to 4 decimal places.
        for (float z = 0; z <= depth; z += step)
            for (float x = 0; x <= width; x += step)
                Assert.Equal(terrain.SampleHeight(new Vector3(x, 0, z)), parser.GetHeight(x, z, 0), 4);
    }

    private static GridGraph ReadGrid(byte[] file)
    {
        // A warning fails the test as an error does, so a grid that is read only with reservations
        // does not pass.
        var read = WalkGridFile.ReadData(file);
        Assert.Null(read.Error);
        Assert.Null(read.Warning);
        return read.Graph!;
    }

    // The expected regions: '#' a wall, cells of one letter one area, of different letters different areas.
    // Rows are written as the wall map is, the first the far edge (largest z).
    public static TheoryData<string, string[], int> Regions => new()
    {
        { "a wall splits two regions", ["a#bb", "a#b#", "a#bb"], 1 },
        { "cells touching at a corner are one region", ["#a", "a#"], 1 },
        { "a pocket inside a ring", ["aaaaa", "a###a", "a#b#a", "a###a", "aaaaa"], 2 },
        { "one open cell", ["a"], 2 },
    };

    /// <summary>
    /// Each case goes from letters to a wall map, through a build, and back to letters: the walls
    /// are derived from the regions, and the areas read from the grid must then group the cells as
    /// the letters do.
    /// </summary>
    [Theory]
    [MemberData(nameof(Regions))]
    public void The_height_map_and_walk_grid_read_back_as_the_terrain_and_the_walls_give_them(string what, string[] regions, int samplesPerCell)
    {
        _ = what;
        // Region letters all become open cells, so the build sees only the walls and has to work
        // out the regions itself: "a#bb" is written as ".#..".
        var walls = regions.Select(r => new string(r.Select(c => c == '#' ? '#' : '.').ToArray())).ToArray();
        using var f = Fixture(walls, samplesPerCell);
        f.Build();
        int width = walls[0].Length, depth = walls.Length;
        // Turns the rows over, as the first row is the largest z: at depth 3, z = 0 reads
        // regions[2] and z = 2 reads regions[0].
        char Expected(int x, int z) => regions[depth - 1 - z][x];

        // The heights: from the height bundle's text asset, the terrain's own surface.
        using var host = Host();
        var terrain = LoadTerrain(host, f);
        var heightFile = Bundle.FromFile(f.OutPath("mapdata/a_height.ab"))!.Get<TextAsset>("a_height")!.ToArray();
        var parser = Heights(heightFile);
        // The parser counts height cells, not wall cells: the single open cell at 2 samples per
        // cell reads back as 2 by 2 with a grid size of 0.5. The origin of -2 is the y of the
        // fixture's default terrain position.
        Assert.Equal((width * samplesPerCell, depth * samplesPerCell, 1f / samplesPerCell, -2f, 16), (parser.width, parser.depth, parser.gridSize, parser.originY, (int)parser.heightFormat));
        AssertSameGround(parser, terrain, width, depth, 0.5f / samplesPerCell);

        // The walk grid: the file under "mapdata" and the bundle's text asset are the same bytes.
        var file = File.ReadAllBytes(f.OutPath("mapdata/a.bytes"));
        Assert.Equal(file, Bundle.FromFile(f.OutPath("mapdata/a.ab"))!.Get<TextAsset>("a")!.ToArray());
        var grid = ReadGrid(file);
        Assert.Equal((width, depth), (grid.Width, grid.Depth));
        var areaOf = new Dictionary<char, int>();
        for (int z = 0; z < depth; z++)
            for (int x = 0; x < width; x++)
            {
                int i = grid.IndexOf(x, z);
                char region = Expected(x, z);
                Assert.Equal(region != '#', grid.IsWalkable(i));
                // Nodes sit at the centre of their cell in x and z, while y is the same for all of
                // them whatever the terrain's height there.
                Assert.Equal(new Vector3(x + 0.5f, 30.024f, z + 0.5f), grid.NodePosition(i));
                Assert.Equal(0u, grid.Penalty(i));
                for (int k = 0; k < 8; k++)
                {
                    int nx = x + GridGraph.NeighbourDx[k], nz = z + GridGraph.NeighbourDz[k];
                    // The index is tested first because it is negative for a neighbour off the
                    // grid, where Expected would index outside the rows. A link needs only its two
                    // end cells open, even on a diagonal: in "#a" over "a#" the cells (0, 0) and
                    // (1, 1) are linked past two walls, which makes them one region.
                    bool open = grid.IndexOf(nx, nz) >= 0 && Expected(nx, nz) != '#';
                    Assert.True(grid.HasLink(i, k) == (region != '#' && open), $"link {k} of cell ({x}, {z})");
                }
                // Blocked cells have had their links checked by now; their area is left untested.
                if (region == '#') continue;
                Assert.NotEqual(0, grid.Area(i));
                // The first cell met of a letter sets the area number expected of the rest, so the
                // test does not depend on how the areas are numbered.
                if (areaOf.TryGetValue(region, out int area)) Assert.Equal(area, grid.Area(i));
                else areaOf[region] = grid.Area(i);
            }
        // Without this, a grid that gave all regions one area would pass: two letters must have
        // led to two different numbers.
        Assert.Equal(areaOf.Count, areaOf.Values.Distinct().Count());
    }

    [Fact]
    public void The_files_are_listed_and_a_changed_wall_map_rewrites_only_the_walk_grid()
    {
        using var f = Fixture(["..", ".."]);
        Assert.False(f.Build().UpToDate);
        // Keeps the text before the first '|' of each line, which is the file's key.
        var listed = File.ReadAllLines(f.OutPath("files.txt")).Select(l => l[..l.IndexOf('|')]).ToList();
        // The first argument is the superset, so the list may name more files than these three.
        Assert.Subset(listed.ToHashSet(), new HashSet<string> { "mapdata/a.bytes", "mapdata/a.ab", "mapdata/a_height.ab" });
        var manifest = Bundle.FromFile(f.OutPath("ab"))!.Get<BundleManifest>(BundleNames.ManifestAssetName)!;
        Assert.True(manifest.Contains("mapdata/a.ab") && manifest.Contains("mapdata/a_height.ab"));
        Assert.True(f.Build().UpToDate);

        string[] unchanged = ["mapdata/a_height.ab", "s.ab"];
        // Write times are compared rather than bytes, since a rewrite with identical content would
        // leave the bytes equal and go unnoticed.
        var before = unchanged.ToDictionary(k => k, k => File.GetLastWriteTimeUtc(f.OutPath(k)));
        var oldGrid = File.ReadAllBytes(f.OutPath("mapdata/a.bytes"));
        f.File_("m/a.walls.txt", "#.\n..\n");
        Assert.False(f.Build().UpToDate);
        foreach (var k in unchanged) Assert.Equal(before[k], File.GetLastWriteTimeUtc(f.OutPath(k)));
        var grid = ReadGrid(File.ReadAllBytes(f.OutPath("mapdata/a.bytes")));
        Assert.NotEqual(oldGrid, File.ReadAllBytes(f.OutPath("mapdata/a.bytes")));
        // The new wall is the first character of the first of two rows, the far edge, and so lies
        // at x = 0, z = 1.
        Assert.False(grid.IsWalkable(grid.IndexOf(0, 1)));
        // The rebuild must also have recorded the changed wall map, or this build would run again.
        Assert.True(f.Build().UpToDate);
    }

    /// <summary>
    /// The first string picks the edit in the test's switch and the second is the start of the
    /// expected message. A row without a matching case would leave the content valid, and the test
    /// would fail because the build does not throw.
    /// </summary>
    public static TheoryData<string, string> BadMaps => new()
    {
        { "line lengths", "map \"a\": \"m/a.walls.txt\": line 2 has 3 cells, the first line 4" },
        { "a stray character", "map \"a\": \"m/a.walls.txt\": line 1 column 2: 'x' is neither '#' (blocked) nor '.' (open)" },
        { "an empty wall map", "map \"a\": \"m/a.walls.txt\": the wall map is empty" },
        { "fewer cells than the terrain", "map \"a\": the wall map is 3 by 3 cells; the terrain is 4 by 3 units" },
        { "a terrain off the origin", "map \"a\": walk-grid cells start at world (0, 0); the terrain starts at (-1, 0)" },
        { "cells that are not square", "map \"a\": the terrain's cells are 1 by 2; a height map has square cells" },
        { "a scene without a terrain", "map \"a\": the scene \"s/a.scene\" has no terrain" },
        { "a scene of no bundle", "bundles.json: map \"a\": \"s/b.scene\" is not a scene of any bundle" },
        { "a name that is no file name", "bundles.json: map 0: the name \"Town\" must be lower-case letters, digits, '_' or '-'" },
        { "a bundle of its own name", "bundles.json: map \"a\": its bundle \"mapdata/a.ab\" is already defined" },
        { "a member of its own", "bundles.json: map 0: unknown member \"bundle\"" },
    };

    [Theory]
    [MemberData(nameof(BadMaps))]
    public void A_bad_map_stops_the_build_saying_what_and_writes_nothing(string what, string message)
    {
        // Starts from a valid map of 4 by 3 cells, with a height picture of 5 by 4 samples, and
        // each case spoils one thing.
        using var f = Fixture(["....", "....", "...."]);
        switch (what)
        {
            case "line lengths": f.File_("m/a.walls.txt", "....\n...\n....\n"); break;
            case "a stray character": f.File_("m/a.walls.txt", ".x..\n....\n....\n"); break;
            case "an empty wall map": f.File_("m/a.walls.txt", "\n\n"); break;
            case "fewer cells than the terrain": f.File_("m/a.walls.txt", "...\n...\n...\n"); break;
            case "a terrain off the origin": f.File_("s/a.scene", """{ "terrain": { "heightMap": "s/h.png", "position": [-1, 0, 0], "size": [4, 10, 3] } }"""); break;
            case "cells that are not square":
                // A depth of 6 over the picture's 3 rows of cells makes each cell 1 by 2. The wall
                // map grows to 6 rows as well, so that its size still agrees with the terrain and
                // only the cell shape is wrong.
                f.File_("s/a.scene", """{ "terrain": { "heightMap": "s/h.png", "size": [4, 10, 6] } }""").File_("m/a.walls.txt", string.Concat(Enumerable.Repeat("....\n", 6)));
                break;
            case "a scene without a terrain": f.File_("s/a.scene", "{}"); break;
            // The scene file is written, so it exists but is listed in no bundle. Searching for
            // the "scene" member with its value leaves the bundle's asset list alone.
            case "a scene of no bundle": f.File_("s/b.scene", "{}").Map(MapJson.Replace("\"scene\": \"s/a.scene\"", "\"scene\": \"s/b.scene\"")); break;
            case "a name that is no file name": f.Map(MapJson.Replace("\"name\": \"a\"", "\"name\": \"Town\"")); break;
            // The bundle takes the key that the map's own bundle gets from its name, so the two
            // collide.
            case "a bundle of its own name": f.Map(MapJson.Replace("\"key\": \"s.ab\"", "\"key\": \"mapdata/a.ab\"")); break;
            case "a member of its own": f.Map(MapJson.Replace("\"name\": \"a\",", "\"name\": \"a\", \"bundle\": \"x\",")); break;
        }
        Assert.StartsWith(message, f.BuildError());
        // ContentFolder never creates the output folder, so its absence shows that the build
        // stopped before writing.
        Assert.False(Directory.Exists(f.Out));
    }

    /// <summary>The town: its height map is its terrain, its walls lie under its props, and the rest is one region.</summary>
    [Fact]
    public void The_town_map_matches_the_town_terrain_and_its_props_stand_on_blocked_cells()
    {
        using var host = Host();
        host.Scenes.AddBundle(Bundle.FromFile(Path.Combine(RepositoryContent.Built, "scene/town.ab"), host.Log)!);
        Assert.True(host.Scenes.Load("town"));
        var terrain = host.Objects.Find("Terrain")!.Get<Terrain>()!;
        var parser = Heights(Bundle.FromFile(Path.Combine(RepositoryContent.Built, "mapdata/town_height.ab"))!.Get<TextAsset>("town_height")!.ToArray());
        Assert.Equal((64, 64, 1f), (parser.width, parser.depth, parser.gridSize));
        AssertSameGround(parser, terrain, 64, 64, 0.5f);

        var grid = ReadGrid(File.ReadAllBytes(Path.Combine(RepositoryContent.Built, "mapdata/town.bytes")));
        Assert.Equal((64, 64), (grid.Width, grid.Depth));
        // Props are the root objects that have a mesh. The exact count of blocks below keeps the
        // loop over them from passing on an empty list.
        var props = host.Objects.Roots.Where(o => o.Get<MeshFilter>() is not null).ToList();
        Assert.Equal(6, props.Count(p => p.Name.StartsWith("Block ", StringComparison.Ordinal)));
        foreach (var p in props)
        {
            var at = p.Transform.Position;
            Assert.False(grid.IsWalkable(grid.IndexAt(at.X, at.Z)), $"{p.Name} stands on a walkable cell");
        }
        var areas = new HashSet<int>();
        // The reverse of the check above: each blocked cell's centre must lie within 2.5 units of
        // some prop, measured in x and z only, so that a stray wall in open ground fails.
        for (int i = 0; i < grid.NodeCount; i++)
        {
            var centre = grid.NodePosition(i);
            if (grid.IsWalkable(i)) areas.Add(grid.Area(i));
            // Walls only where a prop stands.
            else Assert.Contains(props, p => Vector2.Distance(new(p.Transform.Position.X, p.Transform.Position.Z), new(centre.X, centre.Z)) < 2.5f);
        }
        // One area over the walkable cells means that the props cut no part of the town off from
        // the rest.
        Assert.Single(areas);
    }
}
