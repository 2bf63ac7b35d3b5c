using System.Globalization;
using FrameworkX;
using FrameworkX.Manager;
using Velmoranth.Engine;
using Velmoranth.Engine.UI;
using Velmoranth.Lua;

namespace UIEx;

/// <summary>
/// Flips the sprites of UI images through lists of sprites from atlas bundles, one step every few frames:
/// the animated emoticons of the chat and any image Lua animates. One per game manager, which makes it,
/// ticks it every frame right after the time-scale countdown and empties it when it goes. Every animated
/// image is one <see cref="FrameData"/>; an image is hidden (alpha 0) while its sprites load and shown again
/// when its entry goes. A stop holds even when the sprites arrive later, and an entry stopped, or whose image
/// went, before its sprites came goes on its next stepping frame like any other; a live entry whose sprites
/// never came stays hidden.
/// </summary>
public class FrameAnimation
{
    public const int DefaultUpdateSpace = 8;

    /// <summary>The running entries, in start order.</summary>
    public List<FrameData> m_lstFrame = new();

    /// <summary>Guards additions, stop marks and removals on <see cref="m_lstFrame"/>.</summary>
    public readonly object m_objLock = new();

    /// <summary>Scratch list of the entries the current tick removes.</summary>
    public List<FrameData> tmpRemoveLst = new();

    private readonly EngineHost _host;
    private readonly Func<ResourceManager?> _store;

    public FrameAnimation(EngineHost host, Func<ResourceManager?> store)
    {
        _host = host;
        _store = store;
    }

    internal EngineHost Host => _host;

    internal ResourceManager? Store => _store();

    /// <summary>Starts the animation a Lua table describes: "abname" (atlas bundle, default ""), "UpdateSpace"
    /// (read through its text, default 8), "sprites" (a sequence of names; an empty one is ignored) and
    /// "handleobj" (the image's object). Other keys are ignored. The table stays the caller's.</summary>
    public static void Action(LuaTable? table, FrameAnimation? animator)
    {
        if (table is null || animator is null) return;
        var abName = table["abname"]?.ToString() ?? "";
        int space = DefaultUpdateSpace;
        if (table["UpdateSpace"] is { } raw
            && int.TryParse(Convert.ToString(raw, CultureInfo.InvariantCulture), NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed))
            space = parsed;
        string[]? sprites = null;
        if (table.Get<LuaTable>("sprites") is { } list)
        {
            using (list)
            {
                int n = list.Length;
                if (n > 0)
                {
                    sprites = new string[n];
                    for (int i = 0; i < n; i++) sprites[i] = list[i + 1]?.ToString() ?? "";
                }
            }
        }
        ActionByData(table.Get<SceneObject>("handleobj"), abName, sprites, animator, space);
    }

    /// <summary>Starts an animation of <paramref name="sprites"/> from the atlas bundle on the image object,
    /// unless the object is missing, the bundle name is "" or no sprite is named.</summary>
    public static void ActionByData(SceneObject? imageObject, string? abName, IReadOnlyList<string>? sprites, FrameAnimation? animator,
        int updateSpace = DefaultUpdateSpace)
    {
        if (animator is null || !EngineObject.IsAlive(imageObject) || string.IsNullOrEmpty(abName) || sprites is null || sprites.Count == 0)
            return;
        animator.addFrame(imageObject!, abName, sprites, updateSpace);
    }

    /// <summary>Starts or re-uses the entry of the image object: a live entry of that object with other sprite
    /// names loads the new ones (hidden meanwhile, its update space kept); with the same names nothing
    /// changes; without one a new entry is appended.</summary>
    public void addFrame(SceneObject imageObject, string abName, IReadOnlyList<string> sprites, int updateSpace)
    {
        lock (m_objLock)
        {
            foreach (var entry in m_lstFrame)
            {
                if (!entry.m_bLive || !entry.BelongsTo(imageObject)) continue;
                if (entry.HasFrames(sprites)) return;
                entry.m_LoadDone = false;
                entry.setDisplay(false);
                entry.loadSprite(abName, sprites);
                return;
            }
            m_lstFrame.Add(new FrameData(this, imageObject, abName, sprites, updateSpace));
        }
    }

    /// <summary>Stops every entry of the object; each goes, with its image shown, on its next stepping frame.</summary>
    public void removeFrame(SceneObject? imageObject)
    {
        if (imageObject is null) return;
        lock (m_objLock)
        {
            foreach (var entry in m_lstFrame)
                if (entry.BelongsTo(imageObject)) entry.m_bLive = false;
        }
    }

    /// <summary>The per-frame tick: on its stepping frames (frame numbers that are multiples of its update
    /// space; every frame below a space of 2) each loaded entry shows its next sprite, and an entry that was
    /// stopped or lost its image goes with its image shown.</summary>
    public void updateFrameData()
    {
        tmpRemoveLst.Clear();
        int frame = _host.Time.FrameCount;
        // A load finishing inside a step appends to the list; only the entries there at the start step.
        for (int i = 0, n = m_lstFrame.Count; i < n && i < m_lstFrame.Count; i++)
        {
            var entry = m_lstFrame[i];
            if (!entry.StepsIn(frame)) continue;
            bool remove = entry.m_LoadDone ? entry.onUpdate() : entry.IsFinished;
            if (!remove) continue;
            entry.ShowIfAlive();
            tmpRemoveLst.Add(entry);
        }
        if (tmpRemoveLst.Count == 0) return;
        lock (m_objLock)
        {
            foreach (var entry in tmpRemoveLst) m_lstFrame.Remove(entry);
        }
        tmpRemoveLst.Clear();
    }

    /// <summary>Empties the entry list.</summary>
    public void destroyData()
    {
        lock (m_objLock) m_lstFrame.Clear();
        tmpRemoveLst.Clear();
    }

    /// <summary>One animated image.</summary>
    public class FrameData
    {
        public const string ErrorPrefix = "ex :";
        public const string AtlasMissingPrefix = "atlas is null => ";
        public const string LoadFailedPrefix = "Util: 加载assetBundle失败:";

        /// <summary>The animated image.</summary>
        public Image? m_sprite;

        /// <summary>The frames in the order of the names; a name the atlas lacks leaves an empty slot.</summary>
        public Sprite?[] m_arraySprites = [];

        public int m_iCurFrameIndex;
        public bool m_LoadDone;
        public bool m_bLive = true;
        public int m_iUpdateSpace = DefaultUpdateSpace;

        /// <summary>The image is hidden and is shown at the next step.</summary>
        public bool isreset = true;

        private readonly FrameAnimation _owner;
        private readonly SceneObject _imageObject;

        // Each load is numbered, so an answer for sprites asked before the last change is dropped.
        private int _loadNumber;

        public FrameData(FrameAnimation owner, SceneObject imageObject, string abName, IReadOnlyList<string> sprites, int updateSpace)
        {
            _owner = owner;
            _imageObject = imageObject;
            m_bLive = true;
            m_iUpdateSpace = updateSpace;
            try { init(abName, sprites); }
            catch (Exception e) { owner.Host.Log.Error(ErrorPrefix + e.Message); }
        }

        internal bool BelongsTo(SceneObject go) => ReferenceEquals(_imageObject, go);

        internal bool StepsIn(int frame) => m_iUpdateSpace <= 1 || frame % m_iUpdateSpace == 0;

        private bool ImageGone => !EngineObject.IsAlive(m_sprite) || !EngineObject.IsAlive(m_sprite!.SceneObject);

        /// <summary>Stopped, or its image went: the entry is done whether or not its sprites came.</summary>
        internal bool IsFinished => !m_bLive || ImageGone;

        internal bool HasFrames(IReadOnlyList<string> names)
        {
            if (m_arraySprites.Length != names.Count) return false;
            for (int i = 0; i < names.Count; i++)
                if ((m_arraySprites[i]?.Name ?? "") != names[i]) return false;
            return true;
        }

        public void init(string abName, IReadOnlyList<string> sprites)
        {
            m_LoadDone = false;
            m_sprite = _imageObject.Get<Image>()
                ?? throw new InvalidOperationException($"\"{_imageObject.Name}\" has no image to animate");
            setDisplay(false);
            loadSprite(abName, sprites);
        }

        /// <summary>Takes the atlas of the bundle from the store's cache, or loads the bundle and registers it
        /// as an atlas first.</summary>
        public void loadSprite(string abName, IReadOnlyList<string> sprites)
        {
            var store = _owner.Store ?? throw new InvalidOperationException("there is no " + ManagerName.Resource);
            var key = store.GetAbName(abName);
            int number = ++_loadNumber;
            var names = sprites.ToArray();
            if (store.GetAtlas(key) is { } cached)
            {
                loadSpriteByAtlas(cached, names);
                return;
            }
            store.AsyncLoadAssetBundle(key, (result, _) =>
            {
                if (number != _loadNumber) return;
                if (result is not Bundle bundle)
                {
                    Util.LogError(LoadFailedPrefix + key);
                    return;
                }
                if (store.AddUIAtlas(key, bundle) is { } atlas) loadSpriteByAtlas(atlas, names);
                else Util.LogError(AtlasMissingPrefix + key);
            });
        }

        /// <summary>The frames from the atlas by name and the atlas's material; a stop made meanwhile holds.</summary>
        public void loadSpriteByAtlas(UIAtlas atlas, IReadOnlyList<string> sprites)
        {
            var frames = new Sprite?[sprites.Count];
            for (int i = 0; i < frames.Length; i++) frames[i] = atlas.GetSprite(sprites[i])?.AsSprite();
            m_arraySprites = frames;
            if (EngineObject.IsAlive(m_sprite)) m_sprite!.Material = atlas.material;
            m_iCurFrameIndex = 0;
            m_LoadDone = true;
        }

        /// <summary>One step; true when the entry is to go (stopped, or its image went).</summary>
        public bool onUpdate()
        {
            if (!m_LoadDone) return false;
            if (IsFinished) return true;
            if (!m_sprite!.SceneObject.ActiveSelf) return false;
            if (m_arraySprites.Length == 0) return false;
            if (m_iCurFrameIndex >= m_arraySprites.Length) m_iCurFrameIndex = 0;
            m_sprite.Sprite = m_arraySprites[m_iCurFrameIndex];
            if (isreset)
            {
                setDisplay(true);
                isreset = false;
            }
            m_iCurFrameIndex = (m_iCurFrameIndex + 1) % m_arraySprites.Length;
            return false;
        }

        /// <summary>Alpha 1 or 0, keeping red, green and blue; hiding marks the image to be shown at the next step.</summary>
        public void setDisplay(bool show)
        {
            if (m_sprite is null) throw new InvalidOperationException("the entry has no image");
            m_sprite.Color = m_sprite.Color.WithAlpha(show ? 1f : 0f);
            if (!show) isreset = true;
        }

        internal void ShowIfAlive()
        {
            if (!ImageGone) setDisplay(true);
        }
    }
}
