using Velmoranth.Engine;
using Velmoranth.Engine.UI;
using Velmoranth.Lua;

namespace FrameworkX;

/// <summary>
/// Flashes a UI image a number of times, started by Lua with <see cref="StartShake(SceneObject, float, LuaTable, int)"/>:
/// phases of <see cref="_onceTime"/> seconds (scaled time) move the image's colour toward the start colour
/// (even phases) and toward its transparent form (odd ones); after twice the number of times it ends
/// transparent. It stays on its object and the next start re-uses it.
/// </summary>
[TemplateComponent("ShakeColor")]
[LuaType(Members = ["StartShake", "_damageImage", "damaged", "_flashSpeed", "_canUpdate", "_shakeTimes", "_onceTime", "_culTime",
    "_startIndex"])]
public class ShakeColor : Component
{
    public Image? _damageImage;

    /// <summary>Not read.</summary>
    public bool damaged;

    public float _flashSpeed;
    public Color _startColor = Color.Black;
    public Color _endColor = Color.Black;
    public bool _canUpdate;
    public int _shakeTimes;

    /// <summary>Half a period.</summary>
    public float _onceTime;

    /// <summary>The phase clock.</summary>
    public float _culTime;

    /// <summary>The phase.</summary>
    public int _startIndex;

    /// <summary>Starts a flash of <paramref name="go"/>'s image; the colour from Lua is a table {r, g, b, a}
    /// (a defaults to 1).</summary>
    public static void StartShake(SceneObject? go, float speed, LuaTable? startColor, int times)
    {
        Color colour;
        using (startColor) colour = ColorOf(startColor);
        StartShake(go, speed, colour, times);
    }

    [LuaHide]
    public static void StartShake(SceneObject? go, float speed, Color startColor, int times)
    {
        if (!EngineObject.IsAlive(go)) return;
        var shake = go!.Get<ShakeColor>() ?? go.Add<ShakeColor>();
        shake._damageImage = go.Get<Image>();
        shake._canUpdate = true;
        shake._flashSpeed = speed;
        shake._startColor = startColor;
        shake._shakeTimes = times;
        shake._endColor = startColor.WithAlpha(0);
        if (shake._damageImage is not null) shake._damageImage.Color = shake._endColor;
        shake._onceTime = 2 * startColor.A / speed;
        shake._startIndex = 0;
    }

    private static Color ColorOf(LuaTable? t)
    {
        if (t is null) return Color.Black;
        static float Part(LuaTable t, string key, float fallback) =>
            t[key] is { } v && double.TryParse(Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture),
                System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var d) ? (float)d : fallback;
        return new Color(Part(t, "r", 0), Part(t, "g", 0), Part(t, "b", 0), Part(t, "a", 1));
    }

    protected override void OnUpdate()
    {
        if (!_canUpdate || !EngineObject.IsAlive(_damageImage)) return;
        float dt = Host.Time.DeltaTime;
        _culTime += dt;
        if (_culTime >= _onceTime)
        {
            _culTime = 0;
            _startIndex++;
        }
        if (_startIndex < 2 * _shakeTimes)
        {
            var toward = _startIndex % 2 == 0 ? _startColor : _endColor;
            var c = _damageImage!.Color;
            _damageImage.Color = c + (toward - c) * Math.Clamp(_flashSpeed * dt, 0f, 1f);
            return;
        }
        _damageImage!.Color = _endColor;
        _canUpdate = false;
    }
}
