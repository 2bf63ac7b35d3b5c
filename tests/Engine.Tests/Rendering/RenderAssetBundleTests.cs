/*
 * Checks meshes and materials on their way through a bundle: written by BundleWriter, read by
 * Bundle.FromBytes and used by renderers. HeroBundle builds the bytes that most tests start from,
 * and Patch damages single values in them. Bad data must be refused by the writer and must fail
 * the whole load in the reader. Unloading a bundle with its objects must leave renderers that used
 * them quiet and undrawn.
 */
using System.Numerics;
using Velmoranth.Engine.Tests.Bundles;
using static Velmoranth.Engine.Tests.Spatial;

namespace Velmoranth.Engine.Tests;

public class RenderAssetBundleTests
{
    /// <summary>
    /// Fills all the arrays, with distinct bones and weights, so that a swapped or lost array shows
    /// up in the round trip. Patch counts its byte offsets from this shape, so a change here has to
    /// be followed there.
    /// </summary>
    private static MeshData SkinnedTriangle() => new(
        [V(0, 0, 0), V(1, 0, 0), V(0, 1, 0)], [0, 1, 2],
        Normals: [V(0, 0, -1), V(0, 0, -1), V(0, 0, -1)],
        Uv: [new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 1)],
        Colors: [Color.Red, Color.Green, Color.Blue],
        BoneWeights: [new BoneWeight(0, 1), new BoneWeight(0, 0.5f, 1, 0.5f), new BoneWeight(1, 1)],
        BindPoses: [Matrix4x4.Identity, Matrix4x4.CreateTranslation(-1, 0, 0)]);

    /// <summary>
    /// The default texture path must match the one HeroBundle stores, as another path makes the
    /// load fail. The empty path of _Mask is allowed: the slot is kept and its texture is null.
    /// </summary>
    private static MaterialData Skin(string texture = "assets/model/hero/skin.png") => new(
        RenderFixture.Cutout, 2460,
        [("_Color", new Color(1, 0.5f, 0.25f, 1)), ("_RimColor", Color.White)],
        [("_AddValue", 0.25f)],
        [new MaterialTexture("_MainTex", texture, new Vector2(2, 1), new Vector2(0, 0.5f)), new MaterialTexture("_Mask", "", Vector2.One, Vector2.Zero)]);

    /// <summary>
    /// A test can replace the body mesh or the skin material to make a variant. The sword has only
    /// vertices and triangles, which covers a mesh without the optional arrays.
    /// </summary>
    private static byte[] HeroBundle(MeshData? mesh = null, MaterialData? material = null)
    {
        var w = new BundleWriter();
        w.AddTexture("assets/model/hero/skin.png", BundleFixtures.Png(4, 4));
        w.AddSprite("assets/model/hero/coin.png", BundleFixtures.Png(2, 2), new SpriteData("coin", new SpriteRect(0, 0, 2, 2), new Vector2(0.5f, 0.5f), Vector4.Zero));
        w.Add(AssetCodecs.Mesh, "assets/model/hero/body.mesh", mesh ?? SkinnedTriangle(), "body");
        w.Add(AssetCodecs.Mesh, "assets/model/hero/sword.mesh", new MeshData([V(0, 0, 0), V(0, 1, 0), V(0, 0, 1)], [0, 1, 2]), "sword");
        w.Add(AssetCodecs.Material, "assets/model/hero/skin.mat", material ?? Skin(), "skin");
        return w.ToArray();
    }

    [Fact]
    public void Meshes_and_materials_come_back_from_a_bundle_as_they_were_stored()
    {
        using var host = BundleFixtures.NewHost(out _);
        var b = Bundle.FromBytes(HeroBundle(), "hero.ab", host.Log)!;
        var mesh = b.Get<Mesh>("body")!;
        var data = SkinnedTriangle();
        Assert.Equal(data.Vertices, mesh.Vertices.ToArray());
        Assert.Equal(data.Triangles, mesh.Triangles.ToArray());
        Assert.Equal(data.Normals, mesh.Normals.ToArray());
        Assert.Equal(data.Uv, mesh.Uv.ToArray());
        Assert.Equal(data.Colors, mesh.Colors.ToArray());
        Assert.Equal(data.BoneWeights, mesh.BoneWeights.ToArray());
        Assert.Equal(data.BindPoses, mesh.BindPoses.ToArray());
        Assert.Equal(new Bounds(V(0, 0, 0), V(1, 1, 0)), mesh.Bounds);
        Assert.Same(b, mesh.Bundle);
        Assert.Empty(b.Get<Mesh>("sword")!.Normals.ToArray());

        var m = b.Get<Material>("skin")!;
        Assert.Equal(RenderFixture.Cutout, m.ShaderName);
        Assert.Equal(2460, m.RenderQueue);
        Assert.Equal(new Color(1, 0.5f, 0.25f, 1), m.Color);
        Assert.Equal(0.25f, m.GetFloat("_AddValue"));
        // The material has to point at the bundle's own texture object rather than a second one
        // made from the same picture, so this compares references.
        Assert.Same(b.Get<TextureAsset>("skin")!.AsTexture(), m.Texture);
        Assert.Equal(new Vector2(2, 1), m.MainTextureScale);
        Assert.Equal(new Vector2(0, 0.5f), m.MainTextureOffset);
        Assert.True(m.Textures.ContainsKey("_Mask"));
        Assert.Null(m.GetTexture("_Mask"));
    }

    /// <summary>
    /// The bytes are built by a function, so the work and any failure in it fall inside the test
    /// that uses them. The last value is a piece of the error line expected in the log.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> Damaged => new()
    {
        { "index past the vertices", () => Patch(HeroBundle(), Field.FirstIndex, 7), "index out of 3 vertices" },
        { "bone past the bind poses", () => Patch(HeroBundle(), Field.FirstBone, 9), "bone index" },
        { "vertex count larger than the bytes", () => Patch(HeroBundle(), Field.VertexCount, 1_000_000), "do not fill" },
        { "texture the bundle does not hold", () => HeroBundle(material: Skin("assets/model/hero/none.png")), "does not hold" },
    };

    public enum Field { VertexCount, FirstBone, FirstIndex }

    /// <summary>Rewrites one 32-bit value of the "body" mesh entry (three vertices with every array), then
    /// puts a correct checksum on the file so the entry's own checks are what meets it.</summary>
    private static byte[] Patch(byte[] file, Field field, int value)
    {
        // The per-vertex arrays start 13 bytes into the entry. A vertex takes 12 bytes for
        // position, 12 for normal, 8 for uv, 16 for colour and 32 for bone weights. The first bone
        // is therefore at 13 + 3 * 48 = 157 and the first index at 13 + 3 * 80 = 253, while the
        // vertex count is at 0.
        const int head = 13, n = 3;
        int at = field switch
        {
            Field.FirstIndex => head + n * (12 + 12 + 8 + 16 + 32),
            Field.FirstBone => head + n * (12 + 12 + 8 + 16),
            _ => 0,
        };
        // Encoding the same mesh again gives the bytes to search for, so the file must hold the
        // unchanged SkinnedTriangle under the name "body". If the bytes were not found, the start
        // would be -1 and the write would hit the wrong place, hence the check.
        int start = file.AsSpan().IndexOf(AssetCodecs.Mesh.Encode("body", SkinnedTriangle()));
        Assert.True(start >= 0);
        BitConverter.TryWriteBytes(file.AsSpan(start + at), value);
        return BundleFixtures.Rehash(file);
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_mesh_or_material_entry_fails_the_whole_load_with_a_line(string what, Func<byte[]> make, string message)
    {
        using var host = BundleFixtures.NewHost(out var log);
        // One bad entry gives no bundle at all, not a bundle lacking that entry. The log line must
        // name the file as well as the cause.
        Assert.Null(Bundle.FromBytes(make(), "hero.ab", host.Log));
        Assert.Contains(log.Lines(LogLevel.Error), l => l.Contains("hero.ab") && l.Contains(message));
        Assert.True(what.Length > 0);
    }

    [Fact]
    public void The_writer_refuses_a_mesh_it_could_not_read_back()
    {
        var w = new BundleWriter();
        // Index 1 is out of range in a mesh of one vertex. The material below has a colour with an
        // empty name.
        Assert.Throws<ArgumentException>(() => w.Add(AssetCodecs.Mesh, "bad.mesh", new MeshData([V(0, 0, 0)], [0, 0, 1])));
        Assert.Throws<ArgumentException>(() => w.Add(AssetCodecs.Material, "bad.mat", new MaterialData("s", -1, [("", Color.Red)], [], [])));
    }

    [Fact]
    public void Unloading_a_bundle_with_its_objects_leaves_its_renderers_drawing_nothing_and_logging_nothing()
    {
        using var f = new RenderFixture();
        var b = Bundle.FromBytes(HeroBundle(), "hero.ab", f.Host.Log)!;
        var body = b.Get<Mesh>("body")!;
        var skin = b.Get<Material>("skin")!;
        var texture = skin.Texture!;
        var code = new Material(RenderFixture.Cutout, "made in code");
        // This material belongs to the test but borrows a texture of the bundle, so unloading must
        // clear the texture and leave the material alive.
        code.Texture = texture;

        // A mesh and a material of the bundle; a bundle mesh with a material made in code; a material of the
        // bundle on a mesh made in code; a sprite of the bundle; and one that uses nothing of the bundle.
        var both = f.Cube("both", V(0, 0, 10), mesh: b.Get<Mesh>("sword"));
        both.SharedMaterial = skin;
        var bundleMesh = f.Cube("bundle mesh", V(1, 0, 10), mesh: b.Get<Mesh>("sword"));
        bundleMesh.SharedMaterial = code;
        var bundleMaterial = f.Cube("bundle material", V(-1, 0, 10));
        bundleMaterial.SharedMaterial = skin;
        var character = f.T.Make("character");
        character.Transform.Position = V(0, 1, 10);
        var skinned = character.Add<SkinnedMeshRenderer>();
        skinned.SharedMesh = body;
        // The mesh has two bind poses, so it gets two bones; both may be the same transform.
        skinned.Bones = [character.Transform, character.Transform];
        skinned.SharedMaterial = code;
        var sprite = f.T.Make("coin").Add<SpriteRenderer>();
        sprite.Transform.Position = V(0, -1, 10);
        sprite.Sprite = b.Get<SpriteAsset>("coin")!.AsSprite();
        sprite.SharedMaterial = code;
        var own = f.Cube("own copy", V(2, 0, 10));
        own.SharedMaterial = skin;
        // Reading Material makes the renderer's own copy before the unload. The copy is not an
        // object of the bundle, so this cube goes on drawing.
        var ownCopy = own.Material!;
        var other = f.Cube("other", V(-2, 0, 10));
        f.Frame();
        // All seven renderers must draw first, or their absence after the unload would prove
        // nothing.
        Assert.Equal(7, f.View().DrawList.Count);

        b.Unload(withObjects: true);
        f.T.Frames(2);

        Assert.True(body.IsDestroyed);
        Assert.True(skin.IsDestroyed);
        Assert.True(texture.IsDestroyed);
        Assert.True(sprite.Sprite!.IsDestroyed);
        // Sorted by name, because the drawing order does not matter here. The five that lost a
        // mesh, material or sprite, or whose mesh or sprite came from the bundle, are gone.
        Assert.Equal(["other", "own copy"], f.Drawn().Order().ToArray());
        Assert.Null(ownCopy.Texture);   // the copy stays, without the texture that went
        Assert.Null(code.Texture);
        Assert.False(both.IsVisible);
        Assert.False(skinned.IsVisible);
        // Only entries from frames after frame 1 count, which leaves out warnings logged while the
        // scene was being set up.
        Assert.DoesNotContain(f.T.Log.Entries, e => e.Level >= LogLevel.Warning && e.Frame > 1);
        Assert.True(other.IsVisible);
    }
}
