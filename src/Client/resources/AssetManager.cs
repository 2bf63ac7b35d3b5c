using System.Numerics;
using Velmoranth.Engine;
using Velmoranth.Engine.UI;
using Velmoranth.Lua;

namespace FrameworkX.Manager;

/// <summary>
/// Typed asset loading and the scene switch (registered as "AssetManager"): from an asset-type code, a
/// sub-type and an asset name it derives the bundle key (<see cref="getBundleName"/>), loads the bundle
/// through the store and instantiates, pools or queues the asset for a Lua function or a native callback.
/// A scene switch holds the typed loads asked meanwhile and replays them after it. Names that become bundle
/// paths must stay inside the bundle folder: a refused one is a warning and loads nothing. Main thread only.
/// </summary>
public partial class AssetManager : View
{
    /// <summary>Seconds of real time after which a battle effect of code 60 returns to its pool.</summary>
    public const float BattleEffectSeconds = 5f;

    public const string MissingAssetLine = "该ab中不包含所需资源 ab=";

    /// <summary>Load requests held while a scene switch runs.</summary>
    public List<AssetData> lstCachedLoader = new();

    /// <summary>The scene load in progress, or nothing.</summary>
    public SceneLoadOperation? _loadingScene;

    /// <summary>The scene-progress function.</summary>
    public LuaFunction? _loadingSceneCallback;

    /// <summary>Nothing takes it.</summary>
    public object m_objLock = new();

    /// <summary>The model spawn queue.</summary>
    public List<PrefabInfo> lstPrefabLoad = new();

    /// <summary>Frames the spawn queue waits between two spawns; the quality switches set it.</summary>
    public int WaitForFrameCount = 3;

    /// <summary>The spawn queue's frame counter.</summary>
    public int curFrameCount = 0;

    /// <summary>A scale value for Lua.</summary>
    public float ratioScale = 1f;

    /// <summary>The design resolution for Lua.</summary>
    public Vector2 designRatio = new(1136, 640);

    /// <summary>A scene switch is running.</summary>
    public bool bLock;

    /// <summary>The bundle key of the scene loaded last.</summary>
    public string lastSceneAsset = "";

    // Whether a user was counted for lastSceneAsset: a scene entered by AsyncLoadScene has none to give back.
    private bool _lastSceneCounted;

    // A native stand-in for the scene-progress function (tests).
    internal Action<float>? nativeSceneProgress;

    // ---- keys ----

    /// <summary>The bundle key of a typed load, lower-cased (the store appends ".ab" where it is missing).</summary>
    public static string getBundleName(int type, string? subType, string? assetName)
    {
        subType ??= "";
        assetName ??= "";
        var key = (assetType)type switch
        {
            assetType.ui_item => "ui/" + subType,
            assetType.ui_model or assetType.model => "model/" + subType + "/" + assetName + ".ab",
            assetType.scene => "scene/" + assetName + ".ab",
            assetType.battle_effect or assetType.static_effect => "effect/" + subType,
            _ => subType,
        };
        return key.ToLowerInvariant();
    }

    /// <summary>Whether the derived, lower-cased key is loaded.</summary>
    public bool IsLoadedBundle(int type, string? subType, string? assetName) =>
        ResManager?.HasAssetBundle(getBundleName(type, subType, assetName)) ?? false;

    // A name from Lua that is no path inside the bundle folder is refused before the store sees it.
    private bool Refused(string bundleName, string who)
    {
        var root = AppConst.RESOURCES_DATA_BUNDLE_PATH ?? AppContext.BaseDirectory;
        if (BundleNames.ResolveUnder(root, BundleNames.WithSuffix(bundleName), out var reason) is not null) return false;
        Host.Log.Warning(who + ": the bundle name \"" + bundleName + "\" is refused: " + reason);
        return true;
    }

    // The store, or nothing with an error line that names the load.
    private ResourceManager? Store(string what)
    {
        var store = ResManager;
        if (store is null) Host.Log.Error(what + ": there is no " + ManagerName.Resource);
        return store;
    }

    /// <summary>The bundle of a typed load: the store and the path rule first; a failed bundle writes
    /// "{what} {bundle} error, => {error}" (a warning, or an error line) and releases the reply, a loaded one goes
    /// to <paramref name="loaded"/> (inside this call when the store holds it).</summary>
    private void WithBundle(string what, string bundleName, LoadReply reply, Action<Bundle> loaded, bool failuresAreErrors = false)
    {
        var store = Store(what + " " + bundleName);
        if (store is null || Refused(bundleName, what))
        {
            reply.Release();
            return;
        }
        store.AsyncLoadAssetBundle(bundleName, (result, error) =>
        {
            if (result is Bundle bundle)
            {
                loaded(bundle);
                return;
            }
            var line = what + " " + bundleName + " error, => " + error;
            if (failuresAreErrors) Util.LogError(line);
            else Util.LogWarning(line);
            reply.Release();
        });
    }

    // ---- the typed load ----

    /// <summary>
    /// The typed load Lua calls: held while a scene switch runs, else by code: 10 a Lua screen, 11 a UI item
    /// under the low layer root, 12 a UI model, 20 a scene switch (one user counted for the scene's bundle),
    /// 30 a model from its pool through the spawn queue, 52 an audio clip, 60 a pooled battle effect that
    /// returns after five real seconds, 61 and 70 a new instance; other codes do nothing.
    /// </summary>
    public void Load(int type, string? subType, string? assetName, LuaFunction? luaFunc) =>
        Load(new AssetData(type, subType, assetName, luaFunc));

    internal void Load(AssetData data)
    {
        if (bLock)
        {
            lstCachedLoader.Add(data);
            return;
        }
        var sub = data.subType;
        var name = data.assetName;
        var reply = data.Reply;
        switch ((assetType)data.type)
        {
            case assetType.ui:
                LoadUI(sub, name, reply);
                break;
            case assetType.ui_item:
                LoadInstance(data, getBundleName(data.type, sub, name), static (self, o) =>
                {
                    o.Layer = Layers.UI;
                    Place(o, self.tr_LowRoot);
                });
                break;
            case assetType.ui_model:
                LoadUIModel(data.type, sub, name, reply);
                break;
            case assetType.scene:
                LoadScene(name, reply);
                break;
            case assetType.model:
                LoadModel(sub, name, reply);
                break;
            case assetType.audio:
                LoadAudio(sub, name, reply);
                break;
            case assetType.battle_effect:
                LoadPooledEffect(getBundleName(data.type, sub, name), sub, name, reply, returnAfter: BattleEffectSeconds);
                break;
            case assetType.static_effect:
                LoadInstance(data, getBundleName(data.type, sub, name), static (_, o) => Place(o, null));
                break;
            case assetType.gameobject:
                // The bundle name is the sub-type as given.
                LoadInstance(data, sub, static (_, o) => Place(o, null));
                break;
            default:
                reply.Release();
                break;
        }
    }

    /// <summary>Held like <see cref="Load(int, string, string, LuaFunction)"/> (and replayed through it); otherwise
    /// code 70 loads as there but leaves the instance's scale and position as the template has them, and any
    /// other code writes an engine error line.</summary>
    public void Load_v2(int type, string? subType, string? assetName, LuaFunction? luaFunc) =>
        Load_v2(new AssetData(type, subType, assetName, luaFunc));

    internal void Load_v2(AssetData data)
    {
        if (bLock)
        {
            lstCachedLoader.Add(data);
            return;
        }
        if (data.type == (int)assetType.gameobject)
        {
            LoadInstance(data, data.subType, static (_, _) => { });
            return;
        }
        Host.Log.Error(string.Format("AssetManager:Load_v2， 没有识别的资源类型: {0}", data.type));
        data.Reply.Release();
    }

    // Scale one and local position zero, under the parent when one is given (the world root otherwise).
    private static void Place(SceneObject obj, Transform? parent)
    {
        if (parent is not null && !parent.IsDestroyed) obj.Transform.SetParent(parent);
        obj.Transform.LocalScale = Vector3.One;
        obj.Transform.LocalPosition = Vector3.Zero;
    }

    /// <summary>Loads the bundle and hands a new instance of the asset, named after it and shaped by
    /// <paramref name="shape"/>, to the request's function; a failed bundle warns, a missing asset writes the
    /// missing-asset error line; neither calls the function.</summary>
    private void LoadInstance(AssetData data, string bundleName, Action<AssetManager, SceneObject> shape, bool failuresAreErrors = false)
    {
        var reply = data.Reply;
        var sub = data.subType;
        var name = data.assetName;
        WithBundle("Load", bundleName, reply, bundle =>
        {
            var instance = MakeInstance(bundle, sub, name);
            if (instance is null)
            {
                reply.Release();
                return;
            }
            shape(this, instance);
            reply.Send(instance);
        }, failuresAreErrors);
    }

    // A new instance of the template named after it, or nothing with the missing-asset line.
    private SceneObject? MakeInstance(Bundle bundle, string sub, string name)
    {
        var template = bundle.Get<Template>(name);
        if (template is null)
        {
            Util.LogError(MissingAssetLine + sub + "   assetName=" + name);
            return null;
        }
        var instance = template.Instantiate(host: Host);
        if (instance is not null) instance.Name = name;
        return instance;
    }

    private void LoadUI(string bundleName, string assetName, LoadReply reply)
    {
        WithBundle("Load", bundleName, reply, bundle =>
        {
            var template = bundle.Get<Template>(assetName);
            if (template is null)
            {
                if (UIParent?.Find(assetName) is not null) Util.LogWarning(" if (Parent.FindChild(name) != null ");
                Util.LogWarning("prefab == null, path:" + bundleName + ",name:" + assetName);
                reply.Release();
                return;
            }
            var instance = template.Instantiate(host: Host);
            if (instance is null)
            {
                reply.Release();
                return;
            }
            if (instance.Get<Canvas>() is null)
            {
                instance.Add<Canvas>();
                if (instance.Get<GraphicRaycaster>() is null) instance.Add<GraphicRaycaster>();
            }
            instance.Name = assetName;
            instance.Layer = Layers.UI;
            // Added last, so the screen's Lua "Awake" sees it whole.
            instance.Add<LuaBehaviour>();
            reply.Send(instance);
        });
    }

    private void LoadUIModel(int type, string sub, string name, LoadReply reply)
    {
        var key = getBundleName(type, sub, name);
        Util.Log("Load LoadUIModel :model/" + sub + "/" + name + ".ab");
        var data = new AssetData(type, sub, name, reply.Lua) { nativeFunc = reply.Native };
        LoadInstance(data, key, (_, o) =>
        {
            CountManager.Instance.InitBundleMark(o, key);
            Place(o, null);
            o.SetLayerInTree(Layers.UI);
        }, failuresAreErrors: true);
    }

    private void LoadAudio(string sub, string name, LoadReply reply)
    {
        var key = getBundleName((int)assetType.audio, sub, name);
        var store = Store("Load " + key);
        if (store is null || Refused(key, "Load"))
        {
            reply.Release();
            return;
        }
        store.AsyncLoadAudioAsset(key, name, (asset, _) =>
        {
            if (asset is not AudioClip clip)
            {
                Host.Log.Error("load ab error" + key);
                reply.SendNothing();
                return;
            }
            reply.Send(clip);
        });
    }

    /// <summary>
    /// The pooled road of effects and models: with a pool that can spawn, an effect spawns at once and a model
    /// queues its spawn; otherwise the bundle is loaded, an instance named after the asset (a model's marked
    /// with the bundle key) becomes the template or a spare of the pool (<see cref="AssetPool.InitPool"/>
    /// (instance, 0, 0, hidden, released when idle)), and then the effect spawns or the model queues.
    /// </summary>
    private void LoadPooled(string bundleName, string sub, string name, bool mark, LoadReply reply, Action<LoadReply> serve, bool missingIsError)
    {
        var pools = AssetPool.Instance;
        if (pools.CanSpawn(name))
        {
            serve(reply);
            return;
        }
        WithBundle("Load", bundleName, reply, bundle =>
        {
            SceneObject? instance;
            if (missingIsError) instance = MakeInstance(bundle, sub, name);
            else
            {
                instance = bundle.Get<Template>(name)?.Instantiate(host: Host);
                if (instance is not null) instance.Name = name;
            }
            if (instance is null)
            {
                reply.Release();
                return;
            }
            if (mark) CountManager.Instance.InitBundleMark(instance, BundleNames.WithSuffix(bundleName));
            AssetPool.Instance.InitPool(instance, 0, 0, true, true);
            serve(reply);
        });
    }

    private void LoadModel(string sub, string name, LoadReply reply)
    {
        var key = getBundleName((int)assetType.model, sub, name);
        LoadPooled(key, sub, name, mark: true, reply, r => QueueSpawn(key, name, r), missingIsError: true);
    }

    private void LoadPooledEffect(string bundleName, string sub, string name, LoadReply reply, float returnAfter, bool missingIsError = true)
    {
        LoadPooled(bundleName, sub, name, mark: false, reply, r =>
        {
            var instance = AssetPool.Instance.Spawn(name);
            if (instance is null)
            {
                r.Release();
                return;
            }
            if (returnAfter > 0) AssetPool.Instance.DelayDespawn(instance, returnAfter);
            r.Send(instance);
        }, missingIsError);
    }

    // ---- the model spawn queue ----

    private void QueueSpawn(string key, string name, LoadReply reply) =>
        lstPrefabLoad.Add(new PrefabInfo
        {
            m_assetName = name,
            m_assetKey = key + name,
            m_callback = reply.Lua,
            nativeCallback = reply.Native,
            type = assetType.model,
        });

    /// <summary>The per-frame tick: the scene-progress function with the load's progress while a scene loads,
    /// then one step of the spawn queue (one model every <see cref="WaitForFrameCount"/> + 1 frames).</summary>
    protected override void OnUpdate()
    {
        if (_loadingScene is { } loading)
        {
            var progress = loading.Progress;
            // A failing progress function is logged; the spawn queue still takes its step.
            try
            {
                _loadingSceneCallback?.Call(progress);
                nativeSceneProgress?.Invoke(progress);
            }
            catch (Exception e) { Host.Log.Error("AssetManager: the scene-progress function failed: " + e.Message); }
        }
        if (lstPrefabLoad.Count == 0) return;
        if (curFrameCount < WaitForFrameCount)
        {
            curFrameCount++;
            return;
        }
        curFrameCount = 0;
        var entry = lstPrefabLoad[0];
        lstPrefabLoad.RemoveAt(0);
        RunSpawn(entry);
    }

    private void RunSpawn(PrefabInfo entry)
    {
        var reply = entry.Reply;
        if (entry.type != assetType.model)
        {
            reply.Release();
            return;
        }
        var instance = AssetPool.Instance.Spawn(entry.m_assetName);
        if (instance is null)
        {
            Host.Log.Error("加载资源失败 m_assetName=" + entry.m_assetName);
            reply.Release();
            return;
        }
        instance.Name = entry.m_assetName;
        Place(instance, null);
        MakeEntity(instance);
        reply.Send(instance);
    }

    // Gravity on when it has a rigid body, the "Entity" layer on it and every child.
    private static void MakeEntity(SceneObject instance)
    {
        if (instance.Get<Rigidbody>() is { } body) body.UseGravity = true;
        Util.SetLayerRecursively(instance, Layers.Entity);
    }

    // ---- the rest of what Lua calls ----

    /// <summary>Not held during a switch. Code 12 loads as the typed load does; code 30 instantiates the model
    /// directly (no pool, no queue): named after the asset, scale one, local position zero, marked with its
    /// bundle key, gravity on, the "Entity" layer on it and its children. Other codes do nothing.</summary>
    public void LoadQuickModel(int type, string? subType, string? assetName, LuaFunction? luaFunc) =>
        LoadQuickModel(new AssetData(type, subType, assetName, luaFunc));

    internal void LoadQuickModel(AssetData data)
    {
        var reply = data.Reply;
        if (data.type == (int)assetType.ui_model)
        {
            LoadUIModel(data.type, data.subType, data.assetName, reply);
            return;
        }
        if (data.type != (int)assetType.model)
        {
            reply.Release();
            return;
        }
        var key = getBundleName(data.type, data.subType, data.assetName);
        var name = data.assetName;
        WithBundle("LoadQuickModel", key, reply, bundle =>
        {
            var instance = bundle.Get<Template>(name)?.Instantiate(host: Host);
            if (instance is null)
            {
                reply.Release();
                return;
            }
            instance.Name = name;
            Place(instance, null);
            CountManager.Instance.InitBundleMark(instance, key);
            MakeEntity(instance);
            reply.Send(instance);
        });
    }

    /// <summary>Loads the bundle (".ab" appended) and calls the function with no arguments when the load
    /// completes, successfully or not (a failure also warns).</summary>
    public void LoadAssetbundle(string? bundleName, LuaFunction? luaFunc) =>
        LoadAssetbundle(bundleName, new LoadReply(luaFunc, null));

    internal void LoadAssetbundle(string? bundleName, LoadReply reply)
    {
        bundleName ??= "";
        var store = Store("LoadAssetbundle " + bundleName);
        if (store is null || Refused(bundleName, "LoadAssetbundle"))
        {
            reply.Release();
            return;
        }
        store.AsyncLoadAssetBundle(bundleName, (result, error) =>
        {
            if (result is not Bundle) Util.LogWarning("LoadAssetbundle " + bundleName + " error, => " + error);
            reply.SendNothing();
        });
    }

    /// <summary>Does nothing.</summary>
    public void RefreshShader()
    {
    }

    /// <summary>Withdrawn: an engine error line, nothing else.</summary>
    public void LoadModel2(string? name, string? subType) =>
        Host.Log.Error("AssetManager.LoadModel2 is withdrawn and loads nothing (" + subType + ", " + name + "); use Load with code 30");

    // ---- what the native side calls ----

    /// <summary>The audio clip of code 52's key to callback(clip, ""); a failure goes to the engine log at
    /// error level and does not call back. Used by the entities.</summary>
    public void LoadSound(string? subType, string? assetName, Action<object?, string>? callback)
    {
        var key = getBundleName((int)assetType.audio, subType, assetName);
        var store = Store("LoadSound " + key);
        if (store is null || Refused(key, "LoadSound")) return;
        var name = assetName ?? "";
        store.AsyncLoadAssetBundle(key, (result, error) =>
        {
            if (result is not Bundle bundle)
            {
                Host.Log.Error("LoadSound " + key + " error, => " + error);
                return;
            }
            // Audio entries come as clips; anything else of that name is no sound.
            object? asset = bundle.Get(name);
            if (asset is not AudioClip clip)
            {
                Host.Log.Error("load ab error" + key);
                return;
            }
            callback?.Invoke(clip, "");
        });
    }

    /// <summary>
    /// Loads the bundle through the store and calls back with (a new instance of the template
    /// <paramref name="assetName"/>, named after it, ""). A failed load writes a warning and does not call back;
    /// a bundle without that template makes nothing. Used by the native panels and the render part.
    /// </summary>
    public void LoadPrefab(string bundleName, string assetName, Action<object?, string>? callback) =>
        LoadPrefab(bundleName, assetName, callback, failed: null);

    /// <summary>As <see cref="LoadPrefab(string, string, Action{object?, string}?)"/>, and <paramref name="failed"/>
    /// is told when nothing will arrive, so a caller that waits for one load can ask again.</summary>
    public void LoadPrefab(string bundleName, string assetName, Action<object?, string>? callback, Action? failed)
    {
        var store = Store("LoadPrefab " + bundleName);
        if (store is null)
        {
            failed?.Invoke();
            return;
        }
        store.AsyncLoadAssetBundle(bundleName, (result, error) =>
        {
            if (result is not Bundle bundle)
            {
                Util.LogWarning("LoadPrefab " + bundleName + " error, => " + error);
                failed?.Invoke();
                return;
            }
            var instance = bundle.Get<Template>(assetName)?.Instantiate(host: Host);
            if (instance is null)
            {
                failed?.Invoke();
                return;
            }
            instance.Name = assetName;
            callback?.Invoke(instance, "");
        });
    }

    /// <summary>A pooled effect (pool key = asset name) to callback(instance, ""), at once when its pool can
    /// spawn; a failed bundle warns, a missing asset makes nothing. Used by the entities and the skills.</summary>
    public void LoadEffect(string? bundleName, string? assetName, Action<object?, string>? callback)
    {
        var reply = new LoadReply(null, callback is null ? null : o => callback(o, ""));
        LoadPooledEffect(bundleName ?? "", "", assetName ?? "", reply, returnAfter: 0, missingIsError: false);
    }

    /// <summary>
    /// A HUD item from "ui/" + sub-type (not lower-cased): named after the asset, on the "UI" layer, under the
    /// HUD text parent (the talk parent when <paramref name="isTalk"/>), scale one, local position zero, to
    /// callback(instance, ""). A missing asset or a failed bundle gives an error line and nothing else.
    /// </summary>
    public void LoadUIHUDItem(string? subType, string? assetName, Action<object?, string>? callback, bool isTalk = false)
    {
        var bundleName = "ui/" + subType;
        var name = assetName ?? "";
        var store = Store("LoadUIHUDItem " + bundleName);
        if (store is null || Refused(bundleName, "LoadUIHUDItem")) return;
        store.AsyncLoadAssetBundle(bundleName, (result, error) =>
        {
            if (result is not Bundle bundle)
            {
                Util.LogError("LoadUIHUDItem " + bundleName + " error, => " + error);
                return;
            }
            var template = bundle.Get<Template>(name);
            if (template is null)
            {
                Util.LogError(string.Format("LoadUIHUDItem 没有从bundle中:{0} 找到资源:{1}", bundleName, name));
                return;
            }
            var instance = template.Instantiate(host: Host);
            if (instance is null) return;
            instance.Name = name;
            instance.Layer = Layers.UI;
            Place(instance, isTalk ? GetHudTalkParent() : GetHudParent());
            callback?.Invoke(instance, "");
        });
    }
}
