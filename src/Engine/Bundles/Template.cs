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

    /// <summary>A template made in code (no bundle; its references all go through the resolver).</summary>
    public Template(string name, TemplateNode root) : this(null, name, name, root) { }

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
                    if (f.Value.Kind == TemplateValueKind.Reference && f.Value.ReferenceBundle.Length == 0 && !_own.ContainsKey(f.Value.ReferenceAsset))
                        _own[f.Value.ReferenceAsset] = Bundle!.Get(f.Value.ReferenceAsset);
            foreach (var child in n.Children) Visit(child);
        }
    }

    /// <summary>
    /// Makes the tree: names, own active flags, layers, local transforms and components, children in order.
    /// Components are added and their fields set while the tree is inactive, so their creation hooks see the
    /// template's values; then the root goes under <paramref name="parent"/> (or stays a root) and takes its
    /// own active flag. Unknown component type ids, unknown fields and references that do not resolve are
    /// logged as warnings and skipped. A destroyed template gives nothing, with an error line.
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
        var root = Make(host, resolver ?? services.Resolver, plan.Root, null);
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
        foreach (var c in plan.Root.Components) AttachComponent(host, services.Resolver, obj, c, plan.Root.Path);
    }

    /// <summary>Works out ahead what instantiating needs, so the frame that makes the objects pays only for them.</summary>
    internal void Prepare(EngineHost host)
    {
        if (!IsDestroyed) PlanFor(TemplateServices.For(host));
    }

    // ---- the plan: what instantiating works out once ----

    private Plan? _plan;

    private sealed record Plan(ComponentTypeRegistry Registry, int Revision, Func<SceneObject, RectTransformData, Transform>? RectFactory, PlanNode Root);

    private sealed record PlanNode(TemplateNode Node, string Path, Func<SceneObject, Transform>? MakeTransform, PlanComponent[] Components, PlanNode[] Children);

    private sealed record PlanComponent(TemplateComponent Source, ComponentTypeEntry? Entry, PlanField[] Fields);

    /// <summary>A field with its setter (nothing when the type has none of that name) and, for a reference into
    /// the template's own bundle, the asset it found when loaded.</summary>
    private readonly record struct PlanField(string Name, TemplateValue Value, ComponentField? Field, BundleAsset? Own);

    private Plan PlanFor(TemplateServices services)
    {
        var registry = services.ComponentTypes;
        if (_plan is { } p && p.Registry == registry && p.Revision == registry.Revision && p.RectFactory == services.RectTransformFactory) return p;
        return _plan = new Plan(registry, registry.Revision, services.RectTransformFactory, PlanNodeOf(registry, services.RectTransformFactory, Root, Root.Name));
    }

    private PlanNode PlanNodeOf(ComponentTypeRegistry registry, Func<SceneObject, RectTransformData, Transform>? factory, TemplateNode node, string path)
    {
        Func<SceneObject, Transform>? make = null;
        if (node.Rect is { } rect && factory is not null) make = o => factory(o, rect);
        var components = new PlanComponent[node.Components.Count];
        for (int i = 0; i < components.Length; i++)
        {
            var tc = node.Components[i];
            registry.TryGet(tc.TypeId, out var entry);
            var fields = new PlanField[tc.Fields.Count];
            for (int f = 0; f < fields.Length; f++)
            {
                var (name, value) = tc.Fields[f];
                var field = entry is { Setter: null } ? entry.Fields.Find(name) : null;
                var own = value.Kind == TemplateValueKind.Reference && value.ReferenceBundle.Length == 0 ? _own.GetValueOrDefault(value.ReferenceAsset) : null;
                fields[f] = new PlanField(name, value, field, own);
            }
            components[i] = new PlanComponent(tc, entry, fields);
        }
        var children = new PlanNode[node.Children.Count];
        for (int i = 0; i < children.Length; i++) children[i] = PlanNodeOf(registry, factory, node.Children[i], path + "/" + node.Children[i].Name);
        return new PlanNode(node, path, make, components, children);
    }

    private SceneObject Make(EngineHost host, IBundleAssetResolver? resolver, PlanNode plan, Transform? parent)
    {
        var node = plan.Node;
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

        foreach (var c in plan.Components) AttachComponent(host, resolver, so, c, plan.Path);
        foreach (var child in plan.Children) Make(host, resolver, child, t);
        return so;
    }

    private void AttachComponent(EngineHost host, IBundleAssetResolver? resolver, SceneObject so, PlanComponent pc, string path)
    {
        var log = host.Log;
        var typeId = pc.Source.TypeId;
        if (pc.Entry is not { } entry)
        {
            log.Warning($"template \"{Name}\": unknown component type \"{typeId}\" on \"{path}\" skipped");
            return;
        }
        Component component;
        try { component = so.AddMade(entry.Make()); }
        catch (Exception e)
        {
            log.Warning($"template \"{Name}\": component \"{typeId}\" on \"{path}\" could not be added: {(e as System.Reflection.TargetInvocationException)?.InnerException?.Message ?? e.Message}");
            return;
        }
        foreach (var f in pc.Fields)
        {
            var value = f.Value;
            if (value.Kind == TemplateValueKind.Reference)
            {
                var asset = f.Own is { } own ? (EngineObject.IsAlive(own) ? own : null) : Resolve(host, resolver, value);
                if (asset is null)
                {
                    var where = value.ReferenceBundle.Length == 0 ? "its own bundle" : $"\"{value.ReferenceBundle}\"";
                    log.Warning($"template \"{Name}\": \"{typeId}.{f.Name}\" on \"{path}\" refers to \"{value.ReferenceAsset}\" in {where}, which was not found");
                    continue;
                }
                value = value.WithAsset(asset);
            }
            bool set;
            try { set = f.Field is { } field ? field.TrySet(component, value) : entry.Setter is { } own2 && own2(component, f.Name, value); }
            catch (Exception e)
            {
                log.Warning($"template \"{Name}\": setting \"{typeId}.{f.Name}\" on \"{path}\" failed: {e.InnerException?.Message ?? e.Message}");
                continue;
            }
            if (!set) log.Warning($"template \"{Name}\": \"{typeId}.{f.Name}\" on \"{path}\" not set (no such field, or a {value.Kind} does not fit it)");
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
