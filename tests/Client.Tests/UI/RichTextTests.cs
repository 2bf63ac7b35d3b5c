/*
 * Tests chat markup in two stages: RichText.ParseMarkup turns a source string into shown text plus
 * a list of emoticon and link entries, and a RichText component places image and button objects
 * from that list. The host's SmiliesLoader supplies the emoticon keys, the two object templates
 * and the link bindings, so tests fill it before they set a text. Placement tests compare the
 * child objects with the character positions of the text's own layout. Button presses are observed
 * through a Lua function that records them.
 */
using System.Numerics;
using UIEx;
using Velmoranth.Client.Tests.LuaHost;
using Velmoranth.Engine;
using Velmoranth.Engine.UI;

namespace Velmoranth.Client.Tests.UI;

/// <summary>The chat markup, and the emoticon images and link buttons laid over a chat text.</summary>
[Collection(ClientStaticsCollection.Name)]
public sealed class RichTextTests : IDisposable
{
    private const string FontPath = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";
    /// <summary>
    /// Loaded on first use and shared by the tests, so the parsing cases, which lay out no text,
    /// never open the font file.
    /// </summary>
    private static readonly Lazy<FontAsset> s_font = new(() => FontAsset.Load(FontPath));
    /// <summary>
    /// Two ideographic spaces, the gap an emoticon leaves in the shown text for its image to cover.
    /// </summary>
    private const string Sp = "\u3000\u3000";

    private readonly LuaHostKit _kit = new LuaHostKit().StartLua();
    private readonly SmiliesLoader _loader;

    public RichTextTests()
    {
        _loader = SmiliesLoader.Of(_kit.Host);
        // Pressing a link button ends in this Lua function. It records the text object's name and
        // the link digit, as in "Chat 2".
        _kit.Run("""
            Clicks = {}
            CtrlManager = { LinkTextClick = function(go, id) Clicks[#Clicks + 1] = go.Name .. ' ' .. id end }
            """);
    }

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Writes an entry as type:id:start:end:link digit, where type 0 is an emoticon and 1 a link;
    /// an emoticon has no digit, so its entry ends in a colon.
    /// </summary>
    private static string Describe(List<SmiliesData> list) =>
        string.Join(" ", list.Select(d => $"{d.type}:{d.m_strId}:{d.m_iStartIndex}:{d.m_iEndIndex}:{d.m_strLinkid}"));

    /// <summary>
    /// An emoticon's end is its start plus the digits consumed, not the two spaces: "#007" matches
    /// key 7 and gives 0 to 3. Digits that do not belong to the key stay as text, so "#123" with
    /// key 12 leaves "3". A number above 2147483647 finds no key. A link's start is the character
    /// before "[" and its end is the first "]", so "a[$1item]b" gives 0 and 6, and a link at the
    /// very start gives -1. Without a closing bracket the digit is stripped but no entry is made.
    /// </summary>
    [Theory]
    [InlineData("hi#12x", "12", "hi" + Sp + "x", "0:12:2:4:")]
    [InlineData("#123", "12", Sp + "3", "0:12:0:2:")]
    [InlineData("#123", "5", "#123", "")]
    [InlineData("#007", "7", Sp, "0:7:0:3:")]
    [InlineData("##12#", "12", "#" + Sp + "#", "0:12:1:3:")]
    [InlineData("#12#12", "12", Sp + Sp, "0:12:0:2: 0:12:2:4:")]
    [InlineData("<color=#12>x</color>", "12", "<color=#12>x</color>", "")]
    [InlineData("#99999999999", "9", Sp + "9999999999", "0:9:0:1:")]
    [InlineData("#21474836470", "2147483647", Sp + "0", "0:2147483647:0:10:")]
    [InlineData("#21474836480", "2147483648", "#21474836480", "")]
    [InlineData("#000000000000012", "12", Sp, "0:12:0:15:")]
    [InlineData("a[$1item]b", "12", "a[item]b", "1:[$1item]:0:6:1")]
    [InlineData("[$9go] #12", "12", "[go] " + Sp, "1:[$9go]:-1:3:9 0:12:5:7:")]
    [InlineData("a[$0item]b", "12", "a[$0item]b", "")]
    [InlineData("a[$xitem]b", "12", "a[$xitem]b", "")]
    [InlineData("a[$2item", "12", "a[item", "")]
    [InlineData("x[$3#12]#12", "12", "x[#12]" + Sp, "1:[$3#12]:0:5:3 0:12:6:8:")]
    [InlineData("a[$1b[$2c]d]", "12", "a[b[$2c]d]", "1:[$1b[$2c]:0:7:1")]
    public void The_markup_makes_spaces_for_emoticons_and_strips_the_link_digit(string source, string key, string shown, string entries)
    {
        // One key is registered per case, so what matches depends on that key alone: "#123" is an
        // emoticon for 12 and plain text for 5.
        _loader.AddSmilies(key, "ui/face", "f");
        var list = new List<SmiliesData>();

        var processed = RichText.ParseMarkup(source, _loader, list);

        Assert.Equal(shown, processed);
        Assert.Equal(entries, Describe(list));
    }

    private RichText MakeText(TextAnchor alignment, float width = 300, int fontSize = 20)
    {
        // The object's name is part of what a link click reports, so the click test depends on
        // "Chat".
        var rt = RectTransform.Create("Chat", null, _kit.Host);
        rt.SizeDelta = new Vector2(width, 100);
        var text = rt.SceneObject.Add<RichText>();
        text.Font = s_font.Value;
        text.FontSize = fontSize;
        text.Alignment = alignment;
        return text;
    }

    /// <summary>
    /// Must run before a text is set, because the objects are made while the text is being set. The
    /// templates are 10 by 10, so the sizes the tests expect are given by RichText and not by the
    /// template.
    /// </summary>
    private void WithTemplates()
    {
        _loader.AddSmilies("12", "ui/face", "f12");
        _loader.m_prefabSmilies = new Template(SmiliesLoader.SmiliesTemplate, new TemplateNode
        {
            Name = SmiliesLoader.SmiliesTemplate,
            Rect = new RectTransformData(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(10, 10)),
            Components = [new TemplateComponent { TypeId = "Image" }],
        });
        _loader.m_prefabLinkes = new Template(SmiliesLoader.LinkTemplate, new TemplateNode
        {
            Name = SmiliesLoader.LinkTemplate,
            Rect = new RectTransformData(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(10, 10)),
            Components = [new TemplateComponent { TypeId = "Empty4Raycast" }, new TemplateComponent { TypeId = "Button" }],
        });
    }

    /// <summary>Sets the text with the rect as tall as the text (as a size fitter would), so the drawn layout
    /// and the measured one agree.</summary>
    private static void Show(RichText text, string markup)
    {
        // This first assignment is there to measure: PreferredHeight needs the parsed text and the
        // final width.
        text.text = markup;
        text.RectTransform!.SizeDelta = new Vector2(text.RectTransform.SizeDelta.X, text.PreferredHeight);
        // Going through an empty text makes the next assignment a real change. Assigning the same
        // markup directly could be ignored, leaving the objects where the old height had put them.
        text.text = "";
        text.text = markup;
    }

    /// <summary>Top-left corner of a child (pivot top-left) in the text's local space.</summary>
    private static Vector2 TopLeft(RichText text, SceneObject child)
    {
        var rt = (RectTransform)child.Transform;
        // The anchor's point in the parent's rect plus the anchored offset gives the pivot, which
        // is the top-left corner for these children.
        return text.RectTransform!.Rect.PointAt(rt.AnchorMin) + rt.AnchoredPosition;
    }

    /// <summary>Cursor of a character as drawn, in the text's local space (units).</summary>
    private static Vector2 Drawn(RichText text, int index) => text.Layout!.Characters[index].Cursor / text.PixelsPerUnit;

    public static TheoryData<TextAnchor> Alignments => new()
    {
        TextAnchor.UpperLeft, TextAnchor.UpperCenter, TextAnchor.UpperRight, TextAnchor.MiddleLeft, TextAnchor.MiddleCenter,
        TextAnchor.MiddleRight, TextAnchor.LowerLeft, TextAnchor.LowerCenter, TextAnchor.LowerRight,
    };

    [Theory]
    [MemberData(nameof(Alignments))]
    public void An_emoticon_image_sits_on_its_two_spaces_and_a_link_button_over_its_text_in_every_alignment(TextAnchor alignment)
    {
        WithTemplates();
        var text = MakeText(alignment);

        Show(text, "ab#12 [$4link]");

        Assert.Equal("ab" + Sp + " [link]", text.text);
        var face = text.SceneObject.Find("face_12")!;
        // The emoticon follows "ab", so its first space is character 2; the image is shifted from
        // that character's cursor by a fixed 4 and 4.5 units.
        var expected = Drawn(text, 2) + new Vector2(4, 4.5f);
        Assert.Equal(expected.X, TopLeft(text, face).X, 0.01f);
        Assert.Equal(expected.Y, TopLeft(text, face).Y, 0.01f);
        Assert.Equal(new Vector2(30, 30), ((RectTransform)face.Transform).SizeDelta);

        var button = text.SceneObject.Find("link_[$4link]")!;
        // The left edge is shifted by an amount that depends on the horizontal alignment: 5 for
        // left, 2.5 for centre, -5 for right.
        float c = alignment.Horizontal() switch { 0 => 5, 0.5f => 2.5f, _ => -5 };
        var start = Drawn(text, text.text.IndexOf('[') - 1);   // a link is placed from the character before "["
        var end = text.Layout!.Characters[text.text.IndexOf(']')];
        var brt = (RectTransform)button.Transform;
        Assert.Equal(start.X + c, TopLeft(text, button).X, 0.01f);
        Assert.Equal(end.Cursor.Y / text.PixelsPerUnit, TopLeft(text, button).Y, 0.01f);
        // The right edge lies 5 before the end of "]" in every alignment, so the width has to give
        // back the shift c applied on the left.
        Assert.Equal(end.Cursor.X + end.Width - start.X - c - 5, brt.SizeDelta.X, 0.01f);
        Assert.Equal(25, brt.SizeDelta.Y);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft)]
    [InlineData(TextAnchor.MiddleCenter)]
    [InlineData(TextAnchor.LowerRight)]
    public void A_link_over_three_lines_gets_a_button_on_each_line(TextAnchor alignment)
    {
        WithTemplates();
        var text = MakeText(alignment, width: 200);
        // At 200 units wide and font size 20 this wraps onto exactly three lines, which the line
        // check below confirms before the buttons are examined.
        const string body = "aaaa bbbb cccc dddd eeee ffff";

        Show(text, "x [$7" + body + "] y");

        var layout = text.Layout!;
        int close = text.text.IndexOf(']');
        // Counts the lines that begin at or before the character; one less is its line index. With
        // lines starting at 0, 12 and 24, character 13 gives 2 - 1 = 1.
        int closeLine = layout.Lines.Count(l => l.StartCharIndex <= close) - 1;
        int openLine = layout.Lines.Count(l => l.StartCharIndex <= 1) - 1;
        Assert.Equal((0, 2), (openLine, closeLine));
        var buttons = text.Transform.Children.Select(c => c.SceneObject).Where(o => o.ActiveSelf && o.Name.StartsWith("link_")).ToList();
        // A link that spans lines gets a numbered suffix from _1 on; a link on a single line keeps
        // the bare name, as the other tests look it up.
        Assert.Equal(["link_[$7" + body + "]_1", "link_[$7" + body + "]_2", "link_[$7" + body + "]_3"], buttons.Select(b => b.Name));
        for (int k = 0; k < 3; k++)
            Assert.Equal(layout.Lines[k].TopY / text.PixelsPerUnit, TopLeft(text, buttons[k]).Y, 1.0f);
        // The three buttons carry equal bindings, so a press on any line reports the same text and
        // digit.
        Assert.All(buttons, b => Assert.Equal(new LinkData(text, "7"), _loader.BindingOf(b)));
    }

    [Fact]
    public void A_link_at_the_start_gets_its_button_from_the_first_character()
    {
        WithTemplates();
        var text = MakeText(TextAnchor.UpperLeft);

        Show(text, "[$1go] x");

        // There is no character before "[", so the entry keeps -1 and placement has to fall back
        // to character 0.
        Assert.Equal(-1, text.smiliesData[0].m_iStartIndex);
        var button = text.SceneObject.Find("link_[$1go]")!;
        Assert.Equal(Drawn(text, 0).X + 5, TopLeft(text, button).X, 0.01f);
        Assert.Same(button, text.smiliesData[0].m_obj);
    }

    [Fact]
    public void A_new_text_unbinds_every_button_of_the_old_links_and_a_reused_button_reports_the_current_digit()
    {
        WithTemplates();
        var text = MakeText(TextAnchor.UpperLeft, width: 200);
        Show(text, "x [$7aaaa bbbb cccc dddd eeee ffff] y");
        // Collected before the text changes, so the old buttons can still be examined after some
        // of them are hidden.
        var old = text.Transform.Children.Select(c => c.SceneObject).Where(o => o.ActiveSelf && o.Name.StartsWith("link_")).ToList();
        Assert.Equal(3, old.Count);

        // Needs one button where three were in use, so one is taken over and the other two are
        // hidden.
        text.text = "[$2zz]";

        Assert.All(old.Where(o => !o.ActiveSelf), o => Assert.Null(_loader.BindingOf(o)));
        var live = text.Transform.Children.Select(c => c.SceneObject).Single(o => o.ActiveSelf && o.Name.StartsWith("link_"));
        Assert.Contains(live, old);   // re-used
        // The button was bound to 7 before; the recorded "Chat 2" shows that it was bound anew and
        // not just shown again.
        live.Get<Button>()!.Press();
        Assert.Equal("Chat 2", _kit.Run("return table.concat(Clicks, ',')"));
        // One binding is left in the loader, that of the live button; entries for hidden buttons
        // would pile up here.
        Assert.Single(_loader.m_dicLinkText);
    }

    [Fact]
    public void Setting_the_same_plain_text_twice_changes_nothing_the_second_time_and_an_empty_text_clears()
    {
        WithTemplates();
        var text = MakeText(TextAnchor.UpperLeft);
        text.text = "hello";
        var list = text.smiliesData;

        text.text = "hello";
        // Compares the list by reference, as an equal but newly made list would not show that the
        // second assignment was skipped.
        Assert.Same(list, text.smiliesData);

        text.text = "#12";
        Assert.True(text.SceneObject.Find("face_12")!.ActiveSelf);
        // Null is taken as an empty text. The emoticon object is hidden but not destroyed, which
        // is why Find still returns it below.
        text.text = null!;
        Assert.Equal("", text.text);
        Assert.False(text.SceneObject.Find("face_12")!.ActiveSelf);
        Assert.Empty(text.smiliesData);
    }

    [Fact]
    public void Without_templates_the_text_is_parsed_but_gets_no_objects()
    {
        _loader.AddSmilies("12", "ui/face", "f12");
        var text = MakeText(TextAnchor.UpperLeft);

        text.text = "a#12[$1b]";

        // Parsing does not depend on the templates: the spaces and both entries are there although
        // no child object is made.
        Assert.Equal("a" + Sp + "[b]", text.text);
        Assert.Equal(2, text.smiliesData.Count);
        Assert.Equal(0, text.Transform.ChildCount);
    }

    [Fact]
    public void The_emoticon_table_from_Lua_skips_incomplete_and_repeated_entries()
    {
        // Key 1 and key '1' are the same key, and the first one stays with its sprites a, b and c.
        // Key 2 lacks ab and is dropped, '007' is kept as written, and the entry under the named
        // field k counts like the others. The second call passes three elements instead of two and
        // changes neither the entries nor the path.
        _kit.Run("""
            Util.LoadSmilitesData({ '', {
                { key = 1, sprite = 'a|b|c', ab = 'ui/face' },
                { key = '1', sprite = 'x', ab = 'ui/other' },
                { key = 2, sprite = 'd' },
                { key = '007', sprite = 'e', ab = 'ui/face' },
                k = { key = 3, sprite = 'f', ab = 'ui/face' },
            } })
            Util.LoadSmilitesData({ 'x', {}, 'too many' })
            """);

        Assert.Equal(["007", "1", "3"], _loader.m_dicSmilies.Keys.Order());
        Assert.Equal(["a", "b", "c"], _loader.m_dicSmilies["1"].sprites);
        Assert.Equal("", _loader.m_strSmiliesAbPath);
        // KeyOf goes from a number to the key spelled in plain decimal, so 1 finds "1".
        Assert.Equal("1", _loader.KeyOf(1));
        Assert.Null(_loader.KeyOf(7));   // "007" is not how 7 is written
    }
}
