/*
 * Tests GameObjectPool on a manual clock: the trimming of surplus parked objects, and the way of
 * an object out through Get and home through Back. The factories answer their callback at once, so
 * the pool is filled when Create returns, and the children of its transform are the parked
 * objects.
 */
using FrameworkX.Manager;
using Velmoranth.Engine;

namespace Velmoranth.Client.Tests.Loading;

[Collection(ClientStaticsCollection.Name)]
public sealed class GameObjectPoolTests
{
    [Fact]
    public void Twelve_parked_with_a_cache_of_ten_lose_one_per_second_until_ten_remain()
    {
        using var kit = new LoadingKit();
        int made = 0;
        // Twelve objects are made ahead, ten is the number kept, and one second must pass between
        // trims.
        var pool = GameObjectPool.Create("Texts", cb => cb(new SceneObject("t" + made++, kit.Host), ""), 12, 10, 1f, false, kit.Host);
        Assert.Equal(12, pool.Transform.ChildCount);
        Assert.True(pool.SceneObject.KeptAcrossLoads);
        kit.Step();

        var counts = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            kit.Advance(0.6);
            kit.Step();
            counts.Add(pool.Transform.ChildCount);
        }
        // Five more seconds and three frames give time for further trims, yet the pool stays at
        // ten.
        kit.Advance(5);
        kit.Step(3);

        // 0.6 s: nothing; 1.2 s: one; 1.8 s: nothing (0.6 since the trim); 2.4 s: one; then never below ten
        Assert.Equal([12, 11, 11, 10], counts);
        Assert.Equal(10, pool.Transform.ChildCount);
    }

    [Fact]
    public void Get_hands_out_a_parked_object_under_the_remembered_parent_or_asks_the_factory()
    {
        using var kit = new LoadingKit();
        var made = new List<SceneObject>();
        var pool = GameObjectPool.Create("Plates", cb =>
        {
            var o = new SceneObject("plate", kit.Host);
            made.Add(o);
            cb(o, "");
        }, 1, 10, 1f, true, kit.Host);
        var hud = new SceneObject("hud", kit.Host).Transform;
        var got = new List<SceneObject?>();

        pool.Get((o, _) => got.Add(o));
        // The object must be under the hud before Back, since that is the parent the next Get
        // restores.
        got[0]!.Transform.SetParent(hud);
        pool.Back(got[0]);
        Assert.False(got[0]!.ActiveSelf);
        pool.Get((o, _) => got.Add(o));
        // The Get before this one took the parked object, so this one makes the factory build a
        // second.
        pool.Get((o, _) => got.Add(o));

        Assert.Same(made[0], got[1]);
        Assert.Same(hud, got[1]!.Transform.Parent);
        Assert.True(got[1]!.ActiveSelf);
        Assert.Equal(2, made.Count);   // the pool was empty for the third
        Assert.Same(made[1], got[2]);
    }
}
