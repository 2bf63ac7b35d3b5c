using System.Numerics;
using FrameworkX;
using Velmoranth.Engine;

namespace Velmoranth.Client.Tests.Services;

/// <summary>Children as a pool: reuse of the first inactive child of the prefix, else a copy of the template.</summary>
[Collection(ClientStaticsCollection.Name)]
public sealed class GetGameObjectTests : IDisposable
{
    private readonly ClientTestHost _t = new();

    public void Dispose() => _t.Dispose();

    // children: name and active flag; the prefix asked; which child comes back (-1: a new copy); its name after
    public static TheoryData<string[], string, int, string> Cases => new()
    {
        { ["a_1+", "b_1-", "a_2-", "a_3-"], "a_", 2, "a_" },
        { ["a_1+", "b_1-", "a_2-"], "", 1, "b_1" },          // "" reuses any inactive child and keeps its name
        { ["a_1+", "b_1-"], "a_", -1, "a_" },                 // every child active or of another prefix
        { [], "a_", -1, "a_" },
        { [], "", -1, "template(Clone)" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_first_inactive_child_of_the_prefix_is_reused_else_the_template_is_copied(string[] children, string prefix, int reused, string name)
    {
        var parent = new SceneObject("parent", _t.Host);
        var kids = children.Select(c =>
        {
            var o = new SceneObject(c[..^1], parent.Transform);
            o.SetActive(c[^1] == '+');
            return o;
        }).ToList();
        var template = new SceneObject("template", _t.Host);
        template.Transform.LocalScale = new Vector3(2, 2, 2);
        template.Transform.LocalPosition = new Vector3(5, 0, 0);

        var got = Util.GetGameObject(parent.Transform, template, prefix)!;

        if (reused >= 0) Assert.Same(kids[reused], got);
        else
        {
            Assert.DoesNotContain(got, kids);
            Assert.Same(parent.Transform, got.Transform.Parent);
            Assert.Equal((Vector3.One, Vector3.Zero), (got.Transform.LocalScale, got.Transform.LocalPosition));
        }
        Assert.True(got.ActiveSelf);
        Assert.Equal(name, got.Name);
    }

    [Fact]
    public void Without_a_parent_or_a_template_to_copy_there_is_nothing()
    {
        var parent = new SceneObject("parent", _t.Host);
        Assert.Null(Util.GetGameObject(null, new SceneObject("t", _t.Host), "a_"));
        Assert.Null(Util.GetGameObject(parent.Transform, null, "a_"));
    }
}
