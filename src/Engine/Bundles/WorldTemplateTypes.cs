namespace Velmoranth.Engine;

/// <summary>
/// The 3D world's part of template instantiation: cameras, the light, renderers, clip players, particles,
/// sound and colliders under their class names, their public settable properties as template fields (a skinned
/// renderer's "bones" is a list of in-tree transform references, its "rootBone" one). One field is the world's
/// own: a clip player's "clip" (a clip reference, added; it may repeat).
/// </summary>
public static class WorldTemplateTypes
{
    private static readonly Type[] s_types =
    [
        typeof(Camera), typeof(Light), typeof(MeshFilter), typeof(MeshRenderer), typeof(ParticleEmitter), typeof(ParticleRenderer),
        typeof(AudioSource), typeof(AudioListener), typeof(BoxCollider), typeof(SphereCollider), typeof(CapsuleCollider),
        typeof(SkinnedMeshRenderer), typeof(TrailRenderer), typeof(LineRenderer),
    ];

    /// <summary>Registers the world's component types with the host's template services.</summary>
    public static void Register(EngineHost host)
    {
        var types = TemplateServices.For(host).ComponentTypes;
        foreach (var type in s_types) types.Register(type.Name, type, TemplateFields.MarkedAndPublicProperties);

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
