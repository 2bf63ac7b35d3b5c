/*
 * Tests the upkeep of a shown scene: registering placed objects, hiding them by distance from the
 * main player, changing the terrain material with the render quality, and putting lightmap values
 * back on renderers. SceneObjectInfo, SceneTerrainInfo and LightmapObjs do their work in a frame
 * after they are added, so a test sets up its objects, steps once, and then calls SceneMgr or
 * reads the result. SceneMgr.Instance and AppConst are static state, so these tests share a
 * collection and do not run beside others in it.
 */
using System.Numerics;
using FrameworkX;
using FrameworkX.Manager;
using Velmoranth.Engine;

namespace Velmoranth.Client.Tests.Loading;

[Collection(ClientStaticsCollection.Name)]
public sealed class SceneMgrTests
{
    /// <summary>
    /// The distance is set in the action given to Add, so it is in place before the component's
    /// first frame. The object is not yet known to SceneMgr on return; the caller has to step a
    /// frame first.
    /// </summary>
    private static SceneObjectInfo Placed(LoadingKit kit, string name, float x, float distance = 20f)
    {
        var obj = new SceneObject(name, kit.Host);
        obj.Transform.Position = new Vector3(x, 0, 0);
        return obj.Add<SceneObjectInfo>(i => i.fDisappearDistance = distance);
    }

    [Fact]
    public void Scene_objects_register_before_their_first_frame_under_new_ids()
    {
        using var kit = new LoadingKit();
        var a = Placed(kit, "a", 0);
        var b = Placed(kit, "b", 0);
        Assert.Empty(SceneMgr.Instance._dicGameObject);

        kit.Step();

        // Ids start at 1 and follow the order of creation, and _iObjectId holds the last one
        // given, here 2. The entries are sorted because a dictionary promises no order.
        Assert.Equal([(1u, a), (2u, b)], SceneMgr.Instance._dicGameObject.OrderBy(e => e.Key).Select(e => (e.Key, e.Value)));
        Assert.Equal(2u, SceneMgr.Instance._iObjectId);
    }

    [Theory]
    // object x, its distance, the player's x -> active after the check
    [InlineData(10f, 20f, 0f, true)]
    [InlineData(20f, 20f, 0f, true)]     // at the distance: still shown
    [InlineData(20.5f, 20f, 0f, false)]
    [InlineData(40f, 50f, 0f, true)]
    [InlineData(40f, 20f, 25f, true)]   // measured from where the player stands
    public void The_check_hides_objects_beyond_their_distance_from_the_main_player(float x, float distance, float playerX, bool shown)
    {
        using var kit = new LoadingKit();
        var info = Placed(kit, "tree", x, distance);
        var player = new SceneObject("player", kit.Host).Add<MonoEntity>();
        player.Transform.Position = new Vector3(playerX, 0, 0);
        // This frame registers the tree; without it the check would have no object to look at.
        kit.Step();
        SceneMgr.Instance.InitMainPlayer(player);

        SceneMgr.Instance.OnUpdate();

        // The limit is inclusive: 20 against 20 stays shown and 20.5 is hidden. In the last row
        // the object at 40 is 15 from the player at 25, within its 20.
        Assert.Equal(shown, info.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_hidden_object_comes_back_when_the_player_nears_and_dead_entries_are_dropped()
    {
        using var kit = new LoadingKit();
        var far = Placed(kit, "far", 30);
        var gone = Placed(kit, "gone", 0);
        var player = new SceneObject("player", kit.Host).Add<MonoEntity>();
        kit.Step();
        SceneMgr.Instance.MainPlayer = player;
        // The player stands at 0 and the object at 30, beyond its distance of 20.
        SceneMgr.Instance.OnUpdate();
        Assert.False(far.SceneObject.ActiveSelf);

        // Destroying an object does not need to tell SceneMgr: the next check drops the dead
        // entry. The player's move to 25 leaves the far object 5 away, so that same check shows it
        // again.
        gone.SceneObject.Destroy();
        player.Transform.Position = new Vector3(25, 0, 0);
        kit.Composition().Seams.SceneMgrOnUpdate();   // the game manager's once-a-second tick

        Assert.True(far.SceneObject.ActiveSelf);
        Assert.Equal([far], SceneMgr.Instance._dicGameObject.Values);
    }

    [Fact]
    public void With_the_optimisation_off_nothing_changes_and_ShowAll_shows_every_registered_object()
    {
        using var kit = new LoadingKit();
        var far = Placed(kit, "far", 100);
        var player = new SceneObject("player", kit.Host).Add<MonoEntity>();
        kit.Step();
        SceneMgr.Instance.MainPlayer = player;
        SceneMgr.Instance.OnUpdate();
        Assert.False(far.SceneObject.ActiveSelf);

        AppConst.OptimizationStatus = false;
        SceneMgr.Instance.ShowAll();
        // The object is still 100 from the player and was hidden by this same call before. That it
        // stays shown proves the check is off, not just undone by ShowAll.
        SceneMgr.Instance.OnUpdate();

        Assert.True(far.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Without_a_live_main_player_nothing_is_hidden()
    {
        using var kit = new LoadingKit();
        var far = Placed(kit, "far", 100);
        var player = new SceneObject("player", kit.Host).Add<MonoEntity>();
        kit.Step();
        SceneMgr.Instance.MainPlayer = player;
        // MainPlayer still refers to the destroyed entity, so the check has to ask whether the
        // player is alive and not merely whether one was set.
        player.SceneObject.Destroy();

        SceneMgr.Instance.OnUpdate();

        Assert.True(far.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Builds a mesh terrain that SceneMgr takes up in the next frame. RenderQuality must be set
    /// before that frame for the first choice of shader to follow it. The tiling of 4 is a mark by
    /// which a test can tell that a copied material kept its properties.
    /// </summary>
    private static MeshRenderer Terrain(LoadingKit kit, string shaderName)
    {
        ClientShaders.Register(kit.Host);
        var obj = new SceneObject("terrain", kit.Host);
        var renderer = obj.Add<MeshRenderer>();
        var material = new Material(shaderName, "ground");
        material.SetFloat("_Tiling", 4);
        renderer.SharedMaterial = material;
        obj.Add<SceneTerrainInfo>();
        return renderer;
    }

    /// <summary>
    /// TerrainFirstSplat turns into the four-splat shader, both names with "Six" turn into the
    /// six-splat one, and Plain matches neither and stays as it is.
    /// </summary>
    [Theory]
    [InlineData("ShaderLevel/Terrain/TerrainFirstSplat", ShaderTool.m_strTerrainFourSplatShaderName)]
    [InlineData("ShaderLevel/Terrain/SixSplat", ShaderTool.m_strTerrainSixSplatShaderName)]
    [InlineData("ShaderLevel/Terrain/SixAndFirst", ShaderTool.m_strTerrainSixSplatShaderName)]   // "Six" is asked first
    [InlineData("ShaderLevel/Terrain/Plain", "ShaderLevel/Terrain/Plain")]
    public void At_high_quality_the_terrain_material_changes_its_shader_in_place(string authored, string shown)
    {
        using var kit = new LoadingKit();
        AppConst.RenderQuality = 2;
        var renderer = Terrain(kit, authored);
        // Taken before the frame, so the later comparison shows that the material object was
        // altered and not replaced.
        var shared = renderer.SharedMaterial;

        kit.Step();

        Assert.Same(renderer.SceneObject, SceneMgr.Instance.go_CurTerrain);
        Assert.Same(shared, renderer.SharedMaterial);
        Assert.Equal(shown, renderer.SharedMaterial!.ShaderName);
        // The drawn material has lost its authored shader by now, so SceneMgr keeps that in a
        // separate material, from which lower quality is restored.
        Assert.Equal(authored, SceneMgr.Instance._TerrainOriginMat!.ShaderName);
        if (shown != authored) Assert.Same(ShaderRegistry.Of(kit.Host).Find(shown), renderer.SharedMaterial.Shader);
    }

    [Fact]
    public void Leaving_high_quality_gives_the_terrain_a_fresh_copy_of_the_authored_material_each_time()
    {
        using var kit = new LoadingKit();
        AppConst.RenderQuality = 2;
        var renderer = Terrain(kit, "ShaderLevel/Terrain/TerrainFirstSplat");
        kit.Step();
        var highMaterial = renderer.SharedMaterial;

        // Setting the value alone changes nothing on the terrain; UpdateQuality applies it.
        AppConst.RenderQuality = 1;
        SceneMgr.Instance.UpdateQuality();
        var normal = renderer.SharedMaterial!;
        SceneMgr.Instance.UpdateQuality();

        Assert.NotSame(highMaterial, normal);
        // The terrain must not receive the kept material itself. A return to high quality changes
        // the drawn material in place, and that would overwrite the authored shader needed for the
        // next restore.
        Assert.NotSame(SceneMgr.Instance._TerrainOriginMat, normal);
        Assert.NotSame(normal, renderer.SharedMaterial);
        Assert.Equal(("ShaderLevel/Terrain/TerrainFirstSplat", 4f), (normal.ShaderName, normal.GetFloat("_Tiling")));

        AppConst.RenderQuality = 2;
        SceneMgr.Instance.UpdateQuality();
        Assert.Equal(ShaderTool.m_strTerrainFourSplatShaderName, renderer.SharedMaterial!.ShaderName);
    }

    [Fact]
    public void A_height_field_terrain_switches_the_material_it_draws_with()
    {
        using var kit = new LoadingKit();
        ClientShaders.Register(kit.Host);
        AppConst.RenderQuality = 2;
        var obj = new SceneObject("terrain", kit.Host);
        var authored = new Material("ShaderLevel/Terrain/TerrainFirstSplat", "ground");
        // This kind of terrain draws with MaterialTemplate instead of a renderer's shared
        // material. High quality changes that material in place, while lower quality puts a copy
        // in its stead.
        var terrain = obj.Add<Terrain>(t => t.MaterialTemplate = authored);
        obj.Add<SceneTerrainInfo>();
        kit.Step();
        Assert.Equal(ShaderTool.m_strTerrainFourSplatShaderName, authored.ShaderName);

        AppConst.RenderQuality = 0;
        SceneMgr.Instance.UpdateQuality();

        Assert.NotSame(authored, terrain.MaterialTemplate);
        Assert.Equal("ShaderLevel/Terrain/TerrainFirstSplat", terrain.MaterialTemplate!.ShaderName);
    }

    [Fact]
    public void At_high_quality_a_host_without_the_better_terrain_shader_keeps_the_authored_one()
    {
        using var kit = new LoadingKit();
        // The authored shader is registered alone, without ClientShaders.Register, so the search
        // for the four-splat shader finds nothing and the material must keep a shader the host
        // has.
        ShaderRegistry.Of(kit.Host).Add("ShaderLevel/Terrain/TerrainFirstSplat", ShaderProgram.TerrainSplat);
        AppConst.RenderQuality = 2;
        var obj = new SceneObject("terrain", kit.Host);
        var authored = new Material("ShaderLevel/Terrain/TerrainFirstSplat", "ground");
        obj.Add<Terrain>(t => t.MaterialTemplate = authored);
        obj.Add<SceneTerrainInfo>();
        kit.Step();
        Assert.Equal("ShaderLevel/Terrain/TerrainFirstSplat", authored.ShaderName);
    }

    [Fact]
    public void The_clean_up_forgets_registrations_and_the_terrain_and_UpdateQuality_then_does_nothing()
    {
        using var kit = new LoadingKit();
        Placed(kit, "tree", 0);
        var renderer = Terrain(kit, "ShaderLevel/Terrain/TerrainFirstSplat");
        kit.Step();

        kit.Composition().Seams.SceneMgrClean();
        // Below high quality a remembered terrain would get a fresh copy. The same reference after
        // UpdateQuality therefore shows that the terrain was forgotten.
        var before = renderer.SharedMaterial;
        AppConst.RenderQuality = 0;
        SceneMgr.Instance.UpdateQuality();

        Assert.Empty(SceneMgr.Instance._dicGameObject);
        Assert.Null(SceneMgr.Instance.go_CurTerrain);
        Assert.Same(before, renderer.SharedMaterial);
    }

    [Fact]
    public void Lightmap_values_go_back_on_the_renderers_and_the_children_take_the_diffuse_shader()
    {
        using var kit = new LoadingKit();
        ClientShaders.Register(kit.Host);
        var root = new SceneObject("house", kit.Host);
        var own = root.Add<MeshRenderer>();
        own.SharedMaterial = new Material("ShaderLevel/SL_Charactor/AlphaTest");
        var child = new SceneObject("roof", root.Transform).Add<MeshRenderer>();
        var shared = new Material("ShaderLevel/SL_Charactor/AlphaTest");
        child.SharedMaterial = shared;
        // The child arrays run in parallel: index 3 and its scale and offset belong to the
        // renderer at the same position. They are filled in the action given to Add, before the
        // frame that applies them.
        root.Add<LightmapObjs>(l =>
        {
            l.MyMeshRender = own;
            l.MyLightMapIndex = 2;
            l.MyLightmapScaleOffset = new Vector4(0.5f, 0.5f, 0, 0);
            l.ChildMeshRenders = [child];
            l.ChildLightMapIndex = [3];
            l.ChildLightMapScaleOffset = [new Vector4(0.25f, 0.25f, 0.5f, 0)];
        });

        kit.Step();

        Assert.Equal((2, new Vector4(0.5f, 0.5f, 0, 0)), (own.LightmapIndex, own.LightmapScaleOffset));
        Assert.Equal((3, new Vector4(0.25f, 0.25f, 0.5f, 0)), (child.LightmapIndex, child.LightmapScaleOffset));
        // The root's own renderer gets its lightmap values but keeps its shader; the change to the
        // diffuse shader is for the children.
        Assert.Equal("ShaderLevel/SL_Charactor/AlphaTest", own.SharedMaterial!.ShaderName);
        Assert.Equal(ShaderTool.MobileDiffuseColorName, child.SharedMaterial!.ShaderName);
        Assert.Equal("ShaderLevel/SL_Charactor/AlphaTest", shared.ShaderName);   // the child's own copy changed
    }
}
