using System.Buffers.Binary;
using System.Globalization;
using FrameworkX.Manager;
using Velmoranth.Engine;
using Velmoranth.Lua;

namespace FrameworkX;

/// <summary>
/// The current map's ground heights: a grid of (width + 1) x (depth + 1) samples read from the height-map
/// file (a 29-byte header, then 8- or 16-bit samples, all samples of column x = 0 first), answered by
/// bilinear interpolation straight from the stored bytes. One per client run (<see cref="Instance"/>); it
/// keeps its map across scene changes until the next load. Errors go to the engine log at error level.
/// </summary>
public sealed class HeightMapParser
{
    /// <summary>Where the samples start.</summary>
    public const int HeaderSize = 29;

    public int width;
    public int depth;
    public float height;
    public float gridSize;
    public float originX;
    public float originZ;
    public float originY;
    public byte heightFormat;
    public int heightDataStartIndex;
    public byte[] heightMapData = [];
    public bool inited;

    internal HeightMapParser() { }

    /// <summary>The run's parser (made with the client composition on first use).</summary>
    public static HeightMapParser Instance => AppFacade.Instance.Composition.HeightMap;

    public bool IsInited() => inited;

    private readonly Dictionary<string, int> _loadsInFlight = new(StringComparer.Ordinal);

    /// <summary>
    /// Loads the bundle, reads the text asset <paramref name="assetName"/> from it as the new map when it is
    /// there, unloads the bundle and then calls <paramref name="luaFunc"/> without arguments whatever happened.
    /// </summary>
    public void InitFromAb(string abPath, string assetName, LuaFunction? luaFunc)
    {
        var store = AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource);
        if (store is null)
        {
            LogError($"height map \"{assetName}\": there is no {ManagerName.Resource}");
            CallAndRelease(luaFunc);
            return;
        }
        // Loads of one bundle that overlap share it: only the last to finish unloads it, or the others
        // would find it emptied under them.
        _loadsInFlight[abPath] = _loadsInFlight.GetValueOrDefault(abPath) + 1;
        store.AsyncLoadAssetBundle(abPath, (result, _) =>
        {
            try
            {
                if (result is not Bundle bundle) LogError($"height map \"{assetName}\": the bundle \"{abPath}\" did not load");
                else if ((string.IsNullOrEmpty(assetName) ? null : bundle.Get<TextAsset>(assetName)) is not { } asset) LogError($"height map: the bundle \"{abPath}\" has no text asset \"{assetName}\"");
                else Init(asset.ToArray());
            }
            finally
            {
                int left = _loadsInFlight[abPath] - 1;
                if (left > 0) _loadsInFlight[abPath] = left;
                else
                {
                    _loadsInFlight.Remove(abPath);
                    store.CleanAssetBundle(abPath);
                }
                CallAndRelease(luaFunc);
            }
        });
    }

    private static void CallAndRelease(LuaFunction? luaFunc)
    {
        if (luaFunc is null) return;
        try { luaFunc.Call(); }
        finally { luaFunc.Dispose(); }
    }

    /// <summary>Takes <paramref name="bytes"/> as the map. It is valid only with 8- or 16-bit samples and exactly
    /// the length its header gives; otherwise no map is valid afterwards and the errors are logged.</summary>
    public void Init(byte[]? bytes)
    {
        heightMapData = bytes ?? [];
        heightDataStartIndex = HeaderSize;
        inited = false;
        var data = heightMapData;
        if (data.Length < HeaderSize)
        {
            width = depth = 0;
            height = gridSize = originX = originZ = originY = 0;
            heightFormat = 0;
            LogError("解析高度图数据出错，数据大小不匹配，文件错误或程序错误！");
            LogError("heightMapData.Length: " + data.Length);
            return;
        }
        width = BinaryPrimitives.ReadInt16LittleEndian(data);
        depth = BinaryPrimitives.ReadInt16LittleEndian(data.AsSpan(4));
        height = BinaryPrimitives.ReadSingleLittleEndian(data.AsSpan(8));
        gridSize = BinaryPrimitives.ReadSingleLittleEndian(data.AsSpan(12));
        originX = BinaryPrimitives.ReadSingleLittleEndian(data.AsSpan(16));
        originZ = BinaryPrimitives.ReadSingleLittleEndian(data.AsSpan(20));
        originY = BinaryPrimitives.ReadSingleLittleEndian(data.AsSpan(24));
        heightFormat = data[28];

        bool formatOk = heightFormat is 8 or 16;
        if (!formatOk) LogError(string.Format(CultureInfo.InvariantCulture, "解析高度图数据出错，没有识别的高度存储类型:{0}，文件错误或程序错误！", heightFormat));
        long count = (long)(width + 1) * (depth + 1);
        long expectedSize = count * heightFormat / 8;
        if (data.Length != HeaderSize + expectedSize)
        {
            LogError("解析高度图数据出错，数据大小不匹配，文件错误或程序错误！");
            LogError(Dump());
            LogError("heightMapData.Length: " + data.Length);
            LogError("curIndex: " + HeaderSize);
            LogError("heightCount: " + count);
            LogError("heightDataExpectSize: " + expectedSize);
            return;
        }
        inited = formatOk;
    }

    /// <summary>The height at (x, z), bilinear between the four samples around it; y is not used.</summary>
    public float GetHeight(float x, float z, float y) => GetHeightNoSafeCheck(x, z);

    /// <summary>The height at (x, z): 0 with an error line when no map is valid; outside corners count as
    /// <see cref="originY"/>, each with an error line.</summary>
    public float GetHeightNoSafeCheck(float x, float z)
    {
        if (!inited)
        {
            LogError("高度图解析，还未初始化成功！");
            return 0;
        }
        float fx = (x - originX) / gridSize, fz = (z - originZ) / gridSize;
        float floorX = MathF.Floor(fx), floorZ = MathF.Floor(fz);
        int x0 = (int)floorX, x1 = (int)MathF.Ceiling(fx), z0 = (int)floorZ, z1 = (int)MathF.Ceiling(fz);
        float h00 = Sample(x0, z0), h10 = Sample(x1, z0), h01 = Sample(x0, z1), h11 = Sample(x1, z1);
        float tx = fx - floorX, tz = fz - floorZ;
        return tz * ((1 - tx) * h01 + tx * h11) + (1 - tz) * ((1 - tx) * h00 + tx * h10);
    }

    private float Sample(int ix, int iz)
    {
        if (ix < 0 || iz < 0 || ix > width || iz > depth)
        {
            LogError(string.Format(CultureInfo.InvariantCulture, "高度图运行错误，请求范围之外的坐标！x:{0} z:{1}", ix, iz));
            LogError(Dump());
            return originY;
        }
        long at = heightDataStartIndex + ((long)ix * (depth + 1) + iz) * heightFormat / 8;
        return heightFormat == 8
            ? originY + height * heightMapData[at] / 255f
            : originY + height * BinaryPrimitives.ReadUInt16LittleEndian(heightMapData.AsSpan((int)at)) / 65535f;
    }

    private string Dump() => string.Format(CultureInfo.InvariantCulture,
        "width:{0} depth:{1} height:{2} gridSize:{3} originX:{4} originZ:{5} originY:{6} heightFormat:{7} heightDataStartIndex:{8}",
        width, depth, height, gridSize, originX, originZ, originY, heightFormat, heightDataStartIndex);

    private static void LogError(string text) => EngineHost.Current?.Log.Error(text);
}
