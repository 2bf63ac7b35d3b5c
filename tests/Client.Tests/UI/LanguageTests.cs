/*
 * Checks the text table behind LanguageMgr and the LanguageLocalization component that reads it
 * when a label is made. Most tests store texts with SetLanguage, read them back through Get and
 * look for log lines in the PanelHost; the last two instantiate a label from LocalizedTemplate
 * instead. LanguageMgr and AppConst are static, so the class joins a collection whose test classes
 * xUnit does not run in parallel. xUnit makes a new instance, and so a new PanelHost, for each
 * test case.
 */
using System.Numerics;
using FrameworkX;
using Velmoranth.Engine;
using Velmoranth.Engine.UI;

namespace Velmoranth.Client.Tests.UI;

[Collection(ClientStaticsCollection.Name)]
public sealed class LanguageTests : IDisposable
{
    private readonly PanelHost _ui = new(bundles: false);

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Filters the log afresh on each read, so it has to be read after the call under test. The
    /// filter matches the text "no this language key :nokey".
    /// </summary>
    private List<string> Warnings => _ui.Log.Lines(LogLevel.Warning).Where(l => l.Contains("language key")).ToList();

    [Fact]
    public void The_first_text_stored_under_a_key_stays()
    {
        LanguageMgr.SetLanguage("title", "第一");
        LanguageMgr.SetLanguage("title", "第二");
        Assert.Equal("第一", LanguageMgr.Get("title"));
    }

    /// <summary>
    /// The returned text is the same in both rows; CanDebug decides whether the warning is logged.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_missing_key_gives_the_missing_text_and_one_debug_warning(bool debug, int warnings)
    {
        AppConst.CanDebug = debug;
        Assert.Equal("没有 Language 表：nokey", LanguageMgr.Get("nokey"));
        Assert.Equal(warnings, Warnings.Count);
        if (debug) Assert.Equal("no this language key :nokey", Warnings[0]);
    }

    /// <summary>
    /// Surplus values are ignored, with or without a placeholder in the text. The text for a
    /// missing key has a space before its colon here, unlike the one from Get without values, so
    /// the two literals must not be merged.
    /// </summary>
    [Theory]
    [InlineData("hp", "生命 {0}/{1}", new object[] { 3, 10 }, "生命 3/10")]
    [InlineData("one", "第{0}名", new object[] { "一", "ignored" }, "第一名")]
    [InlineData("plain", "没有参数", new object[] { 5 }, "没有参数")]
    [InlineData("missing", null, new object[] { 5 }, "没有 Language 表 ：missing")]
    public void Get_with_values_formats_the_stored_text(string key, string? stored, object[] values, string expected)
    {
        AppConst.CanDebug = true;
        if (stored is not null) LanguageMgr.SetLanguage(key, stored);
        Assert.Equal(expected, LanguageMgr.Get(key, values));
        Assert.Equal(stored is null ? 1 : 0, Warnings.Count);
    }

    /// <summary>
    /// The brace in "{0" is never closed, so formatting fails; the caller gets the raw text instead
    /// of an exception.
    /// </summary>
    [Fact]
    public void A_stored_text_that_is_no_valid_format_comes_back_as_it_is_with_an_error()
    {
        LanguageMgr.SetLanguage("bad", "坏的 {0");
        Assert.Equal("坏的 {0", LanguageMgr.Get("bad", 1));
        Assert.Contains(_ui.Errors, l => l.Contains("language text \"bad\" is not a valid format"));
    }

    [Fact]
    public void Init_writes_its_debug_line()
    {
        AppConst.CanDebug = true;
        LanguageMgr.Init();
        Assert.Contains("LanguageMgr Init", _ui.Log.Lines(LogLevel.Info));
    }

    /// <summary>
    /// With withText false the node carries the localization component alone, which is the
    /// arrangement that logs an error.
    /// </summary>
    private static Template LocalizedTemplate(string key, bool withText) => new("label", new TemplateNode
    {
        Name = "label",
        Rect = new RectTransformData(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(200, 40)),
        Components = withText
            ? [new TemplateComponent { TypeId = "Text" }, new TemplateComponent { TypeId = "LanguageLocalization", Fields = [new("strLanKey", TemplateValue.String(key))] }]
            : [new TemplateComponent { TypeId = "LanguageLocalization", Fields = [new("strLanKey", TemplateValue.String(key))] }],
    });

    [Theory]
    [InlineData("start", "开始游戏", "开始游戏")]
    [InlineData("later", null, "没有 Language 表：later")]
    [InlineData("", null, "keep")]
    public void A_localized_text_takes_its_keyed_text_once_when_made(string key, string? stored, string shown)
    {
        if (stored is not null) LanguageMgr.SetLanguage(key, stored);
        var obj = LocalizedTemplate(key, withText: true).Instantiate(_ui.Assets.UITopRoot, _ui.Host)!;
        var text = obj.Get<Text>()!;
        var loc = obj.Get<LanguageLocalization>()!;
        Assert.Same(text, loc._text);
        // An empty key looks nothing up, so this row supplies its own text and checks that it
        // survives the later store.
        if (key.Length == 0) text.Content = "keep";
        Assert.Equal(shown, text.Content);
        // For the row "later" this fills the very key that was missing. The label still shows the
        // missing text, because the lookup is not repeated.
        LanguageMgr.SetLanguage("later", "迟到");
        Assert.Equal(shown, text.Content);   // not updated afterwards
    }

    [Fact]
    public void A_localized_object_without_a_text_element_logs_its_name()
    {
        LocalizedTemplate("k", withText: false).Instantiate(_ui.Assets.UITopRoot, _ui.Host);
        Assert.Contains("No find the LanguageLocalization in label", _ui.Errors);
    }
}
