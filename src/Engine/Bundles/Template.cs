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

    internal void ResolveOwnReferences()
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
        var ctx = new Context(host, services, resolver ?? services.Resolver);
        var root = Make(ctx, Root, null, Root.Name);
        if (parent is not null && !parent.IsDestroyed) root.Transform.SetParent(parent, keepWorld: false);
        root.SetActive(Root.Active);
        return root;
    }

    private sealed record Context(EngineHost Host, TemplateServices Services, IBundleAssetResolver? Resolver);

    private SceneObject Make(Context ctx, TemplateNode node, Transform? parent, string path)
    {
        SceneObject so;
        bool rectPlaced = false;
        if (node.Rect is { } rect && ctx.Services.RectTransformFactory is { } factory)
        {
            so = new SceneObject(node.Name, ctx.Host, o => factory(o, rect));
            rectPlaced = true;
        }
        else
            so = new SceneObject(node.Name, ctx.Host);
        if (parent is null) so.SetActive(false);   // the root stays off until the whole tree is made
        else
        {
            so.Transform.SetParent(parent, keepWorld: false);
            so.SetActive(node.Active);
        }
        so.Layer = node.Layer;
        var t = so.Transform;
        // A rect transform's x and y follow from its anchored values; only the depth is the node's own.
        if (rectPlaced) t.LocalPosition = t.LocalPosition with { Z = node.Position.Z };
        else t.LocalPosition = node.Position;
        t.LocalRotation = node.Rotation;
        t.LocalScale = node.Scale;

        foreach (var c in node.Components) AttachComponent(ctx, so, c, path);
        foreach (var child in node.Children) Make(ctx, child, t, path + "/" + child.Name);
        return so;
    }

    private void AttachComponent(Context ctx, SceneObject so, TemplateComponent tc, string path)
    {
        var log = ctx.Host.Log;
        if (!ctx.Services.ComponentTypes.TryGet(tc.TypeId, out var entry))
        {
            log.Warning($"template \"{Name}\": unknown component type \"{tc.TypeId}\" on \"{path}\" skipped");
            return;
        }
        Component component;
        try { component = so.Add(entry.Type); }
        catch (Exception e)
        {
            log.Warning($"template \"{Name}\": component \"{tc.TypeId}\" on \"{path}\" could not be added: {e.Message}");
            return;
        }
        foreach (var f in tc.Fields)
        {
            var value = f.Value;
            if (value.Kind == TemplateValueKind.Reference)
            {
                var asset = Resolve(ctx, value);
                if (asset is null)
                {
                    var where = value.ReferenceBundle.Length == 0 ? "its own bundle" : $"\"{value.ReferenceBundle}\"";
                    log.Warning($"template \"{Name}\": \"{tc.TypeId}.{f.Name}\" on \"{path}\" refers to \"{value.ReferenceAsset}\" in {where}, which was not found");
                    continue;
                }
                value = value.WithAsset(asset);
            }
            bool set;
            try { set = entry.Setter(component, f.Name, value); }
            catch (Exception e)
            {
                log.Warning($"template \"{Name}\": setting \"{tc.TypeId}.{f.Name}\" on \"{path}\" failed: {e.InnerException?.Message ?? e.Message}");
                continue;
            }
            if (!set) log.Warning($"template \"{Name}\": \"{tc.TypeId}.{f.Name}\" on \"{path}\" not set (no such field, or a {value.Kind} does not fit it)");
        }
    }

    private EngineObject? Resolve(Context ctx, TemplateValue value)
    {
        if (value.ReferenceBundle.Length == 0)
        {
            var own = _own.GetValueOrDefault(value.ReferenceAsset);
            return EngineObject.IsAlive(own) ? own : null;
        }
        if (ctx.Resolver is null) return null;
        try
        {
            var found = ctx.Resolver.ResolveAsset(value.ReferenceBundle, value.ReferenceAsset);
            return EngineObject.IsAlive(found) ? found : null;
        }
        catch (Exception e)
        {
            ctx.Host.Log.Warning($"template \"{Name}\": resolving \"{value.ReferenceAsset}\" in \"{value.ReferenceBundle}\" failed: {e.Message}");
            return null;
        }
    }
}
