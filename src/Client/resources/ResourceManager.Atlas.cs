using Velmoranth.Engine;

namespace FrameworkX.Manager;

public partial class ResourceManager
{
    // Holds the atlas objects under the store's own object, inactive, so they last as long as the store
    // and never enter the player loop.
    private SceneObject? _atlasRoot;

    /// <summary>
    /// The atlas of the bundle at <paramref name="path"/>: the cached one, or the atlas entry named after the
    /// path's file name ("ui/common.ab" gives "common_atlas") read from <paramref name="bundle"/>, initialised
    /// and cached under the path unchanged. Nothing, with a debug-gated error line, when the bundle is gone
    /// or has no such atlas.
    /// </summary>
    public UIAtlas? AddUIAtlas(string path, Bundle? bundle)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (dicUIAtlas.TryGetValue(path, out var cached) && IsAlive(cached)) return cached;
        var atlasName = string.Format("{0}_atlas", AtlasFileName(path));
        if (!IsAlive(bundle))
        {
            Util.LogError("AddUIAtlas " + path + ": the bundle is not loaded");
            return null;
        }
        var asset = bundle!.Get<AtlasAsset>(atlasName);
        if (asset is null)
        {
            Util.LogError("AddUIAtlas " + path + ": the bundle has no atlas " + atlasName);
            return null;
        }
        var holder = new SceneObject(atlasName, AtlasRoot().Transform);
        var atlas = holder.Add<UIAtlas>(a => a.Fill(asset));
        atlas.Init();
        dicUIAtlas[path] = atlas;
        return atlas;
    }

    /// <summary>The cached atlas of that bundle path, or nothing.</summary>
    public UIAtlas? GetAtlas(string path)
    {
        if (path is null) return null;
        return dicUIAtlas.TryGetValue(path, out var atlas) && IsAlive(atlas) ? atlas : null;
    }

    /// <summary>Forgets the cached atlas of that bundle path.</summary>
    public void RemoveAtlas(string path)
    {
        if (path is not null) DropAtlas(path);
    }

    /// <summary>The text after the last "/", cut before its last ".".</summary>
    private static string AtlasFileName(string path)
    {
        var file = path[(path.LastIndexOf('/') + 1)..];
        int dot = file.LastIndexOf('.');
        return dot >= 0 ? file[..dot] : file;
    }

    private void DropAtlas(string key)
    {
        if (dicUIAtlas.Remove(key, out var atlas)) DestroyAtlasObject(atlas);
    }

    private void DestroyAtlasObject(UIAtlas atlas)
    {
        if (IsAlive(atlas) && IsAlive(atlas.SceneObject)) Host.Destroy(atlas.SceneObject);
    }

    private SceneObject AtlasRoot()
    {
        if (IsAlive(_atlasRoot)) return _atlasRoot!;
        _atlasRoot = new SceneObject("UIAtlas", Transform);
        _atlasRoot.SetActive(false);
        return _atlasRoot;
    }
}
