using System.Buffers;
using System.Runtime.InteropServices;

namespace Velmoranth.Engine;

/// <summary>
/// A named node of the scene: it has a transform, a layer, an own active flag and components.
/// Children live on the transform, in sibling order.
/// </summary>
public sealed class SceneObject : EngineObject, ISibling
{
    private readonly List<Component> _components = new(4);
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private int _layer;
    internal bool BeingDestroyed;
    // Set when a child is first put under the object, never cleared: kept here, beside the flags a switch
    // reads first, so that switching a leaf touches nothing of its transform's child list.
    internal bool HadChildren;

    /// <summary>Creates a root object in the given host (the current host when none is given).</summary>
    public SceneObject(string name = "SceneObject", EngineHost? host = null)
        : this(name, host, static o => new Transform(o))
    {
    }

    /// <summary>Creates a root object whose transform is made by <paramref name="makeTransform"/>
    /// (the canvas UI gives its objects rect transforms this way).</summary>
    public SceneObject(string name, EngineHost? host, Func<SceneObject, Transform> makeTransform)
    {
        Host = host ?? EngineHost.Current ?? throw new InvalidOperationException("no engine host is running");
        Name = name;
        Transform = makeTransform(this);
        _components.Add(Transform);
        _activeInHierarchy = true;
        Host.Objects.AddRoot(this);
    }

    /// <summary>Creates an object under <paramref name="parent"/> (local position zero, rotation identity,
    /// scale one), at the end of its children, in the parent's host.</summary>
    public SceneObject(string name, Transform parent)
        : this(name, parent.Host)
    {
        Transform.SetParent(parent, keepWorld: false);
    }

    public EngineHost Host { get; }

    public Transform Transform { get; }

    /// <summary>Layer number 0..31 (see <see cref="Layers"/> for the named ones).</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or >= Layers.Count) throw new ArgumentOutOfRangeException(nameof(value), value, "a layer is a number from 0 to 31");
            _layer = value;
        }
    }

    /// <summary>The name of the object's layer ("" for an unnamed number).</summary>
    public string LayerName => Layers.LayerToName(_layer);

    /// <summary>Sets the layer on this object and, depth first, on every descendant.</summary>
    public void SetLayerInTree(int layer)
    {
        Layer = layer;
        foreach (var child in Transform.ChildList) child.SceneObject.SetLayerInTree(layer);
    }

    /// <summary>True when the object was marked to survive scene loads (only roots are kept).</summary>
    public bool KeptAcrossLoads { get; internal set; }

    /// <summary>The scene the object was created in; kept objects carry the scene they were kept from.</summary>
    public string? SceneName { get; internal set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Own flag and every ancestor's flag set.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    public IReadOnlyList<Component> Components => _components;

    /// <summary>Sets the own active flag. Turning it on runs, for the object and then each newly active
    /// descendant (depth first, in sibling order), every component's creation hook (first time only) and
    /// enable hook, in component order; turning it off runs the disable hooks in the same order and stops
    /// the resumable tasks of the objects that went inactive.</summary>
    public void SetActive(bool value)
    {
        if (IsDestroyed || BeingDestroyed || _activeSelf == value) return;
        _activeSelf = value;
        RefreshActiveInHierarchy();
    }

    internal void RefreshActiveInHierarchy()
    {
        if (IsDestroyed) return;
        var parent = Transform.Parent;
        bool now = _activeSelf && (parent is null || parent.SceneObject.ActiveInHierarchy);
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        // Components see the change before the children do, as a parent is switched before its subtree.
        // A hook may switch the object again or change the lists: then the newer switch has done the rest.
        // The lists are walked over copies, so switching pooled objects allocates nothing: the few components
        // most objects carry in locals (stored without the write barriers a buffer costs), more in a rented array.
        int count = _components.Count;
        if (count <= 4)
        {
            var span = CollectionsMarshal.AsSpan(_components);
            Component c0 = span[0];
            Component? c1 = count > 1 ? span[1] : null, c2 = count > 2 ? span[2] : null, c3 = count > 3 ? span[3] : null;
            if (!Switch(c0, now) || (c1 is not null && !Switch(c1, now)) || (c2 is not null && !Switch(c2, now))
                || (c3 is not null && !Switch(c3, now))) return;
        }
        else
        {
            var components = ArrayPool<Component>.Shared.Rent(count);
            _components.CopyTo(components);
            try
            {
                for (int i = 0; i < count; i++)
                    if (!Switch(components[i], now)) return;
            }
            finally
            {
                Array.Clear(components, 0, count);
                ArrayPool<Component>.Shared.Return(components);
            }
        }
        // A leaf's child list is not even read.
        if (!HadChildren) return;
        var children = Transform.ChildList;
        int childCount = children.Count;
        if (childCount == 0) return;
        var copy = ArrayPool<Transform>.Shared.Rent(childCount);
        for (int i = 0; i < childCount; i++) copy[i] = children[i];
        try
        {
            for (int i = 0; i < childCount; i++)
            {
                if (_activeInHierarchy != now || IsDestroyed) return;
                var child = copy[i];
                if (child.Parent == Transform) child.SceneObject.RefreshActiveInHierarchy();
            }
        }
        finally
        {
            Array.Clear(copy, 0, childCount);
            ArrayPool<Transform>.Shared.Return(copy);
        }
    }

    // One component's part of a switch; false when a hook switched the object again
    // or destroyed it, which ends this walk.
    private bool Switch(Component c, bool now)
    {
        if (_activeInHierarchy != now || IsDestroyed) return false;
        if (c.SceneObject == this) c.HierarchyActiveChanged(now);
        return true;
    }

    /// <summary>Adds a component; its creation hook runs at once when the object is active.</summary>
    public T Add<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c, null);
        return c;
    }

    /// <summary>Adds a component and lets <paramref name="configure"/> set it up before any hook runs
    /// (as a template sets its stored field values).</summary>
    public T Add<T>(Action<T> configure) where T : Component, new()
    {
        ArgumentNullException.ThrowIfNull(configure);
        var c = new T();
        Attach(c, x => configure((T)x));
        return c;
    }

    /// <summary>Adds a component of a type known at run time (templates name their component types).</summary>
    public Component Add(Type type) => Add(type, null);

    /// <summary>Adds a component of a type known at run time, set up by <paramref name="configure"/> before any hook runs.</summary>
    public Component Add(Type type, Action<Component>? configure)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a component type", nameof(type));
        if (typeof(Transform).IsAssignableFrom(type))
            throw new ArgumentException("an object has exactly one transform", nameof(type));
        var c = (Component)Activator.CreateInstance(type)!;
        Attach(c, configure);
        return c;
    }

    /// <summary>Adds a component made by the caller (a template's compiled maker).</summary>
    internal Component AddMade(Component c)
    {
        if (c is Transform) throw new ArgumentException("an object has exactly one transform", nameof(c));
        Attach(c, null);
        return c;
    }

    private void Attach(Component c, Action<Component>? configure)
    {
        if (IsDestroyed || BeingDestroyed) throw new InvalidOperationException($"cannot add a component to destroyed object {Name}");
        c.SceneObject = this;
        configure?.Invoke(c);
        _components.Add(c);
        Host.Components.Register(c);
        if (_activeInHierarchy) c.HierarchyActiveChanged(true);
    }

    public T? Get<T>() where T : class
    {
        var components = CollectionsMarshal.AsSpan(_components);
        // The transform is always first; a type it cannot be is not tested against it.
        for (int i = NotATransform<T>.Value ? 1 : 0; i < components.Length; i++)
            if (components[i] is T t && !components[i].IsDestroyed) return t;
        return null;
    }

    private static class NotATransform<T>
    {
        public static readonly bool Value = typeof(T).IsClass && !typeof(T).IsAssignableFrom(typeof(Transform))
            && !typeof(Transform).IsAssignableFrom(typeof(T));
    }

    public Component? Get(Type type)
    {
        for (int i = 0; i < _components.Count; i++)
            if (type.IsInstanceOfType(_components[i]) && !_components[i].IsDestroyed) return _components[i];
        return null;
    }

    /// <summary>The first live component whose class, or one of its base classes, has the short name
    /// <paramref name="typeName"/> ("Text", "Button"); how scripts, which hold no types, find components.</summary>
    public Component? Get(string typeName)
    {
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c.IsDestroyed) continue;
            for (var t = c.GetType(); t is not null && t != typeof(Component); t = t.BaseType)
                if (t.Name == typeName) return c;
        }
        return null;
    }

    public bool TryGet<T>(out T component) where T : class
    {
        component = Get<T>()!;
        return component is not null;
    }

    public List<T> GetAll<T>() where T : class
    {
        var list = new List<T>();
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>The first component of the type on this object or below it, depth first.</summary>
    public T? FindInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = Get<T>();
        if (own is not null) return own;
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].SceneObject.FindInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> FindAllInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) list.Add(t);
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
            children[i].SceneObject.CollectInChildren(list, includeInactive);
    }

    public T? FindInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.SceneObject.Get<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Destroys one component of this object now (the transform cannot be removed; destroy the
    /// object instead).</summary>
    public void Remove(Component component)
    {
        if (component.SceneObject != this || component is Transform) return;
        Host.Destroy(component);
    }

    /// <summary>Destroys the first component of the type; false when the object has none.</summary>
    public bool Remove<T>() where T : Component
    {
        var c = Get<T>();
        if (c is null || c is Transform) return false;
        Host.Destroy(c);
        return true;
    }

    internal void DetachComponent(Component c) => _components.Remove(c);

    /// <summary>Calls the method named <paramref name="methodName"/> on every live component of this object that
    /// has one (disabled components too), with <paramref name="argument"/> when the method takes a parameter
    /// (see <see cref="INamedCallArgument"/>). Gives the number of components that received it.</summary>
    public int CallNamed(string methodName, object? argument) => NamedCalls.Send(this, methodName, argument);

    /// <summary>Calls the method named <paramref name="methodName"/> without an argument on every live component
    /// of this object that has one: the method without parameters, or else one whose parameter takes nothing
    /// (it gets nothing). Gives the number of components that received it.</summary>
    public int CallNamed(string methodName) => NamedCalls.Send(this, methodName, null, hasArgument: false);

    /// <summary>A descendant by "/"-separated path of child names, or nothing.</summary>
    public SceneObject? Find(string path) => Transform.Find(path)?.SceneObject;

    /// <summary>A copy of this object and its subtree, named after it with "(Clone)" (see <see cref="TreeCopy"/>
    /// for what is copied), under <paramref name="parent"/> with the original's local values, or a root where
    /// the original stands in the world. A destroyed object gives nothing, with an error line.</summary>
    public SceneObject? Instantiate(Transform? parent = null)
    {
        if (IsDestroyed || BeingDestroyed)
        {
            Host.Log.Error($"\"{Name}\" was destroyed and cannot be copied");
            return null;
        }
        return TreeCopy.Of(Host).Copy(this, parent);
    }

    /// <summary>Destroys the object and its subtree now (see <see cref="EngineHost.Destroy"/>).</summary>
    public void Destroy() => Host.Destroy(this);

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        _activeInHierarchy = false;
    }

    internal List<Component> ComponentList => _components;

    // A root's place among the roots; a root's transform is in no child list, so it keeps it.
    int ISibling.SiblingSlot { get => ((ISibling)Transform).SiblingSlot; set => ((ISibling)Transform).SiblingSlot = value; }
}
