using FrameworkX;
using FrameworkX.Manager;
using Velmoranth.Engine;

namespace Velmoranth.Client.Tests.Framework;

[Collection(ClientStaticsCollection.Name)]
public sealed class QualityManagerTests : IDisposable
{
    private readonly QualityKit _kit = new();

    public void Dispose() => _kit.Dispose();

    [Theory]
    [InlineData(null, false, 0, true)]
    [InlineData(null, true, -99, false)]   // absent reads as shown: nothing to change
    [InlineData(1, false, 0, true)]
    [InlineData(1, true, 1, false)]
    [InlineData(0, true, 1, true)]
    [InlineData(0, false, 0, false)]
    [InlineData(5, true, 1, true)]         // only 1 means shown
    [InlineData(5, false, 5, false)]
    public void Weather_is_stored_and_announced_only_when_it_changes(int? stored, bool flag, int storedAfter, bool announced)
    {
        if (stored is int s) _kit.Test.Prefs.SetInt("0_SETTING_SHOW_WEATHER", s);

        _kit.Quality.SetVisibleWeather(flag);

        Assert.Equal(storedAfter, _kit.StoredWeather);
        Assert.Equal(announced ? [InterfaceMessageName.SET_SCREEN_WEATHER_STATUS] : [], _kit.Notices);
    }

    [Theory]
    [InlineData(4, 4)]
    [InlineData(2, 2)]
    [InlineData(1, 2)]
    [InlineData(0, 2)]
    [InlineData(3, 2)]
    public void Four_bones_only_for_4(int count, int bones)
    {
        _kit.Render.BonesPerVertex = 1;
        _kit.Quality.SetAniamteBlendWeight(count);
        Assert.Equal(bones, _kit.Render.BonesPerVertex);
    }

    [Fact]
    public void The_simple_switches_reach_their_settings()
    {
        Assert.Equal(3, _kit.Assets.WaitForFrameCount);
        var q = _kit.Quality;

        q.SetDelayLoadFrameCount(1);
        q.SetVisibleOthersEffect(false);
        q.SetVisibleFog(true);
        Assert.Equal((1, true, true), (_kit.Assets.WaitForFrameCount, AppConst.IsBlockOtherPlayerEffect, _kit.Render.Fog));

        q.SetDelayLoadFrameCount(3);
        q.SetVisibleOthersEffect(true);
        q.SetVisibleFog(false);
        Assert.Equal((3, false, false), (_kit.Assets.WaitForFrameCount, AppConst.IsBlockOtherPlayerEffect, _kit.Render.Fog));
    }

    public static TheoryData<string, string, string> Effect_root_cases => new()
    {
        // the scene's effect objects, then each step; the answer is what is active afterwards
        { "texiao", "hide", "-texiao" },
        { "texiao", "hide show", "+texiao" },
        { "effect", "hide", "-effect" },
        { "texiao effect", "hide", "-texiao +effect" },
        // the root hidden is remembered: a second hiding does not search again and find "effect"
        { "texiao effect", "hide hide", "-texiao +effect" },
        { "texiao effect", "hide show hide show", "+texiao +effect" },
        // someone else switched the remembered root back on: the next hiding switches it off again
        { "texiao", "hide on:texiao hide", "-texiao" },
        // nothing found: showing does nothing, the next hiding looks again
        { "", "hide add:texiao show", "+texiao" },
        { "", "hide add:texiao hide", "-texiao" },
        // an effect root found before the scene changed is gone; the new scene's is looked for
        { "texiao", "hide destroy:texiao add:effect show hide", "-effect" },
        { "texiao", "hide destroy:texiao add:texiao show", "+texiao" },
        // the UI layer "SceneRoot" under the UI root is no scene root
        { "ui:texiao", "hide", "+ui:texiao" },
        { "ui:texiao texiao", "hide", "+ui:texiao -texiao" },
    };

    [Theory]
    [MemberData(nameof(Effect_root_cases))]
    public void The_scene_effect_root_is_searched_only_when_hiding(string scene, string steps, string expected)
    {
        var made = new List<(string Label, SceneObject Obj)>();
        foreach (var name in scene.Split(' ', StringSplitOptions.RemoveEmptyEntries)) made.Add((name, Make(name)));

        foreach (var step in steps.Split(' '))
        {
            var (verb, arg) = step.Split(':') is [var v, var a] ? (v, a) : (step, "");
            switch (verb)
            {
                case "hide": _kit.Quality.SetSceneEffectVisible(false); break;
                case "show": _kit.Quality.SetSceneEffectVisible(true); break;
                case "add": made.Add((arg, Make(arg))); break;
                case "on": made.Last(m => m.Label == arg).Obj.SetActive(true); break;
                case "destroy":
                    var gone = made.Last(m => m.Label == arg);
                    _kit.Host.Destroy(gone.Obj);
                    _kit.Host.RunFrame(1f / 30f);
                    made.Remove(gone);
                    break;
            }
        }

        Assert.Equal(expected, string.Join(' ', made.Select(m => (m.Obj.ActiveSelf ? "+" : "-") + m.Label)));
    }

    private SceneObject Make(string label)
    {
        if (!label.StartsWith("ui:", StringComparison.Ordinal)) return _kit.AddSceneEffect(label);
        var layer = _kit.Assets.SceneRoot!;
        return new SceneObject(label[3..], layer);
    }
}
