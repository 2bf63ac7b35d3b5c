using System.Numerics;
using Velmoranth.Engine;
using Velmoranth.Engine.UI;
using Velmoranth.Lua;

namespace UIEx;

/// <summary>Forwards every scroll position change of the scroll view on its object to Lua, as (dragging,
/// normalised position).</summary>
[TemplateComponent("ScrollViewListener")]
public sealed class ScrollViewListener : Component, IDragReceiver, IEndDragReceiver
{
    public LuaFunction? luafuncOnScrollValueChange;
    public bool isDraging;

    private ScrollView? _scrollView;
    private Action<Vector2>? _listener;

    /// <summary>Listens to the scroll view on this object, when there is one, and stores the function.</summary>
    public void Init(LuaFunction? func)
    {
        if (_listener is null && SceneObject.Get<ScrollView>() is { } view)
        {
            _scrollView = view;
            _listener = OnValueChanged;
            view.OnValueChanged.Add(_listener);
        }
        LuaRef.Replace(ref luafuncOnScrollValueChange, func);
    }

    private void OnValueChanged(Vector2 position) => luafuncOnScrollValueChange?.Call(isDraging, position);

    void IDragReceiver.OnDrag(PointerData data) => isDraging = true;

    void IEndDragReceiver.OnEndDrag(PointerData data) => isDraging = false;

    protected override void OnDestroyed()
    {
        if (_listener is not null) _scrollView?.OnValueChanged.Remove(_listener);
        LuaRef.Replace(ref luafuncOnScrollValueChange, null);
    }
}
