using System.Globalization;
using Velmoranth.Engine;
using Velmoranth.Engine.UI;
using Velmoranth.Lua;
using Velmoranth.Platform.Tweening;

namespace UIEx;

/// <summary>
/// A radial cooldown fill on scaled game time: the fill runs from "from" down to "to" over the cooldown
/// length, and the first text below the image counts the whole seconds left, changed only when the number
/// changes. At the end the completion function gets the object and the object is switched off, before that
/// frame's fill is set. A cooldown of length 0 (or less) ends on its first frame.
/// </summary>
[LuaType(Members = ["BeginAnimate"])]
public class SkillCoolDownAnimate : Component
{
    public LuaFunction? m_funComplete;
    public float m_fCDTime;
    public Image? m_imgImg;
    public Text? m_textSkillCD;
    public float startTime;
    public float speed;
    public float fromValue, toValue, deltaTime, currentValue;
    public float curShowCDTime;
    private bool _running;

    /// <summary>Starts (or restarts) the cooldown; the object's tweens named after it stop.</summary>
    public void BeginAnimate(float from, float to, float cdTime, LuaFunction? func)
    {
        startTime = (float)Host.Time.Time;
        Tweens.Stop(SceneObject, SceneObject.Name);
        m_fCDTime = cdTime;
        fromValue = from;
        toValue = to;
        if (!ReferenceEquals(m_funComplete, func)) m_funComplete?.Dispose();
        m_funComplete = func;
        speed = cdTime > 0 ? (from - to) / cdTime : 0;
        curShowCDTime = 0;
        _running = true;
        SceneObject.SetActive(true);
        m_imgImg = SceneObject.Get<Image>();
        m_textSkillCD = m_imgImg is null ? null : m_imgImg.SceneObject.FindAllInChildren<Text>(includeInactive: true).FirstOrDefault();
    }

    protected override void OnUpdate()
    {
        if (!_running) return;
        deltaTime = (float)Host.Time.Time - startTime;
        // Without a length there is nothing to run down: the end value at once.
        currentValue = m_fCDTime > 0 ? fromValue - deltaTime * speed : toValue;
        if (currentValue <= toValue)
        {
            m_funComplete?.Call(SceneObject);
            SceneObject.SetActive(false);
        }
        if (EngineObject.IsAlive(m_imgImg)) m_imgImg!.FillAmount = currentValue;
        if (!EngineObject.IsAlive(m_textSkillCD)) return;
        float shown = MathF.Ceiling(m_fCDTime * currentValue);
        if (shown == curShowCDTime) return;
        m_textSkillCD!.Content = ((int)shown).ToString(CultureInfo.InvariantCulture);
        curShowCDTime = shown;
    }

    protected override void OnDestroyed()
    {
        m_funComplete?.Dispose();
        m_funComplete = null;
    }
}
