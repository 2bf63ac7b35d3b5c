/*
 * Exercises SkinRenderPart on the small model RenderKit builds: which renderers it picks up, which
 * material copies it puts on them, and how it hides, fades, rescans and gives things back. A
 * typical test makes a kit and a model, attaches the part, changes a flag or sends a message, and
 * then reads the renderers and the part's lists. Attaching swaps the materials at once, whereas
 * after a changed flag the tests run a frame before they look. Several tests write the static
 * AppConst switches, which do not belong to one kit.
 */
using FrameworkX;
using FrameworkX.Manager;
using Velmoranth.Engine;
using static Velmoranth.Client.Tests.World.RenderKit;

namespace Velmoranth.Client.Tests.World;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters here because the
/// AppConst switches are static.
/// </summary>
[Collection(ClientStaticsCollection.Name)]
public sealed class SkinRenderPartTests
{
    private const string AlphaTest = "ShaderLevel/SL_Charactor/AlphaTest";
    private const string SimpleRim = "ShaderLevel/SL_Charactor/SimpleRim";
    private const string DiffuseCut = "ShaderLevel/SL_Charactor/SL_8_DiffuseAlphaTest";
    private const string MainLight = "ShaderLevel/MainPlayerMainLight";
    /// <summary>
    /// The copies wear this shader while a fade runs, in either direction, and lose it when a
    /// fade-in ends or a hit breaks off a fade-out.
    /// </summary>
    private const string TransparentEx = "ShaderLevel/SL_04_TransparentEx";

    /// <summary>
    /// Each row holds the type, the shader expected on the skinned copies and the one expected on
    /// the plain copy. With AlphaTest the body and cape get AlphaTest while the sword gets
    /// SimpleRim. Transparent and RimDiffuseAlphaTest leave the skinned shader as it was, and
    /// MainPlayer is the one row where the sword does not end up with SimpleRim.
    /// </summary>
    public static TheoryData<ShaderType, string, string> Looks => new()
    {
        { ShaderType.Transparent, BodyShader, SimpleRim },
        { ShaderType.AlphaTest, AlphaTest, SimpleRim },
        { ShaderType.DiffuseAlphaTest, DiffuseCut, SimpleRim },
        { ShaderType.RimDiffuseAlphaTest, BodyShader, SimpleRim },
        { ShaderType.MainPlayer, MainLight, MainLight },
        { ShaderType.SimpleRim, SimpleRim, SimpleRim },
    };

    [Theory]
    [MemberData(nameof(Looks))]
    public void Each_renderer_gets_a_private_copy_with_the_shader_of_its_type(ShaderType type, string skinned, string plain)
    {
        using var kit = new RenderKit();
        var m = kit.Make();
        // Taken before Attach, because afterwards SharedMaterial returns the copy.
        var bodyOriginal = m.Body.SharedMaterial!;
        var swordOriginal = m.Sword.SharedMaterial!;

        var part = Attach(m.Entity, type);

        // Renderers are listed in the order Make added them, and materials share their index:
        // entry 0 of the copies and of the originals both belong to the body.
        Assert.Equal([m.Body, m.Cape], part.m_lstSkinMesh);
        Assert.Equal(2, part.m_iSkinMeshCount);
        Assert.Equal([m.Sword], part.m_lstMesh!);
        Assert.NotSame(bodyOriginal, m.Body.SharedMaterial);
        Assert.Same(part.m_lstSkinMats[0], m.Body.SharedMaterial);
        Assert.Same(bodyOriginal, part.m_lstSkinOriginMats[0]);
        Assert.Same(swordOriginal, part.m_lstMeshOriginMats![0]);
        Assert.Equal(skinned, m.Body.SharedMaterial!.ShaderName);
        Assert.Equal(skinned, m.Cape.SharedMaterial!.ShaderName);
        Assert.Equal(plain, m.Sword.SharedMaterial!.ShaderName);
        // The shader is switched on the copy alone; if the original changed too, removal could not
        // bring the old look back.
        Assert.Equal(BodyShader, bodyOriginal.ShaderName);
        Assert.Equal(SwordShader, swordOriginal.ShaderName);
        // Left alone: the marked mesh and the particle-shaded one.
        Assert.Equal(SwordShader, m.Ignored.SharedMaterial!.ShaderName);
        Assert.Equal("Mobile/Particles/Additive", m.Glow.SharedMaterial!.ShaderName);
    }

    [Fact]
    public void Only_the_first_material_of_a_renderer_is_copied_and_a_renderer_without_one_gets_none()
    {
        using var kit = new RenderKit();
        var m = kit.Make();
        var second = new Material(BodyShader, "second");
        // The body now has two material slots: slot 0 is to be replaced by a copy, and slot 1 must
        // still hold the very same object.
        m.Body.SharedMaterials = [m.Body.SharedMaterial, second];
        m.Cape.SharedMaterial = null;

        var part = Attach(m.Entity, ShaderType.AlphaTest);

        Assert.Equal(AlphaTest, m.Body.SharedMaterials[0]!.ShaderName);
        Assert.Same(second, m.Body.SharedMaterials[1]);
        // The cape keeps its place in the list with a null at index 1, so material indices stay in
        // step with the renderer list.
        Assert.Null(part.m_lstSkinMats[1]);
        Assert.Null(m.Cape.SharedMaterial);
    }

    /// <summary>
    /// Calls the filter directly, without attaching a part. Each rejected row trips one rule: the
    /// exact name fakeShadow, "ignore" within the name, "Particle" or "Super" within the shader
    /// name, or no material at all.
    /// </summary>
    [Theory]
    [InlineData("sword", SwordShader, true)]
    [InlineData("fakeShadow", SwordShader, false)]
    [InlineData("fakeShadow (1)", SwordShader, true)]      // only the exact name
    [InlineData("cape_ignore_me", SwordShader, false)]
    [InlineData("Ignore", SwordShader, true)]              // the marker is lower case
    [InlineData("orb", "Mobile/Particles/Alpha", false)]
    [InlineData("orb", "ShaderLevel/MainPlayerSuperMount", false)]
    // Particle-like by the shader tool, but the mesh filter asks only for "Particle" and "Super".
    [InlineData("orb", "ShaderLevel/ETC1Alpha/AdditiveNoSoft", true)]
    [InlineData("bare", null, false)]
    public void The_mesh_filter_keeps_meshes_by_object_name_and_shader_name(string name, string? shader, bool kept)
    {
        using var kit = new RenderKit();
        var entity = kit.Entities.Create<MonoEntity>(EntityMessageName.CREATE_MONSTER, "2_1");
        var r = Plain(entity.SceneObject, name, shader);
        Assert.Equal(kept, SkinRenderPart.PassesMeshFilter(r));
    }

    [Fact]
    public void The_creation_rule_builds_the_part_with_type_2_when_no_type_is_given()
    {
        using var kit = new RenderKit();
        var m = kit.Make(EntityMessageName.CREATE_NPC, "3_1");

        // Sent by id and without a body, so the part comes from the real creation rule and not
        // from Attach, and the missing type falls back to 2, which is AlphaTest.
        kit.Entities.Send(EntityMessageName.ENTITY_ADD_RENDER_PART, "3_1");

        var part = Assert.IsType<SkinRenderPart>(m.Entity.GetPart((int)PartName.SkinRender));
        Assert.Equal(ShaderType.AlphaTest, part._enumShaderType);
        Assert.Equal(AlphaTest, m.Body.SharedMaterial!.ShaderName);
    }

    // ---- visibility ----

    public sealed record Seen(string Create, string Id, bool Visible, bool HideOthers, bool Optimise, bool Team, bool Shown, bool Enabled);

    /// <summary>
    /// Enabled is false only where Shown is false and Optimise is true. The rows also show what
    /// outranks what: a team mate and the main player are shown even with visible false and
    /// HideOthers on. Id 16_2 is shown under the very flags that hide 1_2, so the id counts as well
    /// as the kind. HideOthers takes a pet away too, but not an NPC.
    /// </summary>
    public static TheoryData<Seen> Visibility => new()
    {
        new(EntityMessageName.CREATE_MONSTER, "2_1", true, false, true, false, Shown: true, Enabled: true),
        new(EntityMessageName.CREATE_MONSTER, "2_1", false, false, true, false, Shown: false, Enabled: false),
        // Without distance optimisation the renderers stay; the particles still hide.
        new(EntityMessageName.CREATE_MONSTER, "2_1", false, false, false, false, Shown: false, Enabled: true),
        new(EntityMessageName.CREATE_NPC, "3_1", true, true, true, false, Shown: true, Enabled: true),
        new(EntityMessageName.CREATE_OTHER_PLAYER, "1_2", true, true, true, false, Shown: false, Enabled: false),
        new(EntityMessageName.CREATE_OTHER_PLAYER, "1_2", true, true, false, false, Shown: false, Enabled: true),
        new(EntityMessageName.CREATE_OTHER_PLAYER, "1_2", false, true, true, true, Shown: true, Enabled: true),
        new(EntityMessageName.CREATE_OTHER_PLAYER, "16_2", true, true, true, false, Shown: true, Enabled: true),
        new(EntityMessageName.CREATE_PET, "11_2", true, true, true, false, Shown: false, Enabled: false),
        new(EntityMessageName.CREATE_MAIN_PLAYER, "1_1", false, true, true, false, Shown: true, Enabled: true),
    };

    [Theory]
    [MemberData(nameof(Visibility))]
    public void Visibility_by_kind_and_flags_switches_renderers_animation_and_particles(Seen c)
    {
        using var kit = new RenderKit();
        var m = kit.Make(c.Create, c.Id);
        // Records what the animate part is sent, so it has to be in place before the frame that
        // may send something.
        var animate = EntityKit.Record(m.Entity, PartName.Animate);
        m.Entity.isTeamPlayer = c.Team;
        AppConst.HideOtherPlayer = c.HideOthers;
        AppConst.OptimizationStatus = c.Optimise;
        var part = Attach(m.Entity, ShaderType.AlphaTest);

        m.Entity.visible = c.Visible;
        kit.Frame();

        Assert.Equal(c.Shown, part.bIsRendererable);
        Assert.Equal(c.Enabled, m.Body.Enabled);
        Assert.Equal(c.Enabled, m.Cape.Enabled);
        Assert.Equal(c.Enabled, m.Sword.Enabled);
        Assert.Equal(c.Shown, m.Fx.ActiveSelf);
        // The animation is told only when the renderers switch: one false when they go off,
        // nothing when they stay on. A hidden entity with Optimise off therefore sends no message.
        Assert.Equal(c.Enabled ? [] : [false], animate.Received.Select(x => (bool)x.Body!));

        // And back: shown again, everything on.
        m.Entity.visible = true;
        AppConst.HideOtherPlayer = false;
        kit.Frame();
        Assert.True(m.Body.Enabled && m.Sword.Enabled && m.Fx.ActiveSelf);
    }

    [Fact]
    public void Renderers_switch_only_when_the_first_disagrees_and_particles_only_when_the_decision_changes()
    {
        using var kit = new RenderKit();
        var m = kit.Make();
        AppConst.OptimizationStatus = true;
        var animate = EntityKit.Record(m.Entity, PartName.Animate);
        var part = Attach(m.Entity, ShaderType.AlphaTest);
        // Settles the part with everything shown, so the changes made by hand below start from a
        // state where decision and renderers agree.
        kit.Frame();
        m.Cape.Enabled = false;                 // the first still agrees: nothing is touched
        m.Fx.SetActive(false);                  // no change of decision: the particles are left
        kit.Frames(3);
        Assert.False(m.Cape.Enabled);
        Assert.False(m.Fx.ActiveSelf);
        Assert.Empty(animate.Received);

        // Hiding makes the body disagree with the decision, so the whole list goes off; showing it
        // again switches the whole list on. That is how the cape and the particles, changed by
        // hand above, come back.
        m.Entity.visible = false;
        kit.Frames(3);
        m.Entity.visible = true;
        kit.Frames(3);

        Assert.True(m.Cape.Enabled);
        Assert.True(m.Fx.ActiveSelf);
        // Six frames but two changes, hence two messages: a repeat in every frame would fail here.
        Assert.Equal([false, true], animate.Received.Select(x => (bool)x.Body!));
        Assert.All(animate.Received, x => Assert.Equal(EntityMessageName.ANIMATION_ENABLE_STATUS, x.Name));
        Assert.True(part.bIsLastFrameRenderable);

        // Asked, the particles follow the current decision at once.
        m.Fx.SetActive(false);
        // The decision is still "shown", so frames alone would leave the particles off, as seen
        // above; this message applies the decision without waiting for it to change.
        m.Entity.OnMessage(new Message(EntityMessageName.ENTITY_RENDERPART_UPDATE_VISIBLE_EFFECT));
        Assert.True(m.Fx.ActiveSelf);
    }

    [Fact]
    public void A_finished_fade_out_keeps_the_entity_hidden_until_a_fade_in()
    {
        using var kit = new RenderKit();
        var m = kit.Make();
        AppConst.OptimizationStatus = true;
        var part = Attach(m.Entity, ShaderType.AlphaTest);
        kit.Frame();

        m.Entity.OnMessage(new Message(EntityMessageName.ENTITY_RENDERPART_FADE_OUT));
        Assert.False(m.Fx.ActiveSelf);              // the particles go at once
        // At 1/30 s a frame, 30 frames are 1 s, half of the fade, and the 40 that follow bring it
        // to about 2.33 s. The renderers must stay on until the end, or there would be no fade to
        // see.
        kit.Frames(30);
        Assert.True(m.Body.Enabled);                // still fading
        Assert.Equal(TransparentEx, m.Body.SharedMaterial!.ShaderName);
        kit.Frames(40);                             // past 2 s
        Assert.False(part.bIsRendererable);
        Assert.False(m.Body.Enabled);
        Assert.Equal(eRenderEffectStatus.Done, part.curRenderEffect.GetStatus());
        // A finished fade-out stays the current effect with status Done and does not fall back to
        // Normal. This is what keeps the entity hidden, although nothing has cleared its visible
        // flag.
        kit.Frames(30);
        Assert.Equal(eRenderEffectType.FadeOut, part.curRenderEffect.Type);
        Assert.False(m.Body.Enabled);

        m.Entity.OnMessage(new Message(EntityMessageName.ENTITY_RENDERPART_FADE_IN));
        kit.Frame();

        Assert.True(part.bIsRendererable);
        Assert.True(m.Body.Enabled);
        Assert.True(m.Fx.ActiveSelf);
        Assert.Equal(TransparentEx, m.Body.SharedMaterial!.ShaderName);
        // Together with the frame above this makes 36 frames, or 1.2 s, by which time the fade-in
        // is over. Unlike a fade-out it returns to Normal by itself and puts back the shader of
        // the part's type.
        kit.Frames(35);
        Assert.Equal(eRenderEffectType.Normal, part.curRenderEffect.Type);
        Assert.Equal(AlphaTest, m.Body.SharedMaterial!.ShaderName);
    }

    [Fact]
    public void The_main_player_takes_no_effect_and_a_hit_during_a_fade_out_ends_it_first()
    {
        using var kit = new RenderKit();
        var player = kit.Make(EntityMessageName.CREATE_MAIN_PLAYER, "1_1");
        var playerPart = Attach(player.Entity, ShaderType.MainPlayer);
        // A fade-out otherwise switches the particles off at once, so the Fx still active below
        // shows that the main player's part ignored the message.
        foreach (var name in new[] { EntityMessageName.ENTITY_BEING_HIT, EntityMessageName.ENTITY_RENDERPART_FADE_IN, EntityMessageName.ENTITY_RENDERPART_FADE_OUT })
            playerPart.OnMessage(new Message(name));
        Assert.Equal(eRenderEffectType.Normal, playerPart.curRenderEffect.Type);
        Assert.Equal(MainLight, player.Body.SharedMaterial!.ShaderName);
        Assert.True(player.Fx.ActiveSelf);

        var m = kit.Make();
        var part = Attach(m.Entity, ShaderType.AlphaTest);
        part.OnMessage(new Message(EntityMessageName.ENTITY_RENDERPART_FADE_OUT));
        // Five frames are about 0.17 s, well short of the 2 s fade, so the hit arrives while the
        // fade is running.
        kit.Frames(5);
        part.OnMessage(new Message(EntityMessageName.ENTITY_BEING_HIT));

        // Checked before another frame runs: handling the hit message itself has to end the fade
        // and restore the shader, or the hit would play on the transparent one.
        Assert.Equal(AlphaTest, m.Body.SharedMaterial!.ShaderName);
        Assert.Equal(eRenderEffectType.BeginHit, part.curRenderEffect.Type);
        // Three steps of 0.05 s put the hit 0.15 s along, where the added value on the body's copy
        // must be above zero.
        kit.Frames(3, 0.05f);
        Assert.True(m.Body.SharedMaterial!.GetFloat("_AddValue") > 0);
    }

    // ---- removal and re-scans ----

    [Fact]
    public void Removal_gives_back_the_originals_destroys_the_copies_and_the_shadow_and_warns_for_a_gone_renderer()
    {
        using var kit = new RenderKit();
        var m = kit.Make();
        var originals = new[] { m.Body.SharedMaterial, m.Sword.SharedMaterial };
        var part = Attach(m.Entity, ShaderType.SimpleRim);
        // Gathered into a list of its own, because removal empties the part's lists and the copies
        // could not be checked afterwards.
        var copies = part.m_lstSkinMats.Concat(part.m_lstMeshMats!).ToList();
        // Set by hand so that removal has a shadow to destroy.
        part._goFakeShadow = new SceneObject("fake_shadow", m.Go.Transform);
        var shadow = part._goFakeShadow;
        // With its renderer gone, the cape has nothing to give its original back to. That must
        // cost one warning and no more: its copy is still destroyed, and the body and sword are
        // still restored.
        kit.Host.Destroy(m.Cape.SceneObject);

        m.Entity.RemovePart(PartName.SkinRender);

        Assert.Same(originals[0], m.Body.SharedMaterial);
        Assert.Same(originals[1], m.Sword.SharedMaterial);
        Assert.All(copies, c => Assert.True(c!.IsDestroyed));
        Assert.True(shadow.IsDestroyed);
        Assert.True(part.removed);
        Assert.Single(kit.Log.Lines(LogLevel.Warning), l => l == SkinRenderPart.SkinDestroyedWarning);
        Assert.Empty(part.m_lstSkinMesh);
        // The two lists end differently: the skinned one is empty, the plain one is null, so code
        // that reads the plain list has to allow for null.
        Assert.Null(part.m_lstMesh);
    }

    [Theory]
    [InlineData(EntityMessageName.ENTITY_UPDATE_RENDERER_PART)]
    [InlineData(EntityMessageName.ENTITY_ADD_RENDER_PART)]
    public void A_rescan_keeps_the_recorded_original_and_destroys_the_copies_it_replaces(string rescan)
    {
        using var kit = new RenderKit();
        var m = kit.Make();
        var original = m.Body.SharedMaterial!;
        var part = Attach(m.Entity, ShaderType.AlphaTest);
        var firstCopies = part.m_lstSkinMats.Concat(part.m_lstMeshMats!).ToList();

        // The renderer already wears a copy at each rescan. If that copy were recorded as the
        // original, removal would hand back a destroyed material. The add message carries type 2
        // to stay with AlphaTest, while the update message has no body and keeps the type.
        m.Entity.OnMessage(new Message(rescan, rescan == EntityMessageName.ENTITY_ADD_RENDER_PART ? 2 : null));
        m.Entity.OnMessage(new Message(rescan, rescan == EntityMessageName.ENTITY_ADD_RENDER_PART ? 2 : null));

        Assert.All(firstCopies, c => Assert.True(c!.IsDestroyed));
        Assert.Same(original, part.m_lstSkinOriginMats[0]);
        Assert.False(m.Body.SharedMaterial!.IsDestroyed);
        Assert.Equal(AlphaTest, m.Body.SharedMaterial!.ShaderName);
        m.Entity.RemovePart(PartName.SkinRender);
        Assert.Same(original, m.Body.SharedMaterial);
    }

    [Fact]
    public void A_destroyed_first_plain_renderer_with_none_left_empties_the_list_and_the_frame_goes_on()
    {
        using var kit = new RenderKit();
        var m = kit.Make();
        AppConst.OptimizationStatus = true;
        var swordOriginal = m.Sword.SharedMaterial!;
        var part = Attach(m.Entity, ShaderType.AlphaTest);
        var swordCopy = part.m_lstMeshMats![0]!;
        // The sword is the only plain renderer the part holds, so the next frame finds none left
        // and sets the list to null. Its copy belongs to the part and goes with it; the original
        // does not and must survive.
        kit.Host.Destroy(m.Sword.SceneObject);
        kit.Frame();
        Assert.Null(part.m_lstMesh);
        Assert.True(swordCopy.IsDestroyed);
        Assert.False(swordOriginal.IsDestroyed);

        // From here the hit effect and the hiding both run with a null plain list, and must still
        // reach the skinned renderers.
        part.OnMessage(new Message(EntityMessageName.ENTITY_BEING_HIT));
        kit.Frames(3, 0.05f);
        m.Entity.visible = false;
        kit.Frame(0.05f);

        Assert.True(m.Body.SharedMaterial!.GetFloat("_AddValue") > 0);
        Assert.False(m.Body.Enabled);
    }

    [Fact]
    public void A_model_change_realigns_the_renderers_on_the_first_one()
    {
        using var kit = new RenderKit();
        var m = kit.Make();
        var animate = EntityKit.Record(m.Entity, PartName.Animate);
        var part = Attach(m.Entity, ShaderType.AlphaTest);
        // The body is first in the skinned list, so its state is the one the others are lined up
        // with.
        m.Body.Enabled = false;
        var added = Skinned(m.Go, "helmet", BodyShader);

        // No frame runs here. The message alone finds the helmet as third skinned renderer, gives
        // it a copy, passes the body's off state to cape and helmet, and tells the animation once.
        m.Entity.OnMessage(new Message(EntityMessageName.ENTITY_UPDATE_RENDERER_PART));

        Assert.Equal(3, part.m_iSkinMeshCount);
        Assert.False(m.Cape.Enabled);
        Assert.False(added.Enabled);
        Assert.Equal(AlphaTest, added.SharedMaterial!.ShaderName);
        Assert.Equal([false], animate.Received.Select(x => (bool)x.Body!));
    }

    [Fact]
    public void The_mount_effect_shader_goes_to_effect_materials_and_a_missing_mount_is_an_error_line()
    {
        using var kit = new RenderKit();
        var m = kit.Make(EntityMessageName.CREATE_MAIN_PLAYER, "1_1");
        var part = Attach(m.Entity, ShaderType.MainPlayer);
        var mount = new SceneObject("horse", kit.Host);
        var glow = Skinned(mount, "mane", "Legacy/Skin");
        // The material's name decides, not the object's: the object is called mane, and only its
        // material name contains "effect". The other material is named hide and keeps its shader.
        glow.SharedMaterial!.Name = "horse_effect_mane";
        var hide = Skinned(mount, "hide", "Legacy/Skin");

        part.OnMessage(new Message(EntityMessageName.ENTITY_SET_MOUNT_EFFECT_SHADER, mount));
        // A null mount must end in a log line and not in an exception; finding exactly one such
        // line also shows that the call with a real mount logged none.
        part.OnMessage(new Message(EntityMessageName.ENTITY_SET_MOUNT_EFFECT_SHADER, null));

        Assert.Equal("ShaderLevel/MainPlayerSuperMount", glow.SharedMaterial!.ShaderName);
        Assert.Equal("Legacy/Skin", hide.SharedMaterial!.ShaderName);
        Assert.Single(kit.Log.Lines(LogLevel.Error), l => l == SkinRenderPart.MountObjectError);
    }
}
