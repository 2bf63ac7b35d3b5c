using Velmoranth.Engine;
using Velmoranth.Engine.UI;
using Velmoranth.Lua;

namespace UIEx;

/// <summary>
/// Flashes a UI image a number of times: phases of <see cref="_onceTime"/> seconds alternate between moving
/// the colour toward the start colour (even phases) and toward its transparent copy (odd), each frame by
/// <see cref="_flashSpeed"/> × frame time of the way; after 2 × <see cref="_shakeTimes"/> phases the image
/// is left transparent. The component stays on its object and the next <see cref="StartShake"/> re-uses it.
/// </summary>
[LuaType]
public class ShakeColor : Component
{
    public Image? _damageImage;
    public bool damaged;
    public float _flashSpeed;
    public Color _startColor = Color.Black;
    public Color _endColor = Color.Black;
    public bool _canUpdate;
    public int _shakeTimes;
    public float _onceTime;
    public float _culTime;
    public int _startIndex;

    /// <summary>Starts a flash of <paramref name="times"/> on and off on the object's image.</summary>
    public static ShakeColor? StartShake(SceneObject? go, float speed, Color startColor, int times)
    {
        if (!EngineObject.IsAlive(go)) return null;
        var shake = go!.Get<ShakeColor>() ?? go.Add<ShakeColor>();
        shake._damageImage = go.Get<Image>();
        shake._canUpdate = true;
        shake._flashSpeed = speed;
        shake._startColor = startColor;
        shake._shakeTimes = times;
        shake._endColor = startColor with { A = 0 };
        if (shake._damageImage is { } image) image.Color = shake._endColor;
        shake._onceTime = 2 * startColor.A / speed;
        shake._startIndex = 0;
        return shake;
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
        var image = _damageImage!;
        if (_startIndex < 2 * _shakeTimes)
        {
            var toward = _startIndex % 2 == 0 ? _startColor : _endColor;
            image.Color = Color.Lerp(image.Color, toward, _flashSpeed * dt);
        }
        else
        {
            image.Color = _endColor;
            _canUpdate = false;
        }
    }
}
