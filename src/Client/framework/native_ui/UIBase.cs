using System.Numerics;
using FrameworkX.Manager;
using Velmoranth.Client;
using Velmoranth.Engine;
using Velmoranth.Engine.UI;

namespace FrameworkX.UI;

/// <summary>Makes a new instance of a panel template and hands it to the callback; on failure it logs and
/// does not call back.</summary>
/// <param name="bundle">The bundle name as the panel gives it (e.g. "ui/messagebox").</param>
/// <param name="assetName">The template's name in that bundle.</param>
public delegate void PanelPrefabLoader(string bundle, string assetName, Action<SceneObject> onLoaded);

/// <summary>
/// A native panel: one UI template from a bundle, shown under the top UI layer. <see cref="UIManager"/>
/// keeps at most one of each class.
/// </summary>
public abstract class UIBase
{
    // Grows on every close, so an instance that arrives for a panel closed meanwhile is thrown away.
    private int _generation;

    /// <summary>The panel's object once loaded.</summary>
    public SceneObject? gameObject;

    /// <summary>Bundle of the template.</summary>
    public string uiBundle = "";

    /// <summary>Name of the template in the bundle.</summary>
    public string uiAssetName = "";

    /// <summary>Loads (when needed) and shows the panel, then calls <paramref name="callback"/>.</summary>
    public abstract void Show(Action? callback);

    /// <summary>Destroys the panel's object when it exists and forgets it.</summary>
    public virtual void Close()
    {
        _generation++;
        if (gameObject is not null && !gameObject.IsDestroyed) gameObject.Destroy();
        gameObject = null;
    }

    /// <summary>Binds the panel's controls once its object exists (before the load callback).</summary>
    public abstract void Awake();

    /// <summary>When not loaded: loads the template, puts the instance under the top UI layer (local values
    /// kept, anchored at zero, drawn last), runs <see cref="Awake"/>, then calls back. When loaded: only calls
    /// back. A failed load logs and calls nothing.</summary>
    public void Load(Action? callback)
    {
        if (IsLoaded)
        {
            callback?.Invoke();
            return;
        }
        int generation = _generation;
        // Through the asset manager (the composition's loader), which calls back once the bundle is loaded.
        AppFacade.Instance.Composition.PanelPrefabs(uiBundle, uiAssetName, instance => Arrived(instance, generation, callback));
    }

    /// <summary>True while the panel's object exists.</summary>
    public bool IsLoaded => gameObject is not null && !gameObject.IsDestroyed;

    private void Arrived(SceneObject instance, int generation, Action? callback)
    {
        if (generation != _generation)
        {
            instance.Destroy();
            return;
        }
        if (IsLoaded)
        {
            // Two loads overlapped: the panel keeps the first object.
            instance.Destroy();
            callback?.Invoke();
            return;
        }
        gameObject = instance;
        var top = AppFacade.Instance.GetManager<AssetManager>(ManagerName.Asset)?.UITopRoot;
        if (top is null) instance.Host.Log.Error($"panel \"{uiAssetName}\": there is no top UI layer to show it in");
        else instance.Transform.SetParent(top, keepWorld: false);
        if (instance.Transform is RectTransform rt) rt.AnchoredPosition3D = Vector3.Zero;
        else instance.Transform.LocalPosition = Vector3.Zero;
        instance.Transform.SetAsLastSibling();
        Awake();
        callback?.Invoke();
    }

    /// <summary>The first object of that name below the panel, depth first, inactive ones included.</summary>
    protected SceneObject? FindChild(string name) => gameObject is null ? null : FindBelow(gameObject.Transform, name);

    private static SceneObject? FindBelow(Transform t, string name)
    {
        foreach (var child in t.Children)
        {
            if (child.IsDestroyed) continue;
            if (child.SceneObject.Name == name) return child.SceneObject;
            var found = FindBelow(child, name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>The object at a "/" path below the panel, or nothing.</summary>
    protected SceneObject? FindPath(string path) => gameObject?.Find(path);

    /// <summary>Logs a missing part of the template to the engine's error log.</summary>
    protected void Missing(string what)
    {
        var host = gameObject?.Host ?? EngineHost.Current;
        host?.Log.Error($"panel \"{uiAssetName}\": \"{what}\" is missing from the template");
    }
}
