namespace Velmoranth.Engine;

/// <summary>
/// A serialized object tree from a bundle. <see cref="Instantiate"/> makes live scene objects from it; the
/// template itself stays as it is and can be instantiated any number of times.
/// </summary>
public sealed class Template : BundleAsset
{
    // References into the template's own bundle, resolved when the template is loaded, so that an unload of
    // the bundle without its objects leaves the template whole.
    private readonly Dictionary<string, BundleAsset?> _own = new(StringComparer.Ordinal);

    internal Template(Bundle? bundle, string listedName, string name, TemplateNode root)
        : base(bundle, listedName, name) => Root = root;

    /// <summary>A template made in code (no bundle; its references all go through the resolver). An in-tree
    /// reference that names no object of the tree, or a component the object does not have, is refused.</summary>
    public Template(string name, TemplateNode root) : this(null, name, name, root)
    {
        if (TemplateTree.Problem(root) is { } problem) throw new ArgumentException($"template \"{name}\": {problem}", nameof(root));
    }

    public override BundleEntryKind Kind => BundleEntryKind.Template;

    public TemplateNode Root { get; }

    internal override void OnCached() => ResolveOwnReferences();

    private void ResolveOwnReferences()
    {
        if (Bundle is null) return;
        Visit(Root);

        void Visit(TemplateNode n)
        {
            foreach (var c in n.Components)
                foreach (var f in c.Fields)
                    foreach (var r in TemplateTree.References(f.Value))
                        if (r.ReferenceBundle.Length == 0 && !_own.ContainsKey(r.ReferenceAsset))
                            _own[r.ReferenceAsset] = Bundle!.Get(r.ReferenceAsset);
            foreach (var child in n.Children) Visit(child);
        }
    }

    /// <summary>
    /// Makes the tree: names, own active flags, layers, local transforms and components, children in order.
    /// Components are added and their fields set while the tree is inactive, so their creation hooks see the
    /// template's values; then the root goes under <paramref name="parent"/> (or stays a root) and takes its
    /// own active flag. Unknown component type ids, unknown fields and references that do not resolve are
    /// logged as warnings and skipped; a list or record is set whole or not at all. In-tree references go to the
    /// spawned objects: fields holding them are set once the whole tree is made (still inactive), in tree order.
    /// A destroyed template gives nothing, with an error line.
    /// What can be worked out once (component types, field setters, references into the template's own
    /// bundle) is, per component type registry, so spawning many copies costs only the objects.
    /// </summary>
    /// <param name="parent">The transform to put the root under (local values kept), or nothing for a root.</param>
    /// <param name="host">The host to make the objects in; the parent's host, else the current one.</param>
    /// <param name="resolver">Resolves references into other bundles; the host's <see cref="TemplateServices.Resolver"/>
    /// when not given.</param>
    public SceneObject? Instantiate(Transform? parent = null, EngineHost? host = null, IBundleAssetResolver? resolver = null)
    {
        host ??= parent?.Host ?? EngineHost.Current ?? throw new InvalidOperationException("no engine host is running");
        if (IsDestroyed)
        {
            host.Log.Error($"template \"{Name}\" was destroyed with its bundle and cannot be instantiated");
            return null;
        }
        var services = TemplateServices.For(host);
        var plan = PlanFor(services);
        var spawn = new Spawn(host, resolver ?? services.Resolver, plan);
        var root = Make(ref spawn, plan.Root, null);
        FinishDeferred(ref spawn);
        if (parent is not null && !parent.IsDestroyed) root.Transform.SetParent(parent, keepWorld: false);
        root.SetActive(Root.Active);
        return root;
    }

    /// <summary>Adds the components of the template's root, with their field values, to an object made elsewhere
    /// (a scene's own objects); references resolve as an instance's do.</summary>
    internal void AttachComponents(EngineHost host, SceneObject obj)
    {
        var services = TemplateServices.For(host);
        var plan = PlanFor(services);
        var spawn = new Spawn(host, services.Resolver, plan);
        AttachAll(ref spawn, obj, plan.Root);
        FinishDeferred(ref spawn);
    }

    /// <summary>Works out ahead what instantiating needs, so the frame that makes the objects pays only for them.</summary>
    internal void Prepare(EngineHost host)
    {
        if (!IsDestroyed) PlanFor(TemplateServices.For(host));
    }

    // ---- the plan: what instantiating works out once ----

    private Plan? _plan;

    private sealed record Plan(ComponentTypeRegistry Registry, int Revision, Func<SceneObject, RectTransformData, Transform>? RectFactory, PlanNode Root,
        int NodeCount, int ComponentCount, bool HasTreeReferences, Dictionary<string, PlanNode> ByPath);

    /// <summary>An object to make: its index in tree order, and the index of its first component among the tree's.</summary>
    private sealed record PlanNode(TemplateNode Node, string Path, int Index, int FirstComponent, Func<SceneObject, Transform>? MakeTransform,
        PlanComponent[] Components, PlanNode[] Children);

    private sealed record PlanComponent(TemplateComponent Source, ComponentTypeEntry? Entry, PlanField[] Fields);

    /// <summary>A field with its setter (nothing when the type has none of that name), for a reference into the
    /// template's own bundle the asset it found when loaded, and whether its value holds references among its
    /// items (resolved per spawn) or in-tree ones (set once the tree is made).</summary>
    private readonly record struct PlanField(string Name, TemplateValue Value, ComponentField? Field, BundleAsset? Own, bool Nested, bool InTree);

    /// <summary>One instantiation: the objects and components made so far by their plan indices (kept only when
    /// in-tree references need them) and the fields waiting for the whole tree.</summary>
    private struct Spawn(EngineHost host, IBundleAssetResolver? resolver, Plan plan)
    {
        public readonly EngineHost Host = host;
        public readonly IBundleAssetResolver? Resolver = resolver;
        public readonly Plan Plan = plan;
        public readonly SceneObject[]? Objects = plan.HasTreeReferences ? new SceneObject[plan.NodeCount] : null;
        public readonly Component?[]? Components = plan.HasTreeReferences ? new Component?[plan.ComponentCount] : null;
        public List<(Component, PlanComponent, PlanField, string)>? Deferred;
    }

    private Plan PlanFor(TemplateServices services)
    {
        var registry = services.ComponentTypes;
        if (_plan is { } p && p.Registry == registry && p.Revision == registry.Revision && p.RectFactory == services.RectTransformFactory) return p;
        int nodes = 0, components = 0;
        bool inTree = false;
        var byPath = new Dictionary<string, PlanNode>(StringComparer.Ordinal);
        var root = PlanNodeOf(Root, Root.Name, "");
        return _plan = new Plan(registry, registry.Revision, services.RectTransformFactory, root, nodes, components, inTree, byPath);

        PlanNode PlanNodeOf(TemplateNode node, string path, string treePath)
        {
            var factory = services.RectTransformFactory;
            Func<SceneObject, Transform>? make = null;
            if (node.Rect is { } rect && factory is not null) make = o => factory(o, rect);
            int index = nodes++, first = components;
            components += node.Components.Count;
            var planComponents = new PlanComponent[node.Components.Count];
            for (int i = 0; i < planComponents.Length; i++)
            {
                var tc = node.Components[i];
                registry.TryGet(tc.TypeId, out var entry);
                var fields = new PlanField[tc.Fields.Count];
                for (int f = 0; f < fields.Length; f++)
                {
                    var (name, value) = tc.Fields[f];
                    var field = entry is { Setter: null } ? entry.Fields.Find(name) : null;
                    var own = value.Kind == TemplateValueKind.Reference && value.ReferenceBundle.Length == 0 ? _own.GetValueOrDefault(value.ReferenceAsset) : null;
                    bool tree = TemplateTree.HasTreeReference(value);
                    inTree |= tree;
                    fields[f] = new PlanField(name, value, field, own, TemplateTree.HasNestedReference(value), tree);
                }
                planComponents[i] = new PlanComponent(tc, entry, fields);
            }
            var children = new PlanNode[node.Children.Count];
            var planNode = new PlanNode(node, path, index, first, make, planComponents, children);
            byPath.TryAdd(treePath, planNode);
            for (int i = 0; i < children.Length; i++)
            {
                var c = node.Children[i];
                children[i] = PlanNodeOf(c, path + "/" + c.Name, treePath.Length == 0 ? c.Name : treePath + "/" + c.Name);
            }
            return planNode;
        }
    }

    private SceneObject Make(ref Spawn spawn, PlanNode plan, Transform? parent)
    {
        var node = plan.Node;
        var host = spawn.Host;
        var so = plan.MakeTransform is { } make ? new SceneObject(node.Name, host, make) : new SceneObject(node.Name, host);
        if (parent is null) so.SetActive(false);   // the root stays off until the whole tree is made
        else
        {
            so.Transform.SetParent(parent, keepWorld: false);
            so.SetActive(node.Active);
        }
        so.Layer = node.Layer;
        var t = so.Transform;
        // A rect transform's x and y follow from its anchored values; only the depth is the node's own.
        if (plan.MakeTransform is not null) t.LocalPosition = t.LocalPosition with { Z = node.Position.Z };
        else t.LocalPosition = node.Position;
        t.LocalRotation = node.Rotation;
        t.LocalScale = node.Scale;
        AttachAll(ref spawn, so, plan);
        foreach (var child in plan.Children) Make(ref spawn, child, t);
        return so;
    }

    private void AttachAll(ref Spawn spawn, SceneObject so, PlanNode plan)
    {
        if (spawn.Objects is { } objects) objects[plan.Index] = so;
        for (int i = 0; i < plan.Components.Length; i++)
        {
            var c = AttachComponent(ref spawn, so, plan.Components[i], plan.Path);
            if (spawn.Components is { } made) made[plan.FirstComponent + i] = c;
        }
    }

    // The fields that refer into the tree, once all of it is made.
    private void FinishDeferred(ref Spawn spawn)
    {
        if (spawn.Deferred is { } deferred)
            foreach (var (component, pc, field, path) in deferred) SetField(ref spawn, component, pc, field, path);
    }

    private Component? AttachComponent(ref Spawn spawn, SceneObject so, PlanComponent pc, string path)
    {
        var log = spawn.Host.Log;
        var typeId = pc.Source.TypeId;
        if (pc.Entry is not { } entry)
        {
            log.Warning($"template \"{Name}\": unknown component type \"{typeId}\" on \"{path}\" skipped");
            return null;
        }
        Component component;
        try { component = so.AddMade(entry.Make()); }
        catch (Exception e)
        {
            log.Warning($"template \"{Name}\": component \"{typeId}\" on \"{path}\" could not be added: {(e as System.Reflection.TargetInvocationException)?.InnerException?.Message ?? e.Message}");
            return null;
        }
        foreach (var f in pc.Fields)
        {
            if (f.InTree) (spawn.Deferred ??= new()).Add((component, pc, f, path));
            else SetField(ref spawn, component, pc, f, path);
        }
        return component;
    }

    private void SetField(ref Spawn spawn, Component component, PlanComponent pc, in PlanField f, string path)
    {
        var log = spawn.Host.Log;
        var typeId = pc.Source.TypeId;
        var value = f.Value;
        if (value.Kind == TemplateValueKind.Reference)
        {
            var asset = f.Own is { } own ? (EngineObject.IsAlive(own) ? own : null) : Resolve(spawn.Host, spawn.Resolver, value);
            if (asset is null)
            {
                log.Warning($"template \"{Name}\": \"{typeId}.{f.Name}\" on \"{path}\" refers to {Missing(value)}, which was not found");
                return;
            }
            value = value.WithAsset(asset);
        }
        else if (f.Nested || f.InTree)
        {
            if (ResolveItems(in spawn, value) is not { } resolved)
            {
                log.Warning($"template \"{Name}\": \"{typeId}.{f.Name}\" on \"{path}\" not set: it refers to {Missing(FirstUnresolved(spawn, value))}, which was not found");
                return;
            }
            value = resolved;
        }
        bool set;
        try { set = f.Field is { } field ? field.TrySet(component, value) : pc.Entry!.Setter is { } own2 && own2(component, f.Name, value); }
        catch (Exception e)
        {
            log.Warning($"template \"{Name}\": setting \"{typeId}.{f.Name}\" on \"{path}\" failed: {e.InnerException?.Message ?? e.Message}");
            return;
        }
        if (!set) log.Warning($"template \"{Name}\": \"{typeId}.{f.Name}\" on \"{path}\" not set (no such field, or a {value.Kind} does not fit it)");
    }

    private static string Missing(TemplateValue v) => v.Kind switch
    {
        TemplateValueKind.Reference => $"\"{v.ReferenceAsset}\" in {(v.ReferenceBundle.Length == 0 ? "its own bundle" : $"\"{v.ReferenceBundle}\"")}",
        TemplateValueKind.TreeReference => v.TreeTarget == TreeReferenceTarget.Component
            ? $"a \"{v.TreeComponentType}\" on \"{v.TreePath}\" in the tree"
            : $"\"{v.TreePath}\" in the tree",
        _ => v.ToString(),
    };

    /// <summary>The value with every reference it holds resolved, or nothing when one does not resolve.</summary>
    private TemplateValue? ResolveItems(in Spawn spawn, TemplateValue v)
    {
        switch (v.Kind)
        {
            case TemplateValueKind.Reference:
                var asset = v.ReferenceBundle.Length == 0 && _own.TryGetValue(v.ReferenceAsset, out var own)
                    ? (EngineObject.IsAlive(own) ? own : null)
                    : Resolve(spawn.Host, spawn.Resolver, v);
                return asset is null ? null : v.WithAsset(asset);
            case TemplateValueKind.TreeReference:
                var made = InTree(in spawn, v);
                return made is null ? null : v.WithAsset(made);
            case TemplateValueKind.List:
            {
                var items = v.AsList;
                var resolved = new TemplateValue[items.Count];
                for (int i = 0; i < resolved.Length; i++)
                    if (ResolveItems(in spawn, items[i]) is { } r) resolved[i] = r;
                    else return null;
                return v.WithItems(resolved);
            }
            case TemplateValueKind.Record:
            {
                var fields = v.AsRecord;
                var resolved = new TemplateField[fields.Count];
                for (int i = 0; i < resolved.Length; i++)
                    if (ResolveItems(in spawn, fields[i].Value) is { } r) resolved[i] = fields[i] with { Value = r };
                    else return null;
                return v.WithItems(resolved);
            }
            default:
                return v;
        }
    }

    private TemplateValue FirstUnresolved(Spawn spawn, TemplateValue v) => v.Kind switch
    {
        TemplateValueKind.List => v.AsList.Select(i => FirstUnresolved(spawn, i)).FirstOrDefault(i => i.Kind != 0 && ResolveItems(spawn, i) is null),
        TemplateValueKind.Record => v.AsRecord.Select(f => FirstUnresolved(spawn, f.Value)).FirstOrDefault(i => i.Kind != 0 && ResolveItems(spawn, i) is null),
        _ => v,
    };

    /// <summary>The spawned object, transform or component an in-tree reference names (the paths were checked
    /// when the template was made; a component is missing when its type is not registered here).</summary>
    private static EngineObject? InTree(in Spawn spawn, TemplateValue v)
    {
        if (!spawn.Plan.ByPath.TryGetValue(v.TreePath, out var node)) return null;
        var so = spawn.Objects![node.Index];
        switch (v.TreeTarget)
        {
            case TreeReferenceTarget.Object: return so;
            case TreeReferenceTarget.Transform: return so.Transform;
            default:
                for (int i = 0; i < node.Components.Length; i++)
                    if (node.Components[i].Source.TypeId == v.TreeComponentType) return spawn.Components![node.FirstComponent + i];
                return null;
        }
    }

    private EngineObject? Resolve(EngineHost host, IBundleAssetResolver? resolver, TemplateValue value)
    {
        if (value.ReferenceBundle.Length == 0 || resolver is null) return null;
        try
        {
            var found = resolver.ResolveAsset(value.ReferenceBundle, value.ReferenceAsset);
            return EngineObject.IsAlive(found) ? found : null;
        }
        catch (Exception e)
        {
            host.Log.Warning($"template \"{Name}\": resolving \"{value.ReferenceAsset}\" in \"{value.ReferenceBundle}\" failed: {e.Message}");
            return null;
        }
    }
}
