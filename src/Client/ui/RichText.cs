using System.Globalization;
using System.Numerics;
using System.Text;
using FrameworkX;
using Velmoranth.Engine;
using Velmoranth.Engine.UI;
using Velmoranth.Lua;

namespace UIEx;

/// <summary>
/// A text element that reads the chat markup: "#" and digits show an emoticon (room kept by two ideographic
/// spaces, an image laid over them), "[$N...]" with N from 1 to 9 is a link (shown without "$N", an invisible
/// button laid over each of its lines; a click calls Lua "CtrlManager.LinkTextClick" with the text's object
/// and N). Emoticon images ("face_" + key) and link buttons ("link_" + link text) are children of the text,
/// switched off and re-used when the text changes.
/// </summary>
[LuaType(Members = ["text", "smiliesData", "preferredWidth", "preferredHeight", "resetSmiliesDataPosition"])]
public class RichText : Text
{
    private const string FacePrefix = "face_";
    private const string LinkPrefix = "link_";
    private const string ColorTag = "<color=";
    private const char IdeographicSpace = '\u3000';

    private static readonly string[] LinkDigits = ["1", "2", "3", "4", "5", "6", "7", "8", "9"];

    public List<SmiliesData> m_lstSmiliesData = new();

    private SmiliesLoader Loader => SmiliesLoader.Of(Host);

    /// <summary>The processed display text; setting it parses the markup and places the objects.</summary>
    public string text
    {
        get => Content;
        set => SetText(value);
    }

    /// <summary>The emoticons and links of the current text.</summary>
    public List<SmiliesData> smiliesData => m_lstSmiliesData;

    public float preferredWidth => PreferredWidth;

    public float preferredHeight => PreferredHeight;

    private void SetText(string? value)
    {
        if (string.IsNullOrEmpty(value))
        {
            if (Content.Length == 0) return;
            Content = "";
            cleanSmiliesData();
            return;
        }
        var list = new List<SmiliesData>();
        var processed = ParseMarkup(value, Loader, list);
        if (processed != Content || list.Count > 0)
        {
            Content = processed;
            generateSmiliesData(list);
        }
    }

    /// <summary>
    /// The display text of chat markup, with its emoticons and links added to <paramref name="into"/>. A "#"
    /// (not right after "&lt;color=") followed by digits takes the longest prefix of the digits whose number
    /// is an emoticon key; "[$N" (N 1 to 9) opens a link up to the first "]", whose body is copied unchanged.
    /// </summary>
    public static string ParseMarkup(string source, SmiliesLoader? table, List<SmiliesData> into)
    {
        var sb = table?.Scratch ?? new StringBuilder(source.Length);
        sb.Clear();
        int n = source.Length;
        int i = 0;
        while (i < n)
        {
            // Plain text up to the next character that may open markup goes over in one piece.
            int plain = source.AsSpan(i).IndexOfAny('#', '[');
            if (plain != 0)
            {
                int run = plain < 0 ? n - i : plain;
                sb.Append(source, i, run);
                i += run;
                if (i >= n) break;
            }
            char ch = source[i];
            if (ch == '#' && table is not null && !(i >= ColorTag.Length && source.AsSpan(i - ColorTag.Length, ColorTag.Length).SequenceEqual(ColorTag)))
            {
                int run = 0;
                while (i + 1 + run < n && char.IsAsciiDigit(source[i + 1 + run])) run++;
                if (MatchCode(source.AsSpan(i + 1, run), table, out int k, out string? key))
                {
                    int start = sb.Length;
                    sb.Append(IdeographicSpace).Append(IdeographicSpace);
                    into.Add(new SmiliesData(0, key!, start, start + k));
                    i += 1 + k;
                    continue;
                }
            }
            else if (ch == '[' && i + 2 < n && source[i + 1] == '$' && source[i + 2] is >= '1' and <= '9')
            {
                int close = source.IndexOf(']', i + 3);
                int start = sb.Length - 1;
                sb.Append('[');
                if (close < 0)
                {
                    sb.Append(source, i + 3, n - i - 3);
                    break;
                }
                sb.Append(source, i + 3, close - i - 3);
                into.Add(new SmiliesData(1, source.Substring(i, close - i + 1), start, sb.Length, LinkDigits[source[i + 2] - '1']));
                sb.Append(']');
                i = close + 1;
                continue;
            }
            sb.Append(ch);
            i++;
        }
        return sb.ToString();
    }

    /// <summary>The longest prefix of <paramref name="digits"/> that parses as a 32-bit integer whose decimal
    /// text is a key. Digits beyond ten after the leading zeros can never parse, so they are not tried.</summary>
    private static bool MatchCode(ReadOnlySpan<char> digits, SmiliesLoader table, out int length, out string? key)
    {
        int zeros = 0;
        while (zeros < digits.Length && digits[zeros] == '0') zeros++;
        for (length = Math.Min(digits.Length, zeros + 10); length > 0; length--)
        {
            if (!int.TryParse(digits[..length], NumberStyles.None, CultureInfo.InvariantCulture, out int number)) continue;
            key = table.KeyOf(number);
            if (key is not null) return true;
        }
        key = null;
        return false;
    }

    /// <summary>Switches off the text's emoticon and link children, unbinds every link button and empties the list.</summary>
    public void cleanSmiliesData()
    {
        if (m_lstSmiliesData.Count == 0) return;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var go = children[i].SceneObject;
            if (go.Name.StartsWith(LinkPrefix, StringComparison.Ordinal) || go.Name.StartsWith(FacePrefix, StringComparison.Ordinal))
                go.SetActive(false);
        }
        var loader = Loader;
        foreach (var data in m_lstSmiliesData)
        {
            if (data.type != 1) continue;
            if (data.buttons is not null)
                foreach (var b in data.buttons) loader.Unbind(b);
            loader.Unbind(data.m_obj);
        }
        m_lstSmiliesData.Clear();
    }

    /// <summary>Where the objects are laid out from: the measured size, the alignment point and the rect's pivot.</summary>
    private readonly record struct Frame(float W, float H, Vector2 Ap, Vector2 Base, float Ppu, IReadOnlyList<CharacterInfo> Chars);

    private Frame Measure(bool heightFromRect)
    {
        var rt = RectTransform;
        float w, h;
        if (heightFromRect)
        {
            w = HorizontalOverflow == HorizontalWrapMode.Overflow ? PreferredWidth : rt?.Size.X ?? 0;
            h = VerticalOverflow == VerticalWrapMode.Overflow ? PreferredHeight : rt?.Size.Y ?? 0;
        }
        else
        {
            h = PreferredHeight;
            w = HorizontalOverflow == HorizontalWrapMode.Overflow ? PreferredWidth : rt?.Size.X ?? 0;
        }
        var ap = new Vector2(Alignment.Horizontal(), Alignment.Vertical());
        var p = rt?.Pivot ?? new Vector2(0.5f, 0.5f);
        var chars = LayoutCharacters;
        var b = new Vector2(w * (0.5f - ap.X) + w * (p.X - 0.5f), h * (0.5f - ap.Y) + h * (p.Y - 0.5f));
        float ppu = PixelsPerUnit > 0 ? PixelsPerUnit : 1;
        return new Frame(w, h, ap, b, ppu, chars);
    }

    /// <summary>Lays the emoticon images and link buttons of a new list over the text.</summary>
    private void generateSmiliesData(List<SmiliesData> list)
    {
        cleanSmiliesData();
        m_lstSmiliesData = list;
        if (list.Count == 0 || Font is null) return;
        var f = Measure(heightFromRect: false);
        var loader = Loader;
        int count = f.Chars.Count;
        foreach (var data in list)
        {
            // A link at the very start records −1; it is laid out from the first character.
            int start = data.type == 1 && data.m_iStartIndex == -1 ? 0 : data.m_iStartIndex;
            if (start < 0 || start >= count) continue;
            var P = f.Base + f.Chars[start].Cursor / f.Ppu;
            var Q = P;
            if (data.m_iEndIndex >= 0 && data.m_iEndIndex < count)
            {
                var end = f.Chars[data.m_iEndIndex];
                Q = f.Base + new Vector2((end.Cursor.X + end.Width) / f.Ppu, end.Cursor.Y / f.Ppu);
            }
            if (data.type == 0) PlaceEmoticon(loader, data, f, P);
            else PlaceLink(loader, data, f, P, Q);
        }
    }

    private void PlaceEmoticon(SmiliesLoader loader, SmiliesData data, in Frame f, Vector2 P)
    {
        if (loader.m_prefabSmilies is null || !loader.m_dicSmilies.TryGetValue(data.m_strId, out var info)) return;
        var go = Child(loader.m_prefabSmilies, FacePrefix + data.m_strId);
        if (go?.Transform is not RectTransform rt) return;
        float size = 1.5f * FontSize;
        rt.SetAnchors(f.Ap, f.Ap);
        rt.Pivot = new Vector2(0, 1);
        rt.AnchoredPosition = P + new Vector2(0, 4.5f);
        rt.SizeDelta = new Vector2(size, size);
        data.m_obj = go;
        var image = go.Get<Image>();
        if (image is null || info.sprites.Length == 0) return;
        if (info.sprites.Length == 1)
        {
            loader.StopFrames(image);
            rt.AnchoredPosition = P + new Vector2(4, 4.5f);
            loader.SetSprite(image, info.abpath, info.sprites[0]);
        }
        else loader.PlayFrames(image, info.abpath, info.sprites);
    }

    private void PlaceLink(SmiliesLoader loader, SmiliesData data, in Frame f, Vector2 P, Vector2 Q)
    {
        float fs = FontSize;
        if (loader.m_prefabLinkes is null || fs <= 0) return;
        float c = f.Ap.X switch { 0 => 5, 0.5f => 2.5f, 1 => -5, _ => 0 };
        if (P.Y <= Q.Y)
        {
            MakeButton(loader, data, f, LinkPrefix + data.m_strId, P.X + c, Q.X, Q.Y);
            return;
        }
        float dy = P.Y - Q.Y;
        int lines = (int)(dy / fs);
        float L = lines >= 2 ? MathF.Truncate(dy / lines) : MathF.Truncate(dy);
        for (int k = 0; k < 5; k++)
        {
            float y = P.Y - k * L;
            bool last = P.Y - (k + 1) * L < Q.Y;
            float from = k == 0 ? P.X + c : 0;
            float to = last ? Q.X : f.W;
            MakeButton(loader, data, f, LinkPrefix + data.m_strId + "_" + (k + 1).ToString(CultureInfo.InvariantCulture), from, to, y);
            if (last) break;
        }
    }

    private void MakeButton(SmiliesLoader loader, SmiliesData data, in Frame f, string name, float from, float to, float y)
    {
        var go = Child(loader.m_prefabLinkes!, LinkPrefix);
        if (go?.Transform is not RectTransform rt) return;
        go.Name = name;
        float w = from < to ? to - from : f.Ap.X switch
        {
            0 => f.W - from,
            0.5f => f.W * 0.5f - from,
            1 => MathF.Abs(from),
            _ => 100,
        };
        rt.SetAnchors(f.Ap, f.Ap);
        rt.Pivot = new Vector2(0, 1);
        rt.SizeDelta = new Vector2(w - 5, FontSize + 5);
        rt.AnchoredPosition = new Vector2(from, y);
        data.m_obj = go;
        (data.buttons ??= new List<SceneObject>()).Add(go);
        loader.Bind(go, this, data.m_strLinkid);
    }

    /// <summary>An inactive child of that name prefix switched on again, else a new copy of the template.</summary>
    private SceneObject? Child(Template template, string name)
    {
        var go = Util.GetGameObject(Transform, null, name);
        if (go is not null) return go;
        go = template.Instantiate(Transform);
        if (go is null) return null;
        go.Transform.LocalScale = Vector3.One;
        go.Name = name;
        go.SetActive(true);
        return go;
    }

    /// <summary>Puts the current objects back over their characters (after the text's rect changed).</summary>
    public void resetSmiliesDataPosition()
    {
        if (Font is null) return;
        var f = Measure(heightFromRect: true);
        foreach (var data in m_lstSmiliesData)
        {
            if (data.m_obj?.Transform is not RectTransform rt || data.m_obj.IsDestroyed) continue;
            int start = data.type == 1 && data.m_iStartIndex == -1 ? 0 : data.m_iStartIndex;
            if (start < 0 || start >= f.Chars.Count) continue;
            rt.AnchoredPosition = f.Base + f.Chars[start].Cursor / f.Ppu;
        }
    }

    protected override void OnDestroyed() => cleanSmiliesData();
}
