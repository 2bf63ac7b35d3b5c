using System.Numerics;
using FrameworkX.UI;
using Velmoranth.Engine;

namespace Velmoranth.Client.Tests.LuaHost;

/// <summary>The game manager's screen capture, headless: the rectangle from the UI camera, the texture swapped
/// into the render object's material, the Lua callback.</summary>
[Collection(ClientStaticsCollection.Name)]
public sealed class CaptureByRectTests : IDisposable
{
    private readonly LuaHostKit _kit = new LuaHostKit().StartLua();

    public void Dispose() => _kit.Dispose();

    /// <summary>"photo" with a child "frame" whose renderer's shared material shows <paramref name="old"/>.</summary>
    private (SceneObject Photo, Material Material) Photo(Texture old, bool withRenderer = true)
    {
        var photo = new SceneObject("photo", _kit.Host);
        var frame = new SceneObject("frame", photo.Transform);
        var material = new Material("Unlit/Transparent Cutout", "photo material") { Texture = old };
        if (withRenderer) frame.Add<MeshRenderer>().SharedMaterial = material;
        return (photo, material);
    }

    private void Capture(Vector2 bottomLeft, Vector2 topRight, SceneObject? render)
    {
        var ui = UIManager.uiCamera!;
        _kit.State.DoString("captured = 0");
        // The capture releases the function once it is done with it.
        var done = _kit.State.DoString("return function() captured = captured + 1 end", "f")[0] as Velmoranth.Lua.LuaFunction;
        _kit.Game.CaptureByRect(ui.ScreenToWorldPoint(new Vector3(bottomLeft, 0)), ui.ScreenToWorldPoint(new Vector3(topRight, 0)), render, done);
    }

    private int Captured => Convert.ToInt32(_kit.State.DoString("return captured")[0]);

    public static TheoryData<string, float[], int, int> Rectangles => new()
    {
        // name, bottom-left and top-right screen points, texture size
        { "whole pixels", [100, 50, 164, 98], 64, 48 },
        { "fractions cut off", [10.5f, 20.25f, 31.25f, 30.5f], 20, 10 },
        { "one pixel", [0, 0, 1, 1], 1, 1 },
    };

    [Theory]
    [MemberData(nameof(Rectangles))]
    public void The_rectangle_is_read_into_a_new_texture_that_replaces_the_old_one_then_Lua_is_called(string name, float[] r, int w, int h)
    {
        var old = Texture.Solid("old", 2, 2, Color.White);
        var (photo, material) = Photo(old);
        Capture(new Vector2(r[0], r[1]), new Vector2(r[2], r[3]), photo);

        _kit.Host.RunFrame(1f / 30f);   // the end of this frame places the rectangle
        Assert.Equal(0, Captured);
        _kit.Host.RunFrame(1f / 30f);   // the next drawn frame is read

        Assert.Equal(1, Captured);
        Assert.True(old.IsDestroyed, name);
        var shot = material.Texture!;
        Assert.NotSame(old, shot);
        Assert.Equal((w, h), (shot.Width, shot.Height));
        Assert.All(shot.Pixels!.Chunk(4), p => Assert.Equal([0, 0, 0, 255], p));
        Assert.Single(_kit.Log.Lines(LogLevel.Warning), l => l.Contains($"blank {w}x{h}", StringComparison.Ordinal));
        _kit.Host.RunFrames(3);
        Assert.Equal(1, Captured);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_renderer_or_a_render_object_only_Lua_is_called(bool renderObject)
    {
        var old = Texture.Solid("old", 2, 2, Color.White);
        var (photo, material) = Photo(old, withRenderer: false);
        Capture(new Vector2(0, 0), new Vector2(8, 8), renderObject ? photo : null);
        _kit.Host.RunFrames(2);
        Assert.Equal(1, Captured);
        Assert.Same(old, material.Texture);
        Assert.False(old.IsDestroyed);
    }

    [Theory]
    [InlineData(50, 50, 50, 80)]      // no width
    [InlineData(50, 50, 20, 80)]      // corners the wrong way round
    [InlineData(0, 0, 9000, 10)]      // wider than any texture
    public void A_rectangle_without_pixels_or_too_large_is_an_error_and_nothing_changes(float x0, float y0, float x1, float y1)
    {
        var old = Texture.Solid("old", 2, 2, Color.White);
        var (photo, material) = Photo(old);
        Capture(new Vector2(x0, y0), new Vector2(x1, y1), photo);
        _kit.Host.RunFrames(3);

        Assert.Equal(0, Captured);
        Assert.Same(old, material.Texture);
        Assert.Single(_kit.Errors, l => l.StartsWith("CaptureByRect: the screen rectangle", StringComparison.Ordinal));
    }
}
