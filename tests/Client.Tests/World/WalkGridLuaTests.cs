using Velmoranth.Client.Tests.LuaHost;
using Velmoranth.Platform.PathFinding;

namespace Velmoranth.Client.Tests.World;

[Collection(ClientStaticsCollection.Name)]
public sealed class WalkGridLuaTests : IDisposable
{
    private readonly LuaHostKit _kit = new LuaHostKit().StartLua();

    public void Dispose() => _kit.Dispose();

    [Fact]
    public void Lua_asks_the_walk_grid_and_the_ground_with_vectors_as_tables()
    {
        Assert.True(PathFinder.CreateAStar(_kit.Host).LoadByBytes(WalkGridBytes.FromRows("...#..").ToArray()));
        var answer = _kit.Run(
            "local p = Util.GetWalkPointLUA({x = 0.5, y = 2, z = 0.5}, {x = 1, y = 0, z = 0}, 5) "
            + "return tostring(Util.CheckWalkPoint({x = 0.5, y = 0, z = 0.5})) .. ' ' .. tostring(Util.CheckWalkPoint({x = 3.5, y = 0, z = 0.5})) "
            + ".. ' ' .. p.x .. ' ' .. p.y .. ' ' .. Util.GetTerrainHeight(1, 2, 7) .. ' ' .. Util.GetTerrainHeightNoSafeCheck(1, 2)");
        Assert.Equal("true false 2.5 2 7 0", answer);
        Assert.Empty(_kit.Errors);
    }
}
