/*
 * Tests how the skin render part switches between a fake shadow, an object loaded from a bundle
 * and hung under the entity, and real shadows cast by the renderers. A test makes an entity,
 * attaches the part with a shader type, sends it a mode message and lets frames pass, because the
 * shadow arrives some time after the request. What happens between request and arrival matters
 * most: the part must not start a second load, and must not keep a shadow that is no longer
 * wanted.
 */
using System.Numerics;
using FrameworkX;
using FrameworkX.Manager;
using Velmoranth.Client.Tests.Loading;
using Velmoranth.Engine;
using static Velmoranth.Client.Tests.World.RenderKit;

namespace Velmoranth.Client.Tests.World;

[Collection(ClientStaticsCollection.Name)]
public sealed class FakeShadowTests
{
    private const string Fake = EntityMessageName.ENTITY_RENDERPART_FAKE_SHADOW_MODE;
    private const string Real = EntityMessageName.ENTITY_RENDERPART_REAL_SHADOW_MODE;
    private const string AlphaTest = "ShaderLevel/SL_Charactor/AlphaTest";
    private const string SimpleRim = "ShaderLevel/SL_Charactor/SimpleRim";

    /// <summary>The shadow bundle on disk, not loaded: a load of it arrives some frames later.</summary>
    private static void WriteShadow(RenderKit kit) =>
        kit.Entities.Loading.WriteBundle(SkinRenderPart.FakeShadowBundle,
            LoadingKit.Node(SkinRenderPart.FakeShadowAsset, children: LoadingKit.Node(SkinRenderPart.FakeShadowMeshName)));

    /// <summary>
    /// Gives a pending bundle load ten frames to arrive and be handled. Checks on the shadow object
    /// made before this would still find null.
    /// </summary>
    private static void Settle(RenderKit kit) => kit.Frames(10);

    /// <summary>Every live object named "fake_shadow", wherever it is.</summary>
    private static List<SceneObject> Shadows(RenderKit kit) =>
        kit.Host.Objects.FindAll<Transform>(includeInactive: true).Select(t => t.SceneObject)
            .Where(o => o.Name == SkinRenderPart.FakeShadowAsset && !o.IsDestroyed).ToList();

    /// <summary>
    /// Creation message, id, and whether fake mode changes the look to alpha test. The pet and the
    /// main player keep the SimpleRim look they were attached with, although their real shadows are
    /// cut as well.
    /// </summary>
    public static TheoryData<string, string, bool> Kinds => new()
    {
        { EntityMessageName.CREATE_MONSTER, "2_1", true },
        { EntityMessageName.CREATE_NPC, "3_1", true },
        { EntityMessageName.CREATE_OTHER_PLAYER, "1_2", true },
        { EntityMessageName.CREATE_OTHER_PLAYER, "16_2", true },
        { EntityMessageName.CREATE_PET, "11_2", false },
        { EntityMessageName.CREATE_MAIN_PLAYER, "1_1", false },
    };

    /// <summary>
    /// The size is sent twice on purpose. The first, 1.5, comes before there is a shadow, so the
    /// part has to remember it until the load arrives; the second, 2, must resize the existing
    /// shadow at once. One is a double and the other an int, so both number types have to be
    /// accepted.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void Fake_mode_cuts_real_shadows_and_attaches_one_shadow_on_the_entity_layer_at_its_size(string create, string id, bool alphaTest)
    {
        using var kit = new RenderKit();
        WriteShadow(kit);
        var m = kit.Make(create, id);
        // Set before the shadow arrives, so the layer check below shows that the shadow's child
        // took the entity's layer.
        m.Go.SetLayerInTree(9);
        var part = Attach(m.Entity, ShaderType.SimpleRim);
        part.OnMessage(new Message(EntityMessageName.ENTITY_SET_FAKE_SHADOW_SIZE, 1.5));

        part.OnMessage(new Message(Fake));
        Settle(kit);

        Assert.Equal(alphaTest ? AlphaTest : SimpleRim, m.Body.SharedMaterial!.ShaderName);
        Assert.Equal(ShadowCasting.Off, m.Body.ShadowCastingMode);
        Assert.False(m.Cape.ReceiveShadows);
        var shadow = Assert.Single(Shadows(kit));
        Assert.Same(shadow, part._goFakeShadow);
        Assert.Same(m.Go.Transform, shadow.Transform.Parent);
        Assert.Equal(m.Go.Layer, shadow.Transform.GetChild(0).SceneObject.Layer);
        Assert.Equal(Vector3.One * 1.5f, shadow.Transform.LocalScale);
        Assert.Equal(Vector3.Zero, shadow.Transform.LocalPosition);

        part.OnMessage(new Message(EntityMessageName.ENTITY_UPDATE_FAKE_SHADOW, false));
        Assert.False(shadow.ActiveSelf);
        // The body has to be a bool. The text "true" throws, and the shadow must stay hidden as it
        // was.
        Assert.Throws<InvalidCastException>(() => part.OnMessage(new Message(EntityMessageName.ENTITY_UPDATE_FAKE_SHADOW, "true")));
        Assert.False(shadow.ActiveSelf);
        part.OnMessage(new Message(EntityMessageName.ENTITY_SET_FAKE_SHADOW_SIZE, 2));
        Assert.Equal(Vector3.One * 2, shadow.Transform.LocalScale);
    }

    /// <summary>
    /// Each type answers real mode differently. AlphaTest keeps its fake shadow, casts no real ones
    /// and gives the body its shader back. SimpleRim turns real shadows on, drops the fake one and
    /// puts its own look on both copies. MainPlayer also changes the shadows but leaves the shaders
    /// alone, so the body stays without one and the cape keeps the alpha test look from fake mode.
    /// </summary>
    [Theory]
    // The monster's fake mode gave every copy the alpha-test look first; then the body's copy lost its shader.
    [InlineData(ShaderType.AlphaTest, AlphaTest, AlphaTest, false, true)]
    [InlineData(ShaderType.SimpleRim, SimpleRim, SimpleRim, true, false)]
    [InlineData(ShaderType.MainPlayer, "", AlphaTest, true, false)]
    public void Real_mode_by_type(ShaderType type, string body, string cape, bool realShadows, bool fakeShadow)
    {
        using var kit = new RenderKit();
        WriteShadow(kit);
        var m = kit.Make();
        var part = Attach(m.Entity, type);
        part.OnMessage(new Message(Fake));
        Settle(kit);
        Assert.NotNull(part._goFakeShadow);
        // Empties the shader of the body's material copy, which shows whether real mode writes
        // shaders: a written one gets a name again, an untouched one reads as "".
        part.m_lstSkinMats[0]!.Shader = null;

        part.OnMessage(new Message(Real));
        Settle(kit);

        Assert.Equal(realShadows ? ShadowCasting.On : ShadowCasting.Off, m.Body.ShadowCastingMode);
        Assert.Equal(realShadows, m.Body.ReceiveShadows);
        Assert.Equal(fakeShadow, EngineObject.IsAlive(part._goFakeShadow));
        Assert.Equal(fakeShadow ? 1 : 0, Shadows(kit).Count);
        Assert.Equal(body, m.Body.SharedMaterial!.ShaderName);
        Assert.Equal(cape, m.Cape.SharedMaterial!.ShaderName);
    }

    /// <summary>
    /// The body's copy is given the cut-out shader by hand and must keep it, while the cape, which
    /// lacks it, gets the SimpleRim look. The shader is thus decided per material copy and not for
    /// the entity as a whole.
    /// </summary>
    [Fact]
    public void Simple_rim_real_mode_leaves_diffuse_cut_copies()
    {
        using var kit = new RenderKit();
        var m = kit.Make();
        var part = Attach(m.Entity, ShaderType.SimpleRim);
        part.m_lstSkinMats[0]!.Shader = ShaderTool.DiffuseAlphaCut;

        part.OnMessage(new Message(Real));

        Assert.Equal(ShaderTool.DiffuseAlphaCutName, m.Body.SharedMaterial!.ShaderName);
        Assert.Equal(SimpleRim, m.Cape.SharedMaterial!.ShaderName);
    }

    /// <summary>
    /// Each case names what happens while the load is still under way. After a repeated request the
    /// one load must serve, leaving one shadow and not two. After real mode, removal or destruction
    /// nobody wants the shadow, so the arriving object has to be destroyed and not left in the
    /// scene.
    /// </summary>
    [Theory]
    [InlineData("a second fake mode")]
    [InlineData("three quality requests")]
    [InlineData("real mode")]
    [InlineData("removal")]
    [InlineData("the entity destroyed")]
    public void One_shadow_load_is_in_flight_and_a_stale_arrival_is_destroyed(string meanwhile)
    {
        using var kit = new RenderKit();
        WriteShadow(kit);
        // Set before the part is attached, because the quality requests below act on this value
        // and the shadow is expected to survive them.
        AppConst.RenderQuality = 1;
        var m = kit.Make();
        var part = Attach(m.Entity, ShaderType.SimpleRim);
        part.OnMessage(new Message(Fake));
        Assert.Null(part._goFakeShadow);            // not yet arrived

        switch (meanwhile)
        {
            case "a second fake mode": part.OnMessage(new Message(Fake)); break;
            case "three quality requests":
                for (int i = 0; i < 3; i++) m.Entity.OnMessage(new Message(EntityMessageName.ENTITY_RESET_RENDER_QUALITY));
                // Still the one load: the shadow bundle's request has one caller waiting.
                var store = kit.Entities.Loading.Store;
                var request = store.Download.GetRequest(store.GetAbName(SkinRenderPart.FakeShadowBundle))!;
                Assert.Single(request.m_event!.GetInvocationList());
                break;
            case "real mode": part.OnMessage(new Message(Real)); break;
            case "removal": m.Entity.RemovePart(PartName.SkinRender); break;
            case "the entity destroyed": kit.Host.Destroy(m.Go); break;
        }
        Settle(kit);

        bool kept = meanwhile is "a second fake mode" or "three quality requests";
        Assert.Equal(kept ? 1 : 0, Shadows(kit).Count);
        Assert.Equal(kept, EngineObject.IsAlive(part._goFakeShadow));
        // A late arrival for a removed part or a destroyed entity must be dealt with quietly,
        // without an error line.
        Assert.Empty(kit.Log.Lines(LogLevel.Error));
    }

    /// <summary>
    /// No bundle is on disk at first, so the first request fails. The failure has to end the load
    /// that is under way; otherwise the second request would be taken for a repeat and no shadow
    /// would ever come.
    /// </summary>
    [Fact]
    public void A_failed_load_leaves_no_shadow_and_the_next_fake_mode_asks_again()
    {
        using var kit = new RenderKit();
        var m = kit.Make();
        var part = Attach(m.Entity, ShaderType.SimpleRim);
        part.OnMessage(new Message(Fake));
        Settle(kit);
        Assert.Null(part._goFakeShadow);

        WriteShadow(kit);
        part.OnMessage(new Message(Fake));
        Settle(kit);

        Assert.Single(Shadows(kit));
    }

    /// <summary>
    /// The bundle is written here, so an empty result means that no shadow was kept, and can't be
    /// put down to a failed load.
    /// </summary>
    [Fact]
    public void A_collectable_or_an_inactive_entity_loads_no_shadow()
    {
        using var kit = new RenderKit();
        WriteShadow(kit);
        var collect = kit.Make(EntityMessageName.CREATE_COLLECT, "7_1");
        var hidden = kit.Make(EntityMessageName.CREATE_MONSTER, "2_2");
        hidden.Go.SetActive(false);
        Attach(collect.Entity, ShaderType.AlphaTest).OnMessage(new Message(Fake));
        Attach(hidden.Entity, ShaderType.AlphaTest).OnMessage(new Message(Fake));
        Settle(kit);

        Assert.Empty(Shadows(kit));
    }
}
