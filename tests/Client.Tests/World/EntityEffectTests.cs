/*
 * Checks when an entity starts an effect, where it is placed, and how vector arguments from Lua
 * are read. The effect tests preload a bundle with a "Spark" node, create a monster and call its
 * load methods, then look at the entity's children, the pools and the log.
 */
using System.Numerics;
using FrameworkX;
using FrameworkX.Manager;
using Velmoranth.Client.Tests.Loading;
using Velmoranth.Engine;

namespace Velmoranth.Client.Tests.World;

[Collection(ClientStaticsCollection.Name)]
public sealed class EntityEffectTests
{
    [Fact]
    public void An_effect_after_its_delay_is_placed_in_the_entitys_space_and_goes_back_after_its_life()
    {
        using var kit = new EntityKit();
        kit.Loading.Preload("effect/hit", LoadingKit.Node("Spark"));
        var entity = kit.Create<MonsterController>(EntityMessageName.CREATE_MONSTER, "2_1", new Vector3(10, 0, 0));
        entity.Transform.Rotation = MathEx.FromEuler(0, 90, 0);

        entity.LoadEffect("effect/hit", "Spark", 0.5f, new Vector3(0, 1, 2), Vector3.One * 2, 30, bind: true, life: 3);
        Assert.False(kit.Loading.Pools.HasPool("Spark"));
        // One frame of 0.3 s stays below the 0.5 s delay; the second brings the total to 0.6 and
        // lets the effect appear.
        kit.Frame(0.3f);
        kit.Frame(0.3f);

        var effect = Assert.Single(entity.Transform.Children).SceneObject;
        Assert.Equal("Spark", effect.Name);
        // The entity is turned 90 degrees about y, so the offset's z of 2 points along world x: 10
        // + 2 = 12, with y at 1.
        Assert.Equal(12f, effect.Transform.Position.X, 3);
        Assert.Equal(1f, effect.Transform.Position.Y, 3);
        Assert.Equal(new Vector3(2, 2, 2), effect.Transform.LocalScale);
        // One return to the pool is scheduled; the life of 3 s is not run out here.
        Assert.Single(kit.Loading.Pools.lstDespawns);
    }

    [Fact]
    public void An_inactive_entity_starts_no_effect_while_a_skill_effect_is_tried_anyway()
    {
        using var kit = new EntityKit();
        kit.Loading.Preload("effect/hit", LoadingKit.Node("Spark"));
        var entity = kit.Create<MonsterController>(EntityMessageName.CREATE_MONSTER, "2_1");
        entity.SceneObject.SetActive(false);
        // Looks for the engine's warning, which tells a start that was tried from one that was
        // never attempted.
        bool Refused() => kit.Log.Lines(LogLevel.Warning).Any(l => l.StartsWith("resumable task not started"));

        entity.LoadEffect("effect/hit", "Spark", 0, Vector3.Zero, Vector3.One, 0, bind: false, life: 1);
        Assert.False(Refused());

        // The engine runs no task on an inactive object, so the attempt ends in its warning.
        entity.LoadSkillEffect("effect/hit", "Spark", 0, Vector3.Zero, Vector3.One, 0, bind: false, life: 1);
        Assert.True(Refused());
        Assert.False(kit.Loading.Pools.HasPool("Spark"));
    }

    [Fact]
    public void A_vector_argument_may_be_a_lua_table_with_missing_components_zero()
    {
        using var lua = new Velmoranth.Lua.LuaState();
        var table = lua.DoString("return { x = 1, z = 3 }")[0];

        Assert.Equal(new Vector3(1, 0, 3), EntityBody.ToVector3(table));
        // A string is not parsed as a vector. Missing components become 0, but a component that is
        // present and not a number throws.
        Assert.Throws<InvalidCastException>(() => EntityBody.ToVector3("1,0,3"));
        Assert.Throws<InvalidCastException>(() => EntityBody.ToVector3(lua.DoString("return { x = 'a' }")[0]));
    }
}
