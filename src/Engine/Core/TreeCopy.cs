using System.Collections;

namespace Velmoranth.Engine;

/// <summary>
/// Copies a live object tree (<see cref="SceneObject.Instantiate"/>): every object with its name, own active
/// flag, layer and local transform values (a rect transform's rect too), children in order, and every live
/// component with its enabled flag and the values of its fields in the one field model (the registered
/// type's, else its marked members). A value that is an object or component of the copied tree becomes
/// its copy; one outside the tree (or an asset) stays as it is. Arrays and lists are copied, each element
/// passed through the same rule (a bone array of the tree's own transforms points at the copies); a key-frame
/// curve is copied; a record (a plain class or struct of the game's own whose fields are all record members,
/// see <see cref="TemplateRecordModel"/>) is copied member by member through the same rule, so references in
/// it go to the copies too; other values are shared. Components are made and set while the copy is inactive, so their creation hooks see
/// the copied values; then the root takes the original's active flag.
/// </summary>
public sealed class TreeCopy
{
    private readonly EngineHost _host;
    private readonly Dictionary<Type, (int Revision, ComponentTypeEntry? Entry, ComponentFieldModel Fields)> _byType = new();
    private readonly Dictionary<Type, RecordCopy?> _records = new();

    /// <summary>How a record is copied: a new instance, then each record member read, passed on and set.</summary>
    private sealed record RecordCopy(Func<object> Make, (Func<object, object?> Get, Action<object, object?> Set)[] Members);

    private TreeCopy(EngineHost host) => _host = host;

    internal static TreeCopy Of(EngineHost host) => host.Subsystems.Get(static h => new TreeCopy(h));

    internal SceneObject Copy(SceneObject original, Transform? parent)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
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

    private SceneObject MakeObject(SceneObject original, Transform? parentCopy, Dictionary<object, object> map, List<(Component, Component)> pairs)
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

    private object? Remap(object? value, Dictionary<object, object> map)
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
            case KeyCurve curve: return new KeyCurve(curve.Keys.ToArray()) { PreWrap = curve.PreWrap, PostWrap = curve.PostWrap };
            default:
            {
                var type = value.GetType();
                if (type.IsPrimitive || type.IsEnum || RecordOf(type) is not { } record) return value;
                // A record met twice (or inside itself) is copied once.
                if (!type.IsValueType && map.TryGetValue(value, out var done)) return done;
                var made = record.Make();
                if (!type.IsValueType) map[value] = made;
                foreach (var (get, set) in record.Members) set(made, Remap(get(value), map));
                return made;
            }
        }
    }

    // Records: plain data of the game's own types, every instance field of which is a record member (or the
    // store of one), so a member-by-member copy is whole. Other objects (services, the framework's classes)
    // are shared as before, and so is a struct of plain values.
    private RecordCopy? RecordOf(Type type)
    {
        if (_records.TryGetValue(type, out var known)) return known;
        RecordCopy? record = null;
        if (TemplateRecordModel.CanHold(type) && type.Assembly != typeof(object).Assembly && type.Namespace?.StartsWith("System", StringComparison.Ordinal) != true)
        {
            var members = new List<(Func<object, object?>, Action<object, object?>)>();
            var covered = new HashSet<string>(StringComparer.Ordinal);
            bool holdsObjects = !type.IsValueType, readable = true;
            foreach (var (_, member, valueType) in ComponentFieldModel.Members(type, TemplateFields.MarkedAndPublicProperties, publicFields: true))
            {
                if (!covered.Add(member.DeclaringType + "." + member.Name)) continue;
                switch (member)
                {
                    case System.Reflection.FieldInfo f: members.Add((f.GetValue, f.SetValue)); break;
                    case System.Reflection.PropertyInfo { GetMethod: not null } p:
                        members.Add((p.GetValue, p.SetValue));
                        covered.Add(p.DeclaringType + ".<" + p.Name + ">k__BackingField");
                        break;
                    default: readable = false; break;
                }
                holdsObjects |= valueType.IsValueType ? RecordOf(valueType) is not null : valueType != typeof(string);
            }
            const System.Reflection.BindingFlags all = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public
                | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly;
            for (var t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
                foreach (var f in t.GetFields(all))
                    readable &= covered.Contains(t + "." + f.Name);
            if (holdsObjects && readable)
                record = new RecordCopy(type.IsValueType ? () => Activator.CreateInstance(type)! : () => Activator.CreateInstance(type, nonPublic: true)!, members.ToArray());
        }
        _records[type] = record;
        return record;
    }
}
