using System.Buffers.Binary;
using System.Text;
using System.Text.Json;
using Velmoranth.Engine;

namespace Velmoranth.BundleBuilder;

/// <summary>One map of the bundle map's "maps": a scene whose terrain gives the ground heights, and a wall map
/// of that terrain's cells.</summary>
public sealed record MapEntry(string Name, string SceneRelative, string SceneFull, string WallsRelative, string WallsFull)
{
    /// <summary>The walk-grid file, read straight from the bundle folder.</summary>
    public string WalkGridFile => $"{MapData.Folder}/{Name}.bytes";

    /// <summary>The bundle holding the walk grid as the text asset <see cref="Name"/>.</summary>
    public string WalkGridBundle => $"{MapData.Folder}/{Name}.ab";

    /// <summary>The text asset of the height map, alone in <see cref="HeightMapBundle"/>: a bundle is unloaded
    /// after each of the two reads, so they must not share one.</summary>
    public string HeightMapAsset => Name + "_height";

    public string HeightMapBundle => $"{MapData.Folder}/{HeightMapAsset}.ab";
}

/// <summary>
/// What the builder writes for a map: the height-map file of its scene's terrain (a 29-byte header, then 16-bit
/// samples column by column) and its walk grid (a 16-byte header, then an 11-byte record per cell, row by row)
/// from the wall map, with the links and areas the path finder takes as stored.
/// <code>
/// "maps": [ { "name": "town", "scene": "scene/town/town.scene", "walls": "mapdata/town.walls.txt" } ]
/// </code>
/// The wall map has one character per terrain cell, '#' blocked and '.' open, one line per row, its top line
/// the far edge (largest z) as in the height picture. Walk-grid cells are one unit and start at world (0, 0),
/// so the terrain must start there with whole-unit cells, as many as the wall map has.
/// </summary>
public static class MapData
{
    public const string Folder = "mapdata";
    public const char Wall = '#';
    public const char Open = '.';

    private const int HeightHeaderSize = 29;
    private const int WalkHeaderSize = 16;
    private const int WalkRecordSize = 11;
    private const uint WalkableBit = 1;
    private const int AreaShift = 1;
    private const int MaxArea = 0x1FFFF;
    // gridFlags bit 8: walkable after erosion (nothing is eroded).
    private const ushort ErodedWalkable = 1 << 8;

    // Neighbour k of link bit k.
    private static ReadOnlySpan<int> Dx => [0, 1, 0, -1, 1, 1, -1, -1];
    private static ReadOnlySpan<int> Dz => [-1, 0, 1, 0, -1, 1, 1, -1];

    /// <summary>The maps of a bundle map; each scene must be a scene source of one of <paramref name="bundles"/>.</summary>
    public static List<MapEntry> Read(string contentDir, byte[] mapBytes, IReadOnlyList<BundleSpec> bundles)
    {
        using var doc = JsonDocument.Parse(mapBytes, SourceJson.Options);
        var result = new List<MapEntry>();
        if (!doc.RootElement.TryGetProperty("maps", out var list)) return result;
        if (list.ValueKind != JsonValueKind.Array) throw new BuildException($"{BundleMap.FileName}: \"maps\" must be an array");
        int index = 0;
        foreach (var m in list.EnumerateArray())
        {
            var where = $"{BundleMap.FileName}: map {index++}";
            if (m.ValueKind != JsonValueKind.Object) throw new BuildException($"{where} must be an object with \"name\", \"scene\" and \"walls\"");
            SourceJson.OnlyKeys(m, where, "name", "scene", "walls");
            var name = SourceJson.String(m, "name", where);
            if (name.Length == 0 || !name.All(c => c is >= 'a' and <= 'z' or >= '0' and <= '9' or '_' or '-'))
                throw new BuildException($"{where}: the name \"{name}\" must be lower-case letters, digits, '_' or '-'");
            where = $"{BundleMap.FileName}: map \"{name}\"";
            if (result.Any(r => r.Name == name)) throw new BuildException($"{where} is defined twice");
            var (scene, sceneFull) = BundleMap.ResolveSource(contentDir, SourceJson.String(m, "scene", where), where);
            var (walls, wallsFull) = BundleMap.ResolveSource(contentDir, SourceJson.String(m, "walls", where), where);
            if (!bundles.Any(b => b.Assets.Any(a => a.RelativePath == scene && a.Kind == AssetCodecs.Scene)))
                throw new BuildException($"{where}: \"{scene}\" is not a scene of any bundle");
            var map = new MapEntry(name, scene, sceneFull, walls, wallsFull);
            foreach (var key in new[] { map.WalkGridBundle, map.HeightMapBundle })
                if (bundles.Any(b => b.Key == key) || result.Any(r => r.WalkGridBundle == key || r.HeightMapBundle == key))
                    throw new BuildException($"{where}: its bundle \"{key}\" is already defined");
            result.Add(map);
        }
        return result;
    }

    /// <summary>The height-map file of a terrain: its samples as 16-bit values (exact for an 8-bit picture),
    /// one cell size for both directions.</summary>
    public static byte[] HeightMap(SceneTerrain t, string where)
    {
        float cellX = t.Size.X / (t.SamplesX - 1), cellZ = t.Size.Z / (t.SamplesZ - 1);
        if (MathF.Abs(cellX - cellZ) > 1e-5f * MathF.Max(cellX, cellZ))
            throw new BuildException($"{where}: the terrain's cells are {cellX} by {cellZ}; a height map has square cells");
        int width = t.SamplesX - 1, depth = t.SamplesZ - 1;
        var bytes = new byte[HeightHeaderSize + 2 * t.SamplesX * t.SamplesZ];
        var s = bytes.AsSpan();
        BinaryPrimitives.WriteInt16LittleEndian(s, (short)width);
        BinaryPrimitives.WriteInt16LittleEndian(s[4..], (short)depth);
        BinaryPrimitives.WriteSingleLittleEndian(s[8..], t.Size.Y);
        BinaryPrimitives.WriteSingleLittleEndian(s[12..], cellX);
        BinaryPrimitives.WriteSingleLittleEndian(s[16..], t.Position.X);
        BinaryPrimitives.WriteSingleLittleEndian(s[20..], t.Position.Z);
        BinaryPrimitives.WriteSingleLittleEndian(s[24..], t.Position.Y);
        s[28] = 16;
        // Column by column: every sample of x = 0 first.
        int at = HeightHeaderSize;
        for (int ix = 0; ix <= width; ix++)
            for (int iz = 0; iz <= depth; iz++, at += 2)
            {
                float h = Math.Clamp(t.Heights[iz * t.SamplesX + ix], 0f, 1f);
                BinaryPrimitives.WriteUInt16LittleEndian(s[at..], (ushort)MathF.Round(h * 65535));
            }
        return bytes;
    }

    /// <summary>The blocked cells of a wall map, [x, z] with z = 0 on the last line.</summary>
    public static bool[,] ReadWalls(byte[] text, string where)
    {
        var lines = Encoding.UTF8.GetString(text).Replace("\r", "").Split('\n').ToList();
        while (lines.Count > 0 && lines[^1].Length == 0) lines.RemoveAt(lines.Count - 1);
        if (lines.Count == 0) throw new BuildException($"{where}: the wall map is empty");
        int width = lines[0].Length;
        var blocked = new bool[width, lines.Count];
        for (int row = 0; row < lines.Count; row++)
        {
            var line = lines[row];
            if (line.Length != width)
                throw new BuildException($"{where}: line {row + 1} has {line.Length} cells, the first line {width}");
            int z = lines.Count - 1 - row;
            for (int x = 0; x < width; x++)
                blocked[x, z] = line[x] switch
                {
                    Wall => true,
                    Open => false,
                    var c => throw new BuildException($"{where}: line {row + 1} column {x + 1}: '{c}' is neither '{Wall}' (blocked) nor '{Open}' (open)"),
                };
        }
        return blocked;
    }

    /// <summary>The walk-grid file of a terrain's cells: walkable where the wall map is open, each walkable cell
    /// linked to its walkable neighbours on the grid, areas numbered from 1 by flood fill over those links.</summary>
    public static byte[] WalkGrid(bool[,] blocked, SceneTerrain t, string where)
    {
        int width = blocked.GetLength(0), depth = blocked.GetLength(1);
        if (t.Position.X != 0 || t.Position.Z != 0)
            throw new BuildException($"{where}: walk-grid cells start at world (0, 0); the terrain starts at ({t.Position.X}, {t.Position.Z})");
        if (t.Size.X != width || t.Size.Z != depth)
            throw new BuildException($"{where}: the wall map is {width} by {depth} cells; the terrain is {t.Size.X} by {t.Size.Z} units");

        bool Open(int x, int z) => (uint)x < (uint)width && (uint)z < (uint)depth && !blocked[x, z];
        var areas = new int[width * depth];
        int area = 0;
        var pending = new Stack<int>();
        for (int start = 0; start < areas.Length; start++)
        {
            if (areas[start] != 0 || !Open(start % width, start / width)) continue;
            if (++area > MaxArea) throw new BuildException($"{where}: the wall map has more than {MaxArea} separate regions");
            areas[start] = area;
            pending.Push(start);
            while (pending.TryPop(out int i))
                for (int k = 0; k < 8; k++)
                {
                    int nx = i % width + Dx[k], nz = i / width + Dz[k];
                    if (!Open(nx, nz) || areas[nx + nz * width] != 0) continue;
                    areas[nx + nz * width] = area;
                    pending.Push(nx + nz * width);
                }
        }

        var bytes = new byte[WalkHeaderSize + WalkRecordSize * width * depth];
        var s = bytes.AsSpan();
        BinaryPrimitives.WriteInt32LittleEndian(s, width);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], depth);
        BinaryPrimitives.WriteInt32LittleEndian(s[8..], 1);
        for (int i = 0; i < areas.Length; i++)
        {
            int x = i % width, z = i / width;
            bool walkable = Open(x, z);
            ushort links = 0;
            if (walkable)
            {
                links = ErodedWalkable;
                for (int k = 0; k < 8; k++)
                    if (Open(x + Dx[k], z + Dz[k])) links |= (ushort)(1 << k);
            }
            var r = s.Slice(WalkHeaderSize + WalkRecordSize * i, WalkRecordSize);
            BinaryPrimitives.WriteUInt32LittleEndian(r[4..], ((uint)areas[i] << AreaShift) | (walkable ? WalkableBit : 0));
            BinaryPrimitives.WriteUInt16LittleEndian(r[8..], links);
            r[10] = walkable ? (byte)0 : (byte)1;
        }
        return bytes;
    }
}
