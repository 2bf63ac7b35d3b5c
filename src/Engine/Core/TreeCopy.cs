using System.Collections;

namespace Velmoranth.Engine;

/// <summary>
/// Copies a live object tree (<see cref="SceneObject.Instantiate"/>): every object with its name, own active
/// flag, layer and local transform values (a rect transform's rect too), children in order, and every live
/// component with its enabled flag and the values of its fields in the one field model (the registered
/// type's, else its marked members). A value that is an object or component of the copied tree becomes
/// its copy; one outside the tree (or an asset) stays as it is. Arrays and lists are copied, each element
/// passed through the same rule (a bone array of the tree's own transforms points at the copies); other
/// values are shared. Components are made and set while the copy is inactive, so their creation hooks see
/// the copied values; then the root takes the original's active flag.
/// </summary>
public sealed class TreeCopy
{
    private readonly EngineHost _host;
    private readonly Dictionary<Type, (int Revision, ComponentTypeEntry? Entry, ComponentFieldModel Fields)> _byType = new();

    private TreeCopy(EngineHost host) => _host = host;

    internal static TreeCopy Of(EngineHost host) => host.Subsystems.Get(static h => new TreeCopy(h));

    internal SceneObject Copy(SceneObject original, Transform? parent)
    {
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();
        var root = MakeObject(original, null, map, pairs);
        if (parent is not null && !parent.IsDestroyed) root.Transform.SetParent(parent, keepWorld: false);
        else if (original.Transform.Parent is not null)
        {
            // A root copy stands where the original stands in the world.
            root.Transform.Position = original.Transform.Position;
            root.Transform.Rotation = original.Transform.Rotation;
        }

        object? Map(object? value) => Remap(value, map);
        foreach (var (from, to) in pairs) CopyFields(from, to, Map);
        // After the fields: a component's name is its object's.
        root.Name = original.Name + "(Clone)";
        root.SetActive(original.ActiveSelf);
        return root;
    }

    private SceneObject MakeObject(SceneObject original, Transform? parentCopy, Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> pairs)
    {
        var t = original.Transform;
        var copy = new SceneObject(original.Name, _host, t.NewOfSameKind);
        if (parentCopy is null) copy.SetActive(false);   // the root stays off until the whole copy is set
        else
        {
            copy.Transform.SetParent(parentCopy, keepWorld: false);
            copy.SetActive(original.ActiveSelf);
        }
        copy.Layer = original.Layer;
        t.CopyLocalValuesTo(copy.Transform);
        map[original] = copy;
        map[t] = copy.Transform;

        foreach (var c in original.ComponentList)
        {
            if (c is Transform || c.IsDestroyed || c.BeingDestroyed) continue;
            var made = MakeComponent(c, copy);
            if (made is null) continue;
            map[c] = made;
            pairs.Add((c, made));
        }
        foreach (var child in t.ChildList) MakeObject(child.SceneObject, copy.Transform, map, pairs);
        return copy;
    }

    private Component? MakeComponent(Component original, SceneObject on)
    {
        var (_, entry, _) = KindOf(original.GetType());
        try
        {
            var c = entry is not null ? entry.Make() : (Component)Activator.CreateInstance(original.GetType())!;
            on.AddMade(c);
            c.Enabled = original.Enabled;
            return c;
        }
        catch (Exception e)
        {
            _host.Log.Warning($"copying \"{original.Name}\": its {original.GetType().Name} could not be made: {(e as System.Reflection.TargetInvocationException)?.InnerException?.Message ?? e.Message}");
            return null;
        }
    }

    private void CopyFields(Component from, Component to, Func<object?, object?> map)
    {
        foreach (var f in KindOf(from.GetType()).Fields.Fields)
        {
            if (!f.CanCopy) continue;
            try { f.Copy(from, to, map); }
            catch (Exception e)
            {
                _host.Log.Warning($"copying \"{from.Name}\": {from.GetType().Name}.{f.Name} was not copied: {(e as System.Reflection.TargetInvocationException)?.InnerException?.Message ?? e.Message}");
            }
        }
    }

    private (int, ComponentTypeEntry?, ComponentFieldModel Fields) KindOf(Type type)
    {
        var registry = TemplateServices.For(_host).ComponentTypes;
        if (_byType.TryGetValue(type, out var known) && known.Revision == registry.Revision) return known;
        ComponentTypeEntry? entry = null;
        foreach (var e in registry.Entries)
            if (e.Type == type) { entry = e; break; }
        known = (registry.Revision, entry, entry?.Fields ?? ComponentFieldModel.Build(type, TemplateFields.Marked));
        _byType[type] = known;
        return known;
    }

    private static object? Remap(object? value, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null: return null;
            case EngineObject o: return map.TryGetValue(o, out var copy) ? copy : o;
            case string: return value;
            case Array a:
            {
                var copyArray = (Array)a.Clone();
                if (!a.GetType().GetElementType()!.IsValueType)
                    for (int i = 0; i < copyArray.Length; i++) copyArray.SetValue(Remap(a.GetValue(i), map), i);
                return copyArray;
            }
            case IList list when value.GetType() is { IsGenericType: true } lt && lt.GetGenericTypeDefinition() == typeof(List<>):
            {
                var copyList = (IList)Activator.CreateInstance(lt, list.Count)!;
                foreach (var item in list) copyList.Add(Remap(item, map));
                return copyList;
            }
            default: return value;
        }
    }
}
