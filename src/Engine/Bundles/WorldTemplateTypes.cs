namespace Velmoranth.Engine;

/// <summary>
/// The 3D world's part of template instantiation: cameras, the light, renderers, clip players, particles,
/// sound and colliders under their class names, their public settable properties as template fields. Two
/// fields are the world's own: a skinned renderer's "bones" (paths from the template's root, ";" between them,
/// of objects made before the renderer; the model builder puts skinned renderers after their skeleton) and
/// "rootBone" (one such path), and a clip player's "clip" (a clip reference, added; it may repeat).
/// </summary>
public static class WorldTemplateTypes
{
    private static readonly Type[] s_types =
    [
        typeof(Camera), typeof(Light), typeof(MeshFilter), typeof(MeshRenderer), typeof(ParticleEmitter), typeof(ParticleRenderer),
        typeof(AudioSource), typeof(AudioListener), typeof(BoxCollider), typeof(SphereCollider), typeof(CapsuleCollider),
    ];

    /// <summary>Registers the world's component types with the host's template services.</summary>
    public static void Register(EngineHost host)
    {
        var types = TemplateServices.For(host).ComponentTypes;
        foreach (var type in s_types) types.Register(type.Name, type, TemplateFields.MarkedAndPublicProperties);

        var skinned = ComponentFieldModel.Build(typeof(SkinnedMeshRenderer), TemplateFields.MarkedAndPublicProperties);
        types.Register(nameof(SkinnedMeshRenderer), typeof(SkinnedMeshRenderer), TemplateFields.MarkedAndPublicProperties, (c, field, value) =>
        {
            var r = (SkinnedMeshRenderer)c;
            switch (field)
            {
                case "bones" when value.Kind == TemplateValueKind.String:
                    var paths = value.AsString.Split(';');
                    var bones = new Transform?[paths.Length];
                    for (int i = 0; i < paths.Length; i++)
                        if ((bones[i] = r.Transform.Root.Find(paths[i])) is null) return false;
                    r.Bones = bones;
                    return true;
                case "rootBone" when value.Kind == TemplateValueKind.String:
                    r.RootBone = r.Transform.Root.Find(value.AsString);
                    return r.RootBone is not null;
                default:
                    return skinned.Find(field) is { } f && f.TrySet(c, value);
            }
        });

        var player = ComponentFieldModel.Build(typeof(ClipPlayer), TemplateFields.MarkedAndPublicProperties);
        types.Register(nameof(ClipPlayer), typeof(ClipPlayer), TemplateFields.MarkedAndPublicProperties, (c, field, value) =>
        {
            if (field == "clip")
            {
                if (value.Asset is not MotionClip clip) return false;
                ((ClipPlayer)c).AddClip(clip);
                return true;
            }
            return player.Find(field) is { } f && f.TrySet(c, value);
        });
    }
}
