/*
 * Checks how a host's shader registry resolves names and which program and queue a material draws
 * with when its shader is found, missing, replaced or removed. Each test makes its own
 * RenderFixture and reaches that fixture's registry through ShaderRegistry.Of(f.Host), so
 * registrations don't leak between tests. A shader given only by name shows up on the material
 * after a frame has drawn it, so the drawing tests assign the material, run a frame and only then
 * read the result.
 */
using static Velmoranth.Engine.Tests.Spatial;

namespace Velmoranth.Engine.Tests;

public class ShaderLookupTests
{
    public static TheoryData<string, string?, ShaderProgram?> Names => new()
    {
        { "registered", RenderFixture.Cutout, ShaderProgram.LitCutout },
        { "another", RenderFixture.Blended, ShaderProgram.Transparent },
        { "letter case differs", "TEST/CUTOUT", null },
        { "unknown", "test/none", null },
        { "empty", "", null },
        { "nothing", null, null },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void A_shader_is_found_only_by_its_exact_registered_name(string what, string? name, ShaderProgram? program)
    {
        using var f = new RenderFixture();
        // The null-conditional turns a miss into null, so one comparison serves both the found and
        // the not-found rows.
        Assert.Equal(program, ShaderRegistry.Of(f.Host).Find(name)?.Program);
        Assert.True(what.Length > 0);
    }

    [Fact]
    public void A_name_registered_twice_is_refused()
    {
        using var f = new RenderFixture();
        Assert.Throws<ArgumentException>(() => ShaderRegistry.Of(f.Host).Add(RenderFixture.Cutout, ShaderProgram.Ghost));
        // The refused Add named a different program, so this lookup proves that the first
        // registration was not overwritten before the throw.
        Assert.Equal(ShaderProgram.LitCutout, ShaderRegistry.Of(f.Host).Find(RenderFixture.Cutout)!.Program);
    }

    /// <summary>
    /// The material comes from a function because the registry exists only once the test has built
    /// its fixture.
    /// </summary>
    public static TheoryData<string, Func<ShaderRegistry, Material>, ShaderProgram, int> Looks => new()
    {
        { "found by name when drawn", _ => new Material(RenderFixture.Cutout), ShaderProgram.LitCutout, 2450 },
        { "set as an object", s => new Material(s.Find(RenderFixture.Blended)), ShaderProgram.Transparent, 3000 },
        { "unknown name: the error look", _ => new Material("ShaderLevel/none"), ShaderProgram.Error, 2000 },
        { "no shader: the error look", _ => new Material((Shader?)null), ShaderProgram.Error, 2000 },
        { "shader taken away", s => { var m = new Material(s.Find(RenderFixture.Cutout)); m.Shader = null; return m; }, ShaderProgram.Error, 2000 },
        { "renamed to another shader", _ => new Material(RenderFixture.Cutout) { ShaderName = RenderFixture.Opaque }, ShaderProgram.TerrainSplat, 2000 },
    };

    [Theory]
    [MemberData(nameof(Looks))]
    public void A_material_draws_with_its_shader_or_in_the_one_error_look(string what, Func<ShaderRegistry, Material> make, ShaderProgram program, int queue)
    {
        using var f = new RenderFixture();
        var r = f.Cube("cube", V(0, 0, 10));
        r.SharedMaterial = make(ShaderRegistry.Of(f.Host));
        f.Frame();
        var item = Assert.Single(f.View().DrawList);
        Assert.Equal(program, item.Program);
        Assert.Equal(queue, item.Queue);
        // Falling back to the error look has to be silent too: the unknown-name row may log
        // nothing at Warning or above.
        Assert.DoesNotContain(f.T.Log.Entries, e => e.Level >= LogLevel.Warning);
        Assert.True(what.Length > 0);
    }

    [Fact]
    public void A_material_found_by_name_keeps_the_shader_it_found()
    {
        using var f = new RenderFixture();
        var m = new Material(RenderFixture.Cutout);
        // Naming a shader does not look it up; the shader stays null until the frame below draws
        // the material and stores what it found.
        Assert.Null(m.Shader);
        f.Cube("cube", V(0, 0, 10)).SharedMaterial = m;
        f.Frame();
        Assert.Same(ShaderRegistry.Of(f.Host).Find(RenderFixture.Cutout), m.Shader);
        Assert.Equal(RenderFixture.Cutout, m.ShaderName);
    }
}
