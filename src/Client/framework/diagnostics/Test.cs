using Velmoranth.Engine;

namespace FrameworkX;

/// <summary>A test component: F1 hides and F2 shows the UI's layer roots above the scene layer, found by path
/// the first time a key is pressed and remembered.</summary>
[TemplateComponent("Test")]
public class Test : Component
{
    public static readonly string[] RootPaths =
        ["UI_Root/LowRoot", "UI_Root/NormalRoot", "UI_Root/PopupRoot", "UI_Root/MediumRoot", "UI_Root/TopRoot"];

    /// <summary>The layer roots it toggles, once found.</summary>
    public List<SceneObject>? goList;

    protected override void OnUpdate()
    {
        var input = Host.Input;
        if (input.GetKeyDown(Key.F1)) SetRoots(false);
        if (input.GetKeyDown(Key.F2)) SetRoots(true);
    }

    private void SetRoots(bool active)
    {
        goList ??= FindRoots();
        foreach (var go in goList)
            if (EngineObject.IsAlive(go)) go.SetActive(active);
    }

    private List<SceneObject> FindRoots()
    {
        var list = new List<SceneObject>(RootPaths.Length);
        foreach (var path in RootPaths)
            if (Host.Objects.Find(path) is { } go) list.Add(go);
        return list;
    }
}
