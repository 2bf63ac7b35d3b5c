/*
 * Checks who owns a material and which changes are shared. Copying a Material must give equal but
 * independent values. Reading a renderer's Material makes a private copy that dies with the
 * renderer, while materials handed in through SharedMaterial or the Material setter outlive it.
 */
using System.Numerics;
using static Velmoranth.Engine.Tests.Spatial;

namespace Velmoranth.Engine.Tests;

public class MaterialTests
{
    /// <summary>
    /// The values here must differ from those set in Changes, or a change would leave the snapshot
    /// equal and the theory would fail.
    /// </summary>
    private static Material Source()
    {
        var m = new Material(RenderFixture.Cutout, "hero");
        m.Color = Color.Red;
        m.SetFloat("_AddValue", 0.5f);
        m.Texture = Texture.Solid("skin", 2, 2, Color.White);
        m.MainTextureScale = new Vector2(2, 3);
        m.MainTextureOffset = new Vector2(0.25f, 0.5f);
        m.RenderQueue = 2460;
        return m;
    }

    public static TheoryData<string, Action<Material>> Changes => new()
    {
        { "colour", m => m.Color = Color.Blue },
        { "float", m => m.SetFloat("_AddValue", 0.9f) },
        { "new float", m => m.SetFloat("_AlphaValue", 0.3f) },
        { "texture", m => m.Texture = null },
        { "tiling", m => m.MainTextureScale = Vector2.One },
        { "offset", m => m.MainTextureOffset = Vector2.Zero },
        { "queue", m => m.RenderQueue = 3000 },
        { "shader name", m => m.ShaderName = RenderFixture.Blended },
    };

    /// <summary>
    /// Joins the compared values into one string. Colours and floats are sorted by key, so the
    /// order in which they were set makes no difference.
    /// </summary>
    private static string Snapshot(Material m) =>
        $"{m.ShaderName}|{m.RenderQueue}|{string.Join(",", m.Colors.OrderBy(k => k.Key))}|{string.Join(",", m.Floats.OrderBy(k => k.Key))}|" +
        $"{m.Texture?.Name}|{m.MainTextureScale}|{m.MainTextureOffset}";

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_copy_starts_equal_and_never_shares_a_change_either_way(string what, Action<Material> change)
    {
        var source = Source();
        var copy = new Material(source);
        Assert.Equal(Snapshot(source), Snapshot(copy));
        string before = Snapshot(source);
        change(copy);
        Assert.Equal(before, Snapshot(source));
        Assert.NotEqual(before, Snapshot(copy));

        // The other direction needs a new copy, taken while the source is still unchanged, because
        // the first one has already been altered.
        var other = new Material(source);
        change(source);
        Assert.Equal(before, Snapshot(other));
        Assert.True(what.Length > 0);
    }

    [Fact]
    public void A_renderer_makes_its_own_copy_once_and_it_goes_with_the_renderer()
    {
        using var f = new RenderFixture();
        var shared = new Material(RenderFixture.Cutout, "shared");
        var a = f.Cube("a", V(0, 0, 10));
        var b = f.Cube("b", V(1, 0, 10));
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        // Reading Material copies the shared one and puts the copy in its place, so SharedMaterial
        // of this renderer gives the copy too. Later reads return that same object, and renderer b
        // keeps the shared one.
        var own = a.Material!;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        Assert.Same(own, a.SharedMaterial);
        Assert.Same(shared, b.SharedMaterial);
        own.Color = Color.Green;
        Assert.Equal(Color.White, shared.Color);

        var replaced = new Material(RenderFixture.Blended, "replaced");
        // A new shared material ends the use of the first copy, so the next read has to copy
        // again. The renderer still owns both copies and destroys both below.
        a.SharedMaterial = replaced;
        var second = a.Material!;
        Assert.NotSame(own, second);
        Assert.NotSame(replaced, second);

        f.Host.Destroy(a.SceneObject);
        Assert.True(own.IsDestroyed);
        Assert.True(second.IsDestroyed);
        Assert.False(shared.IsDestroyed);
        Assert.False(replaced.IsDestroyed);
    }

    [Fact]
    public void Own_copies_of_a_renderer_that_never_ran_are_destroyed_with_it_too()
    {
        using var f = new RenderFixture();
        var o = f.T.Make("inactive");
        // Switching the object off before adding the renderer means it is never enabled, so
        // cleaning up must not depend on it having run.
        o.SetActive(false);
        var r = o.Add<MeshRenderer>();
        r.SharedMaterials = [new Material(RenderFixture.Cutout), new Material(RenderFixture.Blended)];
        var own = r.Materials;
        Assert.All(own, m => Assert.NotNull(m));
        f.Host.Destroy(r);
        Assert.All(own, m => Assert.True(m!.IsDestroyed));
    }

    [Fact]
    public void A_material_set_as_the_renderers_own_is_given_back_uncopied_and_stays_its_setters()
    {
        using var f = new RenderFixture();
        var a = f.Cube("a", V(0, 0, 10));
        var mine = new Material(RenderFixture.Cutout, "mine");

        // The setter takes the material as it is, without a copy and without ownership: the caller
        // has to destroy it, and it survives the renderer.
        a.Material = mine;

        Assert.Same(mine, a.Material);
        Assert.Same(mine, a.SharedMaterial);
        Assert.Same(mine, a.Materials[0]);
        f.Host.Destroy(a.SceneObject);
        Assert.False(mine.IsDestroyed);
    }
}
