using Velmoranth.Engine;
using Velmoranth.Lua;

namespace FrameworkX.Tool;

/// <summary>A tween notification's callback: the parameter the tween was given, or nothing.</summary>
public delegate void TweenEventCallback(object? param);

/// <summary>
/// A receiver for tweens the scripts start through the package directly: they name "onstart", "onupdate"
/// and "oncomplete" on this object, and each call goes to the matching callback (do-nothing until set).
/// A callback made from a Lua function is released when replaced or when the component goes.
/// </summary>
[LuaType]
public sealed class TweenEventDelegate : Component
{
    private static readonly TweenEventCallback s_nothing = static _ => { };

    private TweenEventCallback _onStart = s_nothing, _onUpdate = s_nothing, _onComplete = s_nothing;

    public TweenEventCallback onStartCallback
    {
        get => _onStart;
        set => Replace(ref _onStart, value);
    }

    public TweenEventCallback onUpdateCallback
    {
        get => _onUpdate;
        set => Replace(ref _onUpdate, value);
    }

    public TweenEventCallback onCompleteCallback
    {
        get => _onComplete;
        set => Replace(ref _onComplete, value);
    }

    private static void Replace(ref TweenEventCallback slot, TweenEventCallback? value)
    {
        var next = value ?? s_nothing;
        if (ReferenceEquals(slot, next)) return;
        var old = LuaDelegates.FunctionOf(slot);
        slot = next;
        if (old is not null && !ReferenceEquals(old, LuaDelegates.FunctionOf(next))) old.Dispose();
    }

    private void onstart() => _onStart(null);

    private void onstart(object? param) => _onStart(param);

    private void onupdate(object? param) => _onUpdate(param);

    private void oncomplete() => _onComplete(null);

    private void oncomplete(object? param) => _onComplete(param);

    protected override void OnDestroyed()
    {
        Replace(ref _onStart, null);
        Replace(ref _onUpdate, null);
        Replace(ref _onComplete, null);
    }
}
