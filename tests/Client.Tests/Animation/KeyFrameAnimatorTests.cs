/*
 * Checks the key-frame tracks for transforms, materials and shader values, and the image flash, by
 * running a host for a fixed number of frames of known length. Each test attaches a component with
 * its keys, advances the clock and compares the value on the object with one worked out by hand.
 * Frame times such as 0.25 s put the clock at simple fractions of a one-second track, so the
 * expected numbers follow from frames times frame length. Running flags are checked next to the
 * values because a finished track and a paused one can show the same value.
 */
using UIEx;
using System.Numerics;
using FrameworkX;
using Velmoranth.Engine;
using Velmoranth.Engine.UI;
using static FrameworkX.AnimateForTransform;

namespace Velmoranth.Client.Tests.Animation;

/// <summary>The key-frame tracks: a frame that steps to the next key interpolates in that frame, only the frame
/// passing the last key ends or restarts the track and sets nothing else, and equal key times give the later
/// key's value.</summary>
[Collection(ClientStaticsCollection.Name)]
public sealed class KeyFrameAnimatorTests : IDisposable
{
    private readonly ClientTestHost _t = new();
    private EngineHost Host => _t.Host;

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Only x varies, as the tests read back a single axis; y and z are 0 in each key.
    /// </summary>
    private static List<AnimateTransformAttrAction> Keys(params (float Time, float X)[] keys) =>
        keys.Select(k => new AnimateTransformAttrAction { time = k.Time, vec = new Vector3(k.X, 0, 0) }).ToList();

    /// <summary>
    /// Forward is played by AnimateForwardMove, the other three by separate key lists of
    /// AnimateForTransform.
    /// </summary>
    public enum Track { Scale, Rotation, Translation, Forward }

    // (track, key times and x values, loop, frame time, frames, x after them, running after them)
    public static TheoryData<Track, string, bool, float, int, float, bool> TransformCases => new()
    {
        // stepping from key 0 to key 1 in the first frame interpolates there: 0.3 of the way
        { Track.Translation, "0:0 1:10", false, 0.3f, 1, 3f, true },
        { Track.Translation, "0:0 1:10", false, 0.3f, 3, 9f, true },
        // passing the last key: translation ends on it, scale and rotation keep what they set last
        { Track.Translation, "0:0 1:10", false, 0.3f, 4, 10f, false },
        { Track.Forward, "0:0 1:10", false, 0.3f, 4, 10f, false },
        { Track.Scale, "0:1 1:3", false, 0.3f, 4, 2.8f, false },
        { Track.Rotation, "0:0 1:90", false, 0.3f, 4, 81f, false },
        // with loop the passing frame sets nothing, the next starts from 0 plus its own time
        { Track.Translation, "0:0 1:10", true, 0.3f, 4, 9f, true },
        { Track.Translation, "0:0 1:10", true, 0.3f, 5, 3f, true },
        { Track.Scale, "0:1 1:3", true, 0.3f, 5, 1.6f, true },
        // before the first key's time nothing is set
        { Track.Translation, "0.5:4 1:10", false, 0.25f, 2, 0f, true },
        { Track.Translation, "0.5:4 1:10", false, 0.25f, 3, 7f, true },
        // one key: nothing to interpolate; once passed translation takes it, the others just stop
        { Track.Translation, "0.5:7", false, 0.25f, 3, 7f, false },
        { Track.Scale, "0.5:7", false, 0.25f, 3, 1f, false },
        { Track.Translation, "0.5:7", true, 0.25f, 9, 0f, true },
        // equal key times: the later key's value, not a division by zero
        { Track.Translation, "0:0 0:5 1:10", false, 0.25f, 1, 5f, true },
        { Track.Translation, "0:0 0:5 1:10", false, 0.25f, 2, 7.5f, true },
    };

    [Theory]
    [MemberData(nameof(TransformCases))]
    public void Transform_tracks_step_interpolate_and_end_by_the_one_rule(Track track, string keys, bool loop, float dt, int frames,
        float x, bool running)
    {
        // Turns "0.5:4 1:10" into the keys (0.5, 4) and (1, 10). The invariant culture keeps the
        // decimal point valid on machines that write a comma.
        var list = Keys(keys.Split(' ').Select(k => k.Split(':')).Select(p => (float.Parse(p[0], System.Globalization.CultureInfo.InvariantCulture),
            float.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture))).ToArray());
        var go = new SceneObject("Fx", Host);
        // The component type and the property read differ by track, so both are captured as
        // delegates and one pair of assertions serves them all.
        Func<float> read;
        Func<bool> isRunning;
        if (track == Track.Forward)
        {
            var move = go.Add<AnimateForwardMove>(a => { a.lstTimeTranslate = list; a._bIsLoopTranslation = loop; });
            read = () => go.Transform.LocalPosition.X;
            isRunning = () => move._isRunningTranslation;
        }
        else
        {
            var anim = go.Add<AnimateForTransform>(a =>
            {
                // Only the chosen track gets keys; the component's other tracks stay without any.
                switch (track)
                {
                    case Track.Scale: a.lstTimeScale = list; a._bIsLoopScale = loop; break;
                    case Track.Rotation: a.lstTimeRot = list; a._bIsLoopRot = loop; break;
                    default: a.lstTimeTranslate = list; a._bIsLoopTranslation = loop; break;
                }
            });
            read = track switch
            {
                Track.Scale => () => go.Transform.LocalScale.X,
                Track.Rotation => () => go.Transform.LocalEulerAngles.X,
                _ => () => go.Transform.LocalPosition.X,
            };
            isRunning = track switch
            {
                Track.Scale => () => anim._isRunningScale,
                Track.Rotation => () => anim._isRunningRot,
                _ => () => anim._isRunningTranslation,
            };
        }

        // A key counts as passed only once the clock is beyond it. With "0.5:4 1:10" and frames of
        // 0.25 s, the second frame lands exactly on 0.5 and sets nothing; the third, at 0.75, is
        // half way and gives 4 + 0.5 x 6 = 7.
        Host.RunFrames(frames, dt);

        // Compared to three decimals, because frame times such as 0.3 add up with rounding.
        Assert.Equal(x, read(), 3);
        Assert.Equal(running, isRunning());
    }

    [Fact]
    public void The_forward_move_faces_its_way_and_keeps_the_step_as_its_speed()
    {
        var go = new SceneObject("Fx", Host);
        var move = go.Add<AnimateForwardMove>(a => a.lstTimeTranslate =
        [
            new AnimateTransformAttrAction { time = 0, vec = Vector3.Zero },
            new AnimateTransformAttrAction { time = 1, vec = new Vector3(4, 0, 0) },
        ]);
        Host.RunFrames(2, 0.25f);
        // At 0.5 s of a one-second track the interpolated value is 0.5 x 4 = 2, and that is what
        // is kept, not the distance of one frame, which is 1.
        Assert.Equal(new Vector3(2, 0, 0), move.curSpeed);
        // The keys lead along positive x, so the object has to be turned to face that way.
        Assert.Equal(1f, go.Transform.Forward.X, 4);
    }

    /// <summary>
    /// Builds a renderer whose colour goes from white to black in one second. The material handed
    /// back is the renderer's own, read after the animator was added, so that tests can compare it
    /// with the one the animator writes to.
    /// </summary>
    private (SceneObject Go, AnimateForMaterial Anim, Material Mat) MaterialFx(string shader, bool loop = false)
    {
        var go = new SceneObject("Fx", Host);
        go.Add<MeshRenderer>().SharedMaterial = new Material(shader);
        var anim = go.Add<AnimateForMaterial>(a =>
        {
            a.lstTimeKey =
            [
                new AnimateForMaterial.AnimateMatColorAction { time = 0, color = Color.White },
                new AnimateForMaterial.AnimateMatColorAction { time = 1, color = Color.Black },
            ];
            a._bIsLoopColor = loop;
        });
        return (go, anim, go.Get<MeshRenderer>()!.Material!);
    }

    [Fact]
    public void A_colour_track_is_mid_grey_half_way_and_black_once_its_last_key_passed()
    {
        var (_, anim, mat) = MaterialFx("ShaderLevel/SL_04_TransparentEx");
        Host.RunFrames(2, 0.25f);
        // Guards the checks that follow: if the animator wrote to another material, the colours
        // read from this one would mean nothing.
        Assert.Same(mat, anim._Mat);
        Assert.Equal(0.5f, mat.Color.R, 4);
        // Both keys are opaque, so alpha stays 1 while the colour channels fall.
        Assert.Equal(1f, mat.Color.A, 4);
        // Five frames bring the clock to 1.25 s, beyond the last key. The colour then ends exactly
        // on that key, unlike the scale and rotation tracks, which keep their last interpolated
        // value.
        Host.RunFrames(3, 0.25f);
        Assert.Equal(Color.Black, mat.Color);
        Assert.False(anim._isRunning);
        Assert.False(anim._isRunningTiting);   // no tiling keys: that track never runs
    }

    [Theory]
    [InlineData("ShaderLevel/ETC1Alpha/AdditiveNoSoft", true)]
    [InlineData("ShaderLevel/ETC1Alpha/AlphaBlendedNoSoft", true)]
    [InlineData("ShaderLevel/SL_04_TransparentEx", false)]
    public void Particle_shaders_take_the_tint_colour_and_disabling_clears_the_colour(string shader, bool particle)
    {
        var (_, anim, mat) = MaterialFx(shader);
        Host.RunFrames(2, 0.25f);
        Assert.Equal(particle, anim._isParticle);
        // The shader decides which property the track writes, so the value has to be read from the
        // matching one.
        string property = particle ? AnimateForMaterial.TintColor : Material.MainColor;
        Assert.Equal(0.5f, mat.GetColor(property).R, 4);

        anim.Enabled = false;

        // Disabling clears alpha as well as the colour channels, so the object does not go back to
        // the colour it had before.
        Assert.Equal(new Color(0, 0, 0, 0), mat.GetColor(property));
    }

    [Fact]
    public void Re_enabling_restarts_the_tracks_and_a_ui_image_gets_a_material_copy_of_its_own()
    {
        var go = new SceneObject("Icon", Host);
        var image = go.Add<Image>();
        var anim = go.Add<AnimateForMaterial>(a => a.lstTimeTitingKey =
        [
            new AnimateForMaterial.AniamteMatTitingAction { time = 0, scale = Vector2.One, offset = Vector2.Zero },
            new AnimateForMaterial.AniamteMatTitingAction { time = 1, scale = new Vector2(3, 3), offset = new Vector2(1, 0) },
        ]);
        // Six frames make 1.5 s, past the last key at 1 s, so the track has stopped on its final
        // scale of 3.
        Host.RunFrames(6, 0.25f);
        Assert.False(anim._isRunningTiting);
        Assert.True(anim._isUIImage);
        Assert.Same(image.Material, anim._Mat);
        Assert.Equal(new Vector2(3, 3), anim._Mat!.MainTextureScale);

        anim.Enabled = false;
        anim.Enabled = true;
        Host.RunFrames(2, 0.25f);

        Assert.True(anim._isRunningTiting);
        // Two frames after enabling, the offset is half way from 0 to 1, so the clock began again
        // at 0. Had it gone on from 1.5 s, the track would have stayed finished.
        Assert.Equal(new Vector2(0.5f, 0), anim._Mat.MainTextureOffset);
    }

    [Fact]
    public void A_shader_track_sets_its_float_property_on_the_renderers_copy()
    {
        var go = new SceneObject("Fx", Host);
        go.Add<MeshRenderer>().SharedMaterial = new Material("ShaderLevel/SL_04_TransparentEx");
        var anim = go.Add<AnimateForShader>(a =>
        {
            a._strAttrName = "_AlphaValue";
            // Three frames put the clock at 0.75 s, where a rise from 0 to 2 in one second gives
            // 1.5. The last key is not passed yet, so the track still runs.
            a.lstTimeKey = [new() { time = 0, value = 0 }, new() { time = 1, value = 2 }];
        });
        Host.RunFrames(3, 0.25f);
        Assert.Equal(1.5f, go.Get<MeshRenderer>()!.Material!.GetFloat("_AlphaValue"), 4);
        Assert.NotSame(go.Get<MeshRenderer>()!.SharedMaterial, null);
        Assert.True(anim._isRunning);
    }

    [Fact]
    public void A_flash_alternates_every_half_second_and_ends_transparent_after_four_phases()
    {
        var go = new SceneObject("Hit", Host);
        var image = go.Add<Image>();
        // Two flashes are four phases, each fading up or down for 0.5 s: 2 s in all, or 40 frames
        // of 0.05 s.
        ShakeColor.StartShake(go, 4f, new Color(1, 0, 0, 1), 2);
        var shake = go.Get<ShakeColor>()!;
        Assert.Equal(0.5f, shake._onceTime);
        // The flash starts transparent and keeps the requested colour channels, so the first phase
        // is a fade in.
        Assert.Equal(new Color(1, 0, 0, 0), image.Color);

        // the alpha near the end of each of the four phases (frames of 0.05 s): up, down, up, down
        var ends = new List<float>();
        for (int frame = 1; frame <= 40; frame++)
        {
            Host.RunFrame(0.05f);
            // Frames 9, 19, 29 and 39 lie 0.45 s into their phase, where a fade is about nine
            // tenths done. The bounds of 0.8 and 0.2 leave room for rounding in the summed frame
            // times.
            if (frame % 10 == 9) ends.Add(image.Color.A);
        }
        Assert.True(ends[0] > 0.8f && ends[1] < 0.2f && ends[2] > 0.8f && ends[3] < 0.2f, string.Join(" ", ends));
        // Four more frames take the clock clearly past the last phase, so the end does not hang on
        // rounding at exactly 2 s.
        Host.RunFrames(4, 0.05f);
        Assert.False(shake._canUpdate);
        Assert.Equal(new Color(1, 0, 0, 0), image.Color);

        ShakeColor.StartShake(go, 4f, Color.White, 1);
        // A second start reuses the component already on the object and switches it on again, so
        // repeated flashes do not pile up components.
        Assert.Same(shake, go.Get<ShakeColor>());
        Assert.True(shake._canUpdate);
    }
}
