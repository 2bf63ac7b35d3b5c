/*
 * Tests the ghost trail: fading copies of an entity's renderers, left behind on request. The ghost
 * part puts a spawner on each suitable renderer, and a request with velocity, times and colour
 * makes every spawner in its list show one ghost. A ghost drifts, fades and then moves from its
 * spawner's active list to its parked list, from which a later request takes it again. Ghosts live
 * in a shared container outside the entity, so the tests also cover a container destroyed by a
 * scene switch and the release of the materials and meshes that ghosts own.
 */
using System.Numerics;
using FrameworkX;
using FrameworkX.Manager;
using Velmoranth.Engine;

namespace Velmoranth.Client.Tests.World;

/// <summary>
/// The container and the ghost material are static, so tests that touch them must not run side by
/// side.
/// </summary>
[Collection(ClientStaticsCollection.Name)]
public sealed class GhostTests : IDisposable
{
    // Steps of an exact binary fraction, so times add up without rounding.
    private const float Dt = 0.125f;

    private readonly EntityKit _kit = new();
    private readonly MonsterController _entity;
    /// <summary>
    /// Shared by the plain renderers of the model. Their ghosts show this very mesh and not a copy,
    /// so it has to outlive them.
    /// </summary>
    private readonly Mesh _plain = Quad("sword mesh");

    /// <summary>
    /// The model is complete before a test adds the ghost part, because the part picks its
    /// renderers at that moment; later changes need ENTITY_UPDATE_GHOST_PART.
    /// </summary>
    public GhostTests()
    {
        ClientShaders.Register(_kit.Host);
        _entity = _kit.Create<MonsterController>(EntityMessageName.CREATE_MONSTER, "2_1", new Vector3(3, 0, 4));
        Model(_entity.SceneObject, _plain);
    }

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// One triangle with its first vertex at the origin, so after skinning vertex 0 shows directly
    /// how far the bone moved it.
    /// </summary>
    private static Mesh Quad(string name)
    {
        var mesh = new Mesh(name);
        mesh.SetVertices([new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)]);
        mesh.SetTriangles([0, 1, 2]);
        return mesh;
    }

    private static SceneObject Child(SceneObject parent, string name, int layer = Layers.Entity)
    {
        var go = new SceneObject(name, parent.Transform) { Layer = layer };
        return go;
    }

    private static SceneObject Plain(SceneObject parent, string name, Mesh mesh, int layer = Layers.Entity)
    {
        var go = Child(parent, name, layer);
        go.Add<MeshFilter>().Mesh = mesh;
        go.Add<MeshRenderer>();
        return go;
    }

    /// <summary>A skinned body (one bone, one unit up), a sword, and renderers that must get no spawner.</summary>
    private static void Model(SceneObject root, Mesh plain)
    {
        // The body is on the main entity layer and the sword on the entity layer, and both must
        // get a spawner. The sword on the default layer must not.
        var body = Child(root, "Body", Layers.MainEntity);
        var bone = new SceneObject("bone", body.Transform).Transform;
        bone.LocalPosition = new Vector3(0, 1, 0);
        var skin = Quad("body mesh");
        // With an identity bind pose and full weight on the single bone, the vertices follow the
        // bone exactly: (0, 0, 0) becomes (0, 1, 0) in the body's space.
        skin.SetBindPoses([Matrix4x4.Identity]);
        skin.SetBoneWeights([new BoneWeight(0, 1), new BoneWeight(0, 1), new BoneWeight(0, 1)]);
        var smr = body.Add<SkinnedMeshRenderer>();
        smr.SharedMesh = skin;
        smr.Bones = [bone];
        Plain(root, "Sword", plain);
        Plain(root, "OnDefaultLayer", plain, Layers.Default);
        Plain(root, GhostPart.FakeShadowName, plain);
        Plain(root, "Animated", plain).Add<AnimateForTransform>();
        Plain(root, "Tinted", plain).Add<AnimateForMaterial>();
        Plain(root, "Shaded", plain).Add<AnimateForShader>();
        var sparks = Child(root, "Sparks");
        sparks.Add<MeshFilter>();
        sparks.Add<ParticleEmitter>();
        sparks.Add<ParticleRenderer>();
        Child(root, "NoMesh").Add<MeshRenderer>();
        // Has the same mesh, renderer and layer as the sword, so being inactive is what keeps it
        // without a spawner.
        Plain(root, "Hidden", plain).SetActive(false);
    }

    /// <summary>
    /// Adds the part by message, as the client does, and fails at once if the slot holds a part of
    /// another type.
    /// </summary>
    private GhostPart AddPart()
    {
        _kit.Send(EntityMessageName.ENTITY_ADD_GHOST_PART, "2_1");
        return Assert.IsType<GhostPart>(_entity.GetPart((int)PartName.Ghost));
    }

    /// <summary>
    /// Takes the values as raw text, since reading them is part of what is tested. Null and empty
    /// can be passed apart from each other.
    /// </summary>
    private void Request(string? velocity, string? times, string? colour) =>
        _kit.Send(EntityMessageName.ENTITY_CREATE_GHOST, "2_1", new GhostRequest(velocity, times, colour));

    private GhostMotionBlur Spawner(GhostPart part, string name) => part.ghostMotionList.Single(s => s.Name == name);

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) _kit.Frame(Dt);
    }

    [Fact]
    public void Spawners_go_only_on_mesh_renderers_of_the_entity_layers_that_are_not_shadows_particles_or_animated()
    {
        var part = AddPart();
        Assert.Equal(["Body", "Sword"], part.ghostMotionList.Select(s => s.Name));
        Assert.Null(_entity.SceneObject.Find("Hidden")!.Get<GhostMotionBlur>());

        // A model change: the destroyed sword's spawner leaves, a new one joins once, the body keeps its own.
        _entity.SceneObject.Find("Sword")!.Destroy();
        Plain(_entity.SceneObject, "Shield", _plain);
        _kit.Send(EntityMessageName.ENTITY_UPDATE_GHOST_PART, "2_1");
        _kit.Send(EntityMessageName.ENTITY_UPDATE_GHOST_PART, "2_1");
        Assert.Equal(["Body", "Shield"], part.ghostMotionList.Select(s => s.Name));
        Assert.Single(_entity.SceneObject.Find("Body")!.GetAll<GhostMotionBlur>());
    }

    /// <summary>
    /// Times hold the life and then the move time; a lone number serves for both, spaces are
    /// allowed and a third number is ignored. An absent colour is white, but in a short one the
    /// missing components are zero: "1,0" gives (1, 0, 0, 0), which is fully transparent. The same
    /// goes for velocity, so "0,0.2" drifts along y. "0.05,0,0.05" stays below a tenth, by
    /// component and by length (about 0.07), so that ghost stands still.
    /// </summary>
    public static TheoryData<string?, string?, string?, float, float, Color, bool> Readable => new()
    {
        // velocity, times, colour -> life, move time, colour, drifting
        { "0,0,-2", "0.5", "1,0,0,0.5", 0.5f, 0.5f, new Color(1, 0, 0, 0.5f), true },
        { "", "0.6,0.2", "", 0.6f, 0.2f, Color.White, false },
        { null, "0.6,0.2,9", null, 0.6f, 0.2f, Color.White, false },
        { "0.05,0,0.05", "1", "1,0", 1, 1, new Color(1, 0, 0, 0), false },
        { "0,0.2", " 2 , 1 ", "0.5,0.5,0.5,1", 2, 1, new Color(0.5f, 0.5f, 0.5f, 1), true },
    };

    [Theory]
    [MemberData(nameof(Readable))]
    public void A_request_reads_its_times_and_colour_and_drifts_only_above_a_tenth(string? velocity, string? times, string? colour,
        float life, float move, Color tint, bool drifting)
    {
        var part = AddPart();
        Request(velocity, times, colour);
        foreach (var spawner in part.ghostMotionList)
        {
            var ghost = Assert.Single(spawner.m_oActiveGhosts);
            Assert.Equal((life, move, drifting), (ghost.lifeTime, ghost.moveTime, ghost.isMoving));
            Assert.Equal(tint, ghost.m_rMaterial!.Color);
        }
    }

    /// <summary>
    /// Times are required, so null or empty text fails there, while an empty velocity or colour is
    /// fine. One bad number spoils the whole request: "0.6,x" does not fall back to the readable
    /// 0.6.
    /// </summary>
    [Theory]
    // times or velocity or colour that cannot be read
    [InlineData("", "", "")]
    [InlineData("", "abc", "")]
    [InlineData("", "0.6,x", "")]
    [InlineData("", null, "")]
    [InlineData("1,a,0", "1", "")]
    [InlineData("", "1", "red")]
    public void A_request_that_cannot_be_read_makes_no_ghost_and_takes_none_out_of_the_parked_list(string? velocity, string? times, string? colour)
    {
        var part = AddPart();
        Request("", "0.25", "");
        // Three frames make 0.375 s, longer than the life of 0.25 s, so the ghost is parked by
        // now. A request that took it out before finding its input unreadable would leave the
        // parked list empty.
        Frames(3);
        var sword = Spawner(part, "Sword");
        var parked = Assert.Single(sword.m_oDeadGhosts);

        Request(velocity, times, colour);
        // Here the spawner gets velocity and colour already parsed, so the times are the one thing
        // left to be unreadable. In the rows where they are valid, "bad" takes their place.
        sword.CreateGhosts(Vector3.Zero, times == "1" ? "bad" : times, Color.White);   // the spawner asked itself
        Assert.Empty(sword.m_oActiveGhosts);
        Assert.Same(parked, Assert.Single(sword.m_oDeadGhosts));
        Assert.False(parked.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The velocity is given in the entity's space: (0, 0, -2) doubled by the scale is (0, 0, -4),
    /// and the quarter turn about y makes it (-4, 0, 0). Over a move time of 0.5 s that is a drift
    /// of (-2, 0, 0), and the rest of the life must add nothing to it.
    /// </summary>
    [Fact]
    public void The_velocity_turns_and_scales_with_the_entity_and_the_ghost_drifts_for_its_move_time()
    {
        _entity.Transform.EulerAngles = new Vector3(0, 90, 0);
        _entity.Transform.LocalScale = new Vector3(2, 2, 2);
        var part = AddPart();
        var sword = _entity.SceneObject.Find("Sword")!.Transform;
        Request("0,0,-2", "1,0.5", "");
        var ghost = Spawner(part, "Sword").m_oActiveGhosts[0];
        Assert.Equal(new Vector3(-4, 0, 0), Round(ghost.velocity));
        var start = ghost.Transform.Position;
        Assert.Equal(Round(sword.Position), Round(start));

        Frames(6);   // 0.75 s: it drifted for 0.5 s and then stood
        Assert.Equal(new Vector3(-2, 0, 0), Round(ghost.Transform.Position - start));
        Assert.False(ghost.isMoving);
    }

    /// <summary>
    /// Four decimals absorb the float error that rotation and scale bring in, so vectors can be
    /// compared for equality.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 4), MathF.Round(v.Y, 4), MathF.Round(v.Z, 4));

    [Fact]
    public void A_ghost_fades_with_its_life_and_then_parks_to_be_taken_again_with_its_material_copy()
    {
        var part = AddPart();
        var sword = Spawner(part, "Sword");
        Request("", "1", "1,0,0,0.5");
        // 0.5 s of a 1 s life. The alpha falls in step from the requested value and not from one:
        // 0.5 times the remaining half is 0.25.
        Frames(4);   // half its life
        var first = sword.m_oActiveGhosts[0];
        Assert.Equal(new Color(1, 0, 0, 0.25f), first.m_rMaterial!.Color);

        // A second request within the first life makes another ghost.
        Request("", "1", "");
        Assert.Equal(2, sword.m_oActiveGhosts.Count);
        // Eight frames are exactly 1 s, so the second ghost is just at the end of its life and
        // must be parked already. This check relies on a frame step that adds up without rounding.
        Frames(8);
        Assert.Empty(sword.m_oActiveGhosts);
        Assert.Equal(2, sword.m_oDeadGhosts.Count);
        Assert.All(sword.m_oDeadGhosts, g => Assert.False(g.SceneObject.ActiveSelf));

        // Taken before the next request, to show that reuse creates nothing: the material copy is
        // the same one, recoloured, and the host's object count doesn't change. Of the two parked
        // ghosts, the one made first is taken.
        var copy = first.m_rMaterial;
        int objects = _kit.Host.Objects.Count;
        Request("", "1", "0,1,0,1");
        Assert.Same(first, sword.m_oActiveGhosts.Single());
        Assert.True(first.SceneObject.ActiveSelf);
        Assert.Same(copy, first.m_rMaterial);
        Assert.Same(copy, first.m_rRenderer!.SharedMaterial);
        Assert.Equal(new Color(0, 1, 0, 1), copy.Color);
        Assert.Equal(objects, _kit.Host.Objects.Count);
        Assert.Equal(GhostMotionBlur.GhostShaderName, GhostMotionBlur.ghostMat[0].ShaderName);
    }

    /// <summary>
    /// Scale and rotation are set on the entity because the ghost isn't its child and inherits
    /// neither. It has to be put where the renderer is, at world scale one.
    /// </summary>
    [Fact]
    public void A_ghost_sits_in_the_container_where_its_renderer_is_at_world_scale_one_with_a_baked_pose_of_its_own()
    {
        _entity.Transform.LocalScale = new Vector3(2, 2, 2);
        _entity.Transform.EulerAngles = new Vector3(0, 30, 0);
        var part = AddPart();
        Request("", "1", "");
        var container = GhostMotionBlur.ghostContainer!;
        Assert.Equal(GhostShared.ContainerName, container.Name);

        var sword = Spawner(part, "Sword").m_oActiveGhosts[0];
        Assert.Equal("Sword_Ghost", sword.Name);
        Assert.Same(container, sword.Transform.Parent);
        Assert.Equal(Round(Vector3.One), Round(sword.Transform.LossyScale));
        Assert.Equal(Round(_entity.SceneObject.Find("Sword")!.Transform.Position), Round(sword.Transform.Position));
        // A plain renderer's ghost can share the mesh since its shape doesn't change. A skinned
        // one needs its own bake, or it would not hold the pose of the moment it was made.
        Assert.Same(_plain, sword.m_rMeshFilter!.Mesh);
        Assert.Null(sword.BakedMesh);

        // The bone lifts vertex 0 to (0, 1, 0), and the entity's scale of 2 makes that (0, 2, 0).
        // The ghost itself stands at scale one, so the size has to be in the baked mesh.
        var body = Spawner(part, "Body").m_oActiveGhosts[0];
        Assert.NotNull(body.BakedMesh);
        Assert.Same(body.BakedMesh, body.m_rMeshFilter!.Mesh);
        // The bone stands one unit up in the body's space; the bake is in the body's space without its scale.
        Assert.Equal(new Vector3(0, 2, 0), Round(body.BakedMesh!.Vertices[0]));
    }

    [Fact]
    public void A_destroyed_container_is_made_anew_and_its_ghosts_leave_both_lists_with_their_own_assets()
    {
        var part = AddPart();
        Request("", "1", "");
        Request("", "0.25", "");
        Frames(3);   // one showing, one parked per spawner
        var body = Spawner(part, "Body");
        // A separate list of both kinds, kept because the spawner's own lists will be rid of these
        // ghosts by the time they are checked.
        var doomed = body.m_oActiveGhosts.Concat(body.m_oDeadGhosts).ToList();
        var old = GhostMotionBlur.ghostContainer!;
        // The entity lives on across a scene switch; the container does not.
        _kit.Host.Scenes.KeepAcrossLoads(_entity.SceneObject);
        _kit.Host.Scenes.Register("elsewhere", static _ => { });
        Assert.True(_kit.Host.Scenes.Load("elsewhere"));
        _kit.Frame(Dt);
        Assert.True(old.IsDestroyed);
        Assert.All(doomed, g => Assert.True(g.IsDestroyed));

        // The spawner outlives its container, so its lists may hold ghosts that are gone. This
        // request must make a new container and a new ghost, and not take a destroyed one from the
        // parked list.
        Request("", "1", "");
        var container = GhostMotionBlur.ghostContainer!;
        Assert.NotSame(old, container);
        var fresh = Assert.Single(body.m_oActiveGhosts);
        Assert.Empty(body.m_oDeadGhosts);
        Assert.Same(container, fresh.Transform.Parent);
        Assert.DoesNotContain(fresh, doomed);
        // A null material shows that a destroyed ghost has let go of its copy and doesn't keep
        // pointing at it.
        Assert.All(doomed, g => Assert.Null(g.m_rMaterial));
        // The sword's ghosts showed the sword's own mesh, which stays.
        Assert.False(_plain.IsDestroyed);
    }

    [Fact]
    public void Ghost_assets_go_with_the_ghost_object()
    {
        var part = AddPart();
        Request("", "1", "");
        var ghost = Spawner(part, "Body").m_oActiveGhosts[0];
        // Both are fetched first, because a destroyed ghost clears its material field. The body is
        // used since its ghost owns two assets, the material copy and the baked mesh.
        var (copy, baked) = (ghost.m_rMaterial!, ghost.BakedMesh!);
        ghost.SceneObject.Destroy();
        _kit.Frame(Dt);
        Assert.True(copy.IsDestroyed);
        Assert.True(baked.IsDestroyed);
    }

    /// <summary>
    /// The missing renderer is reported first: an object with neither component logs that line, and
    /// one with just a renderer logs the missing mesh.
    /// </summary>
    [Theory]
    // what the object has -> the error line of its spawner
    [InlineData(false, false, GhostMotionBlur.NoRendererLog)]
    [InlineData(true, false, GhostMotionBlur.NoMeshLog)]
    public void A_spawner_on_an_object_it_cannot_copy_says_why(bool renderer, bool filter, string line)
    {
        var go = new SceneObject("odd", _kit.Host);
        if (renderer) go.Add<MeshRenderer>();
        if (filter) go.Add<MeshFilter>();
        var spawner = go.Add<GhostMotionBlur>();
        // The line is there as soon as the component is added, before a ghost is asked for. The
        // call after it must then do nothing and not throw.
        Assert.Contains(line, _kit.Log.Lines(LogLevel.Error));
        spawner.CreateGhosts(Vector3.Zero, "1", Color.White);
        Assert.Empty(spawner.m_oActiveGhosts);
    }

    /// <summary>
    /// The body is plain text here and not a GhostRequest. Unlike the fake shadow switch, which
    /// throws on a wrong body, this leaves an error line, and the send returns normally.
    /// </summary>
    [Fact]
    public void A_request_with_another_body_is_an_error_line_and_no_ghost()
    {
        var part = AddPart();
        _kit.Send(EntityMessageName.ENTITY_CREATE_GHOST, "2_1", "0,0,1");
        Assert.Contains(_kit.Log.Lines(LogLevel.Error), l => l.StartsWith("ENTITY_CREATE_GHOST", StringComparison.Ordinal));
        Assert.All(part.ghostMotionList, s => Assert.Empty(s.m_oActiveGhosts));
    }
}
