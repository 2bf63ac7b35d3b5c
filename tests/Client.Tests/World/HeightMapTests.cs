/*
 * Checks how height map bytes are parsed and how ground heights are read back, both from
 * HeightMapParser and through the Util helpers. File builds the bytes, a 29-byte header followed
 * by the samples, and TwoByOne is the small map that several tests load. The parser is one shared
 * instance, so a loaded map stays until a later Init replaces or drops it, and some tests load a
 * good map first to see what a failure does to it. The bundle tests read the same bytes from a
 * text asset and step frames until a Lua callback has counted.
 */
using System.Buffers.Binary;
using System.Numerics;
using FrameworkX;
using Velmoranth.Client.Tests.Resources;
using Velmoranth.Engine;
using Velmoranth.Lua;

namespace Velmoranth.Client.Tests.World;

[Collection(ClientStaticsCollection.Name)]
public sealed class HeightMapTests : IDisposable
{
    private readonly StoreTestKit _kit = new();

    public void Dispose() => _kit.Dispose();

    private static HeightMapParser Map => HeightMapParser.Instance;

    /// <summary>
    /// Read anew from the log on each use and never cleared here, so later checks in a test look at
    /// the last entry.
    /// </summary>
    private List<string> Errors => _kit.Log.Lines(LogLevel.Error).ToList();

    /// <summary>A height-map file; <paramref name="samples"/> by column (all of x = 0 first), extra bytes appended.</summary>
    internal static byte[] File(short width, short depth, float height, float gridSize, float ox, float oz, float oy, byte format, int[] samples, int extra = 0)
    {
        // Integer division: 8 gives 1 byte, 16 gives 2, an odd value such as 12 gives 1, and Max
        // keeps at least one byte for values below 8.
        int bytesPer = Math.Max(format / 8, 1);
        var b = new byte[29 + samples.Length * bytesPer + extra];
        // Width and depth are written as 16 bits but lie four bytes apart, so bytes 2, 3, 6 and 7
        // stay zero.
        BinaryPrimitives.WriteInt16LittleEndian(b, width);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(4), depth);
        BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(8), height);
        BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(12), gridSize);
        BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(16), ox);
        BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(20), oz);
        BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(24), oy);
        b[28] = format;
        for (int i = 0; i < samples.Length; i++)
        {
            // Sample i of a 16-bit map starts at 29 + 2i, low byte first. The casts keep only the
            // low bits, so samples must stay within 65535 here and within 255 in the other branch.
            if (bytesPer == 2) BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(29 + 2 * i), (ushort)samples[i]);
            else b[29 + i] = (byte)samples[i];
        }
        return b;
    }

    // width 2, depth 1: columns x = 0, 1, 2 of two samples (z = 0, 1) each
    private static byte[] TwoByOne(int extra = 0) => File(2, 1, 10, 2, 100, 50, -2, 8, [0, 255, 51, 102, 255, 0], extra);

    [Fact]
    public void A_file_of_exactly_the_promised_length_is_a_map_and_one_byte_more_is_rejected_with_the_length_errors()
    {
        // 29 header bytes plus (2 + 1) x (1 + 1) = 6 one-byte samples.
        Assert.Equal(35, TwoByOne().Length);
        Map.Init(TwoByOne());
        Assert.True(Map.IsInited());
        Assert.Empty(Errors);

        // The extra byte makes 36 where 29 + 6 = 35 is expected, and the map accepted just before
        // is dropped as well.
        Map.Init(TwoByOne(extra: 1));
        Assert.False(Map.IsInited());
        Assert.Equal(
        [
            "解析高度图数据出错，数据大小不匹配，文件错误或程序错误！",
            "width:2 depth:1 height:10 gridSize:2 originX:100 originZ:50 originY:-2 heightFormat:8 heightDataStartIndex:29",
            "heightMapData.Length: 36", "curIndex: 29", "heightCount: 6", "heightDataExpectSize: 6",
        ], Errors);
    }

    [Fact]
    public void An_unknown_sample_format_is_rejected_and_the_length_is_checked_too()
    {
        Map.Init(TwoByOne());
        var bytes = TwoByOne();
        // Byte 28 holds the format; the rest of the bytes still describe a good map.
        bytes[28] = 12;
        Map.Init(bytes);
        Assert.False(Map.IsInited());   // the previous map is gone too
        Assert.Equal("解析高度图数据出错，没有识别的高度存储类型:12，文件错误或程序错误！", Errors[0]);
        // The size is worked out from the bits even for an unknown format: 6 x 12 / 8 = 9 bytes,
        // while the file holds 6.
        Assert.Equal("heightDataExpectSize: 9", Errors[^1]);
        // With the map gone this point reads 0 instead of the -2 of its sample.
        Assert.Equal(0, Util.GetTerrainHeightNoSafeCheck(100, 50));
    }

    /// <summary>
    /// A length of -1 stands for a null array, and 28 is one byte short of the header.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(10)]
    [InlineData(28)]
    [InlineData(-1)]
    public void Bytes_shorter_than_the_header_are_no_map_and_no_crash(int length)
    {
        Map.Init(length < 0 ? null : new byte[length]);
        Assert.False(Map.IsInited());
        // Asked directly, the parser logs an error and returns 0, not the fallback of 5; the Util
        // helper below does return the fallback.
        Assert.Equal(0, Map.GetHeight(1, 1, 5));
        Assert.Equal("高度图解析，还未初始化成功！", Errors[^1]);
        Assert.Equal(5, Util.GetTerrainHeight(1, 1, 5));
    }

    /// <summary>
    /// A height is originY + sample / 255 * height: 51 gives -2 + 2 = 0, 102 gives 2 and 255 gives
    /// 8.
    /// </summary>
    [Theory]
    [InlineData(100, 50, -2)]       // sample 0 of (0, 0)
    [InlineData(100, 52, 8)]        // 255 of (0, 1): samples are column-major
    [InlineData(102, 50, 0)]        // 51 of (1, 0)
    [InlineData(104, 50, 8)]        // 255 of (2, 0): x = originX + gridSize x width is inside
    [InlineData(101, 50, -1)]       // half-way along a row: the mean of -2 and 0
    [InlineData(103, 51, 2)]        // the middle of a cell: mean of 0, 8, 2, -2
    public void Heights_are_bilinear_between_the_samples(float x, float z, float expected)
    {
        Map.Init(TwoByOne());
        // The fallback of 999 is no height of this map, so a match shows that the samples were
        // used.
        Assert.Equal(expected, Map.GetHeight(x, z, 999), 4);
        Assert.Equal(expected, Util.GetTerrainHeight(x, z, 999), 4);
        Assert.Equal(expected, Util.GetTerrainPosByXAndY(x, z).Y, 4);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Sixteen_bit_samples_reach_the_full_height()
    {
        // A 1 x 1 map has four samples, the last one at (1, 1). 65535 gives the full -2 + 10 = 8,
        // and 32768 gives about 3.
        Map.Init(File(1, 1, 10, 1, 0, 0, -2, 16, [65535, 0, 0, 32768]));
        Assert.True(Map.IsInited());
        Assert.Equal(8, Map.GetHeight(0, 0, 0), 4);
        Assert.Equal(-2 + 10 * 32768 / 65535f, Map.GetHeight(1, 1, 0), 4);
    }

    [Fact]
    public void Outside_the_grid_each_outside_corner_logs_and_counts_as_originY()
    {
        Map.Init(TwoByOne());
        // one cell beyond x = 104: the corners x = 3 are outside, half-way there blends 8 and -2 at z = 0
        Assert.Equal(3, Map.GetHeight(105, 50, 0), 4);
        // z = 50 lies exactly on row 0, so the lower and upper corners in z coincide and the
        // outside corner (3, 0) is logged twice, each time with the header line.
        Assert.Equal(
        [
            "高度图运行错误，请求范围之外的坐标！x:3 z:0",
            "width:2 depth:1 height:10 gridSize:2 originX:100 originZ:50 originY:-2 heightFormat:8 heightDataStartIndex:29",
            "高度图运行错误，请求范围之外的坐标！x:3 z:0",
            "width:2 depth:1 height:10 gridSize:2 originX:100 originZ:50 originY:-2 heightFormat:8 heightDataStartIndex:29",
        ], Errors);
        // All corners are outside here, so the result is originY and not the fallback of 0.
        Assert.Equal(-2, Map.GetHeight(-1e30f, 1e30f, 0));   // far off: no wrap, no crash
    }

    [Fact]
    public void Without_a_map_the_ground_comes_from_the_fallback_the_terrain_or_a_ray_down()
    {
        // With neither map nor terrain, one helper returns the given fallback and the other
        // returns 0.
        Assert.Equal(7, Util.GetTerrainHeight(3, 4, 7));
        Assert.Equal(0, Util.GetTerrainHeightNoSafeCheck(3, 4));
        Assert.Equal(new Vector3(3, 0, 4), Util.GetTerrainPosByXAndY(3, 4));   // nothing to hit

        // The box is 2 high and centred on y = 0, so a ray from above meets its top at y = 1.
        var floor = new SceneObject("floor", _kit.Host) { Layer = Layers.Terrain };
        floor.Add<BoxCollider>(c => c.Size = new Vector3(100, 2, 100));
        var roof = new SceneObject("roof", _kit.Host);
        roof.Transform.Position = new Vector3(0, 50, 0);
        roof.Add<BoxCollider>(c => c.Size = new Vector3(100, 2, 100));   // layer Default: the ray down ignores it
        Assert.Equal(new Vector3(3, 1, 4), Util.GetTerrainPosByXAndY(3, 4));

        // The terrain goes before the ray: its base at 5 plus half of its height of 4 gives 7,
        // although the floor below would still answer 1.
        var ground = new SceneObject("ground", _kit.Host);
        ground.Transform.Position = new Vector3(0, 5, 0);
        var data = new TerrainData(2, 2, new Vector3(10, 4, 10));
        data.SetHeights([0.5f, 0.5f, 0.5f, 0.5f]);
        ground.Add<Terrain>(t => t.Data = data);
        Assert.Equal(new Vector3(3, 7, 4), Util.GetTerrainPosByXAndY(3, 4));
        Assert.Empty(Errors);
    }

    [Fact]
    public void RayCast_stops_one_unit_before_a_wall_on_the_start_side()
    {
        var start = new Vector3(0, 1, 0);
        var end = new Vector3(20, 1, 0);
        Assert.Equal(end, Util.RayCast(start, end));
        // The wall is 2 wide around x = 10, so its near face is at 9 and the stop one unit before
        // it at 8.
        var wall = new SceneObject("wall", _kit.Host);
        wall.Transform.Position = new Vector3(10, 0, 0);
        wall.Add<BoxCollider>(c => c.Size = new Vector3(2, 10, 10));
        var stop = Util.RayCast(start, end);
        Assert.Equal(8, stop.X, 4);
        Assert.Equal((1f, 0f), (stop.Y, stop.Z));
        Assert.Equal(new Vector3(5, 1, 0), Util.RayCast(start, new Vector3(5, 1, 0)));   // short of the wall
    }

    [Fact]
    public void InitFromAb_reads_the_text_asset_then_unloads_and_calls_back_and_a_missing_asset_keeps_the_map()
    {
        var w = new BundleWriter();
        w.AddText("assets/maps/height1.bytes", TwoByOne(), "height1");
        _kit.Write("maps/terrain.ab", w.ToArray());
        using var lua = new LuaState();
        // Each call adds 1 and each argument adds 100, so a total of exactly 1 means one call
        // without arguments.
        lua.DoString("calls = 0 function done(...) calls = calls + 1 + select('#', ...) * 100 end");
        double Calls() => lua.GetGlobal<double>("calls");

        Util.InitHeightMapParserFromAb("maps/terrain", "height1", lua.GetFunction("done"));
        Assert.True(_kit.Host.RunUntil(() => Calls() > 0, maxFrames: 10));
        Assert.Equal(1, Calls());
        Assert.True(Map.IsInited());
        Assert.False(_kit.Store.HasAssetBundle("maps/terrain"));

        // The bundle holds no height2. The callback still runs and the error names the asset, but
        // the earlier map stays, unlike after an Init with bad bytes.
        Map.InitFromAb("maps/terrain", "height2", lua.GetFunction("done"));
        Assert.True(_kit.Host.RunUntil(() => Calls() > 1, maxFrames: 10));
        Assert.True(Map.IsInited());
        Assert.Contains("no text asset \"height2\"", Errors.Single());

        // There is no callback to wait for, so a fixed number of steps gives the load time to
        // fail.
        Map.InitFromAb("maps/none", "height1", null);
        _kit.Step(5);
        Assert.True(Map.IsInited());
        Assert.Contains("did not load", Errors.Last());
    }

    [Fact]
    public void Two_overlapping_InitFromAb_of_one_bundle_both_read_it_and_the_last_unloads_it()
    {
        var w = new BundleWriter();
        w.AddText("assets/maps/height1.bytes", TwoByOne(), "height1");
        _kit.Write("maps/terrain.ab", w.ToArray());
        using var lua = new LuaState();
        lua.DoString("calls = 0 function done() calls = calls + 1 end");

        Map.InitFromAb("maps/terrain", "height1", lua.GetFunction("done"));
        // Requested before any frame has run, so both loads are under way on one bundle. If the
        // first to finish unloaded it, the second could lose its asset; an empty error log and two
        // calls rule that out.
        Map.InitFromAb("maps/terrain", "height1", lua.GetFunction("done"));
        Assert.True(_kit.Host.RunUntil(() => lua.GetGlobal<double>("calls") >= 2, maxFrames: 10));

        Assert.Empty(Errors);
        Assert.True(Map.IsInited());
        Assert.False(_kit.Store.HasAssetBundle("maps/terrain"));
    }
}
