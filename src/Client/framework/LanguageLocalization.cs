using Velmoranth.Engine;
using Velmoranth.Engine.UI;

namespace FrameworkX;

/// <summary>Gives the text element on its object the language table's text for <see cref="strLanKey"/>, once,
/// when the component is created. Later changes of the table do not reach it.</summary>
[TemplateComponent("LanguageLocalization")]
public class LanguageLocalization : Component
{
    /// <summary>The text key (from the template).</summary>
    [TemplateField] public string strLanKey = "";

    public Text? _text;

    protected override void OnCreate()
    {
        _text = SceneObject.Get<Text>();
        if (_text is null)
        {
            Host.Log.Error("No find the LanguageLocalization in " + Name);
            return;
        }
        if (!string.IsNullOrEmpty(strLanKey)) _text.Content = LanguageMgr.Get(strLanKey);
    }
}
