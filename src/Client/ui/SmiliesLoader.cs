using System.Globalization;
using FrameworkX;
using FrameworkX.Manager;
using Velmoranth.Engine;
using Velmoranth.Engine.UI;
using Velmoranth.Lua;

namespace UIEx;

/// <summary>
/// The owner, for the whole run, of the emoticon table, the two chat templates ("smilies_item" and
/// "button_link" of bundle "ui/chat") and the link bindings (button to its text and digit). One per host,
/// made on first use (<see cref="Of"/>). Until the templates arrive texts are parsed but get no objects.
/// </summary>
public sealed class SmiliesLoader
{
    public const string ChatBundle = "ui/chat";
    public const string SmiliesTemplate = "smilies_item";
    public const string LinkTemplate = "button_link";
    public const string LinkClickFunction = "CtrlManager.LinkTextClick";

    private readonly EngineHost _host;
    public readonly Dictionary<SceneObject, LinkData> m_dicLinkText = new();
    public readonly object m_objlock = new();
    public string m_strSmiliesAbPath = "";
    public readonly Dictionary<string, SmiliesInfo> m_dicSmilies = new(StringComparer.Ordinal);
    public Template? m_prefabSmilies;
    public Template? m_prefabLinkes;

    // Keys that are an integer written in decimal, by that integer: the parser finds a code's key without
    // making its text.
    private readonly Dictionary<int, string> _keysByNumber = new();

    /// <summary>The parser's buffer (main thread only).</summary>
    internal readonly System.Text.StringBuilder Scratch = new();

    private SmiliesLoader(EngineHost host)
    {
        _host = host;
        // The game manager's sprite frame animator plays them; without it the first sprite stands still.
        PlayFrames = (image, bundle, sprites) =>
        {
            if (Game is { } game) game.FramesActionByData(image.SceneObject, bundle, sprites);
            else SetSprite(image, bundle, sprites[0]);
        };
        StopFrames = image => Game?.RemoveFrameAction(image.SceneObject);
    }

    private static FrameworkX.Manager.GameManager? Game =>
        FrameworkX.AppFacade.Instance.GetManager<FrameworkX.Manager.GameManager>(FrameworkX.ManagerName.Game);

    /// <summary>The loader of a host, made on first use.</summary>
    public static SmiliesLoader Of(EngineHost host) => host.Subsystems.Get(static h => new SmiliesLoader(h));

    /// <summary>Plays the sprites of an animated emoticon on its image (image, bundle, sprite names).</summary>
    public Action<Image, string, string[]> PlayFrames { get; set; }

    /// <summary>Stops a frame animation on an image.</summary>
    public Action<Image> StopFrames { get; set; }

    /// <summary>The key an emoticon code's number stands for, or nothing.</summary>
    public string? KeyOf(int number) => _keysByNumber.GetValueOrDefault(number);

    /// <summary>Adds one emoticon (the first definition of a key wins).</summary>
    public bool AddSmilies(string key, string ab, string sprite)
    {
        if (m_dicSmilies.ContainsKey(key)) return false;
        m_dicSmilies[key] = new SmiliesInfo(ab, sprite.Split('|'));
        if (int.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out int n) &&
            n.ToString(CultureInfo.InvariantCulture) == key)
            _keysByNumber.TryAdd(n, key);
        return true;
    }

    /// <summary>
    /// Takes the emoticon table Lua hands over: an array of exactly two elements, the bundle path and a table
    /// of entries with "key", "sprite" (names split on "|") and "ab". Entries missing a field or repeating a
    /// key are skipped. With a bundle path, loads that bundle and then "ui/chat" for the templates.
    /// </summary>
    public void SetSmiliesData(LuaTable? table)
    {
        if (table is null) return;
        using (table)
        {
            if (table.Length == 2)
            {
                m_strSmiliesAbPath = AsText(table[1]) ?? "";
                if (table[2] is LuaTable entries)
                {
                    using (entries)
                    {
                        foreach (var (_, value) in entries.Pairs())
                        {
                            if (value is not LuaTable entry) { (value as IDisposable)?.Dispose(); continue; }
                            using (entry)
                            {
                                var key = AsText(entry["key"]);
                                var sprite = AsText(entry["sprite"]);
                                var ab = AsText(entry["ab"]);
                                if (key is null || sprite is null || ab is null) continue;
                                AddSmilies(key, ab, sprite);
                            }
                        }
                    }
                }
            }
        }
        if (m_strSmiliesAbPath.Length == 0) return;
        var store = Store;
        if (store is null) return;
        store.AsyncLoadAssetBundle(m_strSmiliesAbPath, null);
        store.AsyncLoadAssetBundle(ChatBundle, (bundle, _) =>
        {
            if (bundle is not Bundle b) return;
            m_prefabSmilies = b.Get<Template>(SmiliesTemplate);
            m_prefabLinkes = b.Get<Template>(LinkTemplate);
        });
    }

    private static string? AsText(object? value)
    {
        switch (value)
        {
            case null: return null;
            case string s: return s;
            case double d: return d.ToString(CultureInfo.InvariantCulture);
            case bool b: return b ? "true" : "false";
            case IDisposable held: held.Dispose(); return null;
            default: return Convert.ToString(value, CultureInfo.InvariantCulture);
        }
    }

    internal ResourceManager? Store => AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource);

    // ---- link bindings ----

    /// <summary>Binds a link button to its text and digit (replacing a binding) and makes its one click
    /// listener call Lua "CtrlManager.LinkTextClick" (the text's object, the digit) while it is bound.</summary>
    public void Bind(SceneObject button, RichText text, string linkId)
    {
        lock (m_objlock) m_dicLinkText[button] = new LinkData(text, linkId);
        if (button.Get<Button>() is not { } b) return;
        b.OnClick.Clear();
        b.OnClick.Add(() =>
        {
            LinkData? data;
            lock (m_objlock) data = m_dicLinkText.GetValueOrDefault(button);
            if (data is not null) Util.CallMethodV2(LinkClickFunction, data.richtext.SceneObject, data.m_strLinkid);
        });
    }

    public void Unbind(SceneObject? button)
    {
        if (button is null) return;
        lock (m_objlock) m_dicLinkText.Remove(button);
    }

    /// <summary>The binding of a button, or nothing.</summary>
    public LinkData? BindingOf(SceneObject button)
    {
        lock (m_objlock) return m_dicLinkText.GetValueOrDefault(button);
    }

    // ---- emoticon sprites ----

    /// <summary>Shows a sprite of an atlas bundle on an image, loading the bundle and making its atlas when it
    /// is not cached yet; the image keeps its width and takes the sprite's proportions.</summary>
    public void SetSprite(Image image, string bundle, string sprite)
    {
        var store = Store;
        if (store is null) return;
        var name = store.GetAbName(bundle);
        var atlas = store.GetAtlas(name);
        if (atlas is not null)
        {
            ApplySprite(image, atlas, sprite);
            return;
        }
        store.AsyncLoadAssetBundle(name, (loaded, error) =>
        {
            if (loaded is not Bundle b)
            {
                Util.LogError("Util: 加载assetBundle失败:" + bundle);
                return;
            }
            var made = store.AddUIAtlas(name, b);
            if (made is null)
            {
                Util.LogError("atlas is null => " + bundle + ", spritename:" + sprite);
                return;
            }
            if (!image.IsDestroyed) ApplySprite(image, made, sprite);
        });
    }

    private void ApplySprite(Image image, UIAtlas atlas, string name)
    {
        var asset = atlas.GetSprite(name);
        if (asset is null) return;
        var sprite = asset.AsSprite();
        if (image.RectTransform is { } rt && sprite.Rect.Width > 0 && sprite.Rect.Height > 0)
        {
            float w = rt.Size.X;
            rt.SetSizeKeepingAnchors(RectAxis.Vertical, w / (sprite.Rect.Width / sprite.Rect.Height));
        }
        image.Sprite = sprite;
        if (atlas.material is { } material) image.Material = material;
    }
}
