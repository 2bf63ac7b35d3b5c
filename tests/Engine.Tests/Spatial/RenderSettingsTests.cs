/*
 * Checks that RenderSettings belongs to a host and guards its values. One test shows that the same
 * host gives back the same object, that a second host is untouched, and that a destroyed light
 * reads as null. The other sets a valid or refused value over a known old one and reads it back.
 */
using System.Numerics;
using static Velmoranth.Engine.Tests.Spatial;

namespace Velmoranth.Engine.Tests;

public class RenderSettingsTests
{
    [Fact]
    public void Each_host_keeps_its_own_settings_and_a_destroyed_sun_reads_as_none()
    {
        using var a = new TestHost();
        using var b = new TestHost();
        var settings = RenderSettings.Of(a.Host);
        Assert.Same(settings, RenderSettings.Of(a.Host));
        settings.Fog = true;
        settings.FogColor = Color.Red;
        settings.FogStartDistance = 10;
        settings.FogEndDistance = 40;
        Assert.False(RenderSettings.Of(b.Host).Fog);

        var sunObj = a.Make("sun");
        // A quarter turn about x swings the light's forward direction from +Z to straight down.
        sunObj.Transform.EulerAngles = V(90, 0, 0);
        settings.Sun = sunObj.Add<Light>();
        Near(V(0, -1, 0), settings.Sun.Direction);
        sunObj.Destroy();
        // Nothing cleared the property; destroying the light's object is enough to make it read
        // null.
        Assert.Null(settings.Sun);
    }

    [Theory]
    [InlineData("quality", 0, true)]
    [InlineData("quality", 5, true)]
    [InlineData("quality", -1, false)]
    [InlineData("quality", 6, false)]
    [InlineData("bones", 1, true)]
    [InlineData("bones", 4, true)]
    [InlineData("bones", 3, false)]
    [InlineData("bones", 0, false)]
    public void Quality_levels_and_bone_counts_out_of_range_are_refused_and_keep_the_old_value(string setting, int value, bool valid)
    {
        using var t = new TestHost();
        var s = RenderSettings.Of(t.Host);
        // Both start at 2, which no row uses, so a refused value that was stored anyway would
        // show.
        s.QualityLevel = 2;
        s.BonesPerVertex = 2;
        Action set = setting == "quality" ? () => s.QualityLevel = value : () => s.BonesPerVertex = value;
        if (valid) set();
        else Assert.Throws<ArgumentOutOfRangeException>(set);
        Assert.Equal(valid ? value : 2, setting == "quality" ? s.QualityLevel : s.BonesPerVertex);
    }
}
