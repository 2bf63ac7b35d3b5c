using FrameworkX;
using FrameworkX.Manager;
using Velmoranth.Engine;

namespace Velmoranth.Client.Tests.World;

/// <summary>The entity kit with the client's shaders, and a small model under an entity: a skinned body, a
/// plain sword, a mesh marked "ignore", a particle-shaded mesh and a particle effect.</summary>
internal sealed class RenderKit : IDisposable
{
    public const string BodyShader = "Legacy/Skin";
    public const string SwordShader = "Legacy/Diffuse";

    public RenderKit()
    {
        ClientShaders.Register(Host);
    }

    public EntityKit Entities { get; } = new();

    public EngineHost Host => Entities.Host;

    public MemoryLogSink Log => Entities.Log;

    public static SkinnedMeshRenderer Skinned(SceneObject parent, string name, string shader)
    {
        var o = new SceneObject(name, parent.Transform);
        return o.Add<SkinnedMeshRenderer>(r => r.SharedMaterial = new Material(shader, name));
    }

    public static MeshRenderer Plain(SceneObject parent, string name, string? shader)
    {
        var o = new SceneObject(name, parent.Transform);
        o.Add<MeshFilter>();
        return o.Add<MeshRenderer>(r => r.SharedMaterial = shader is null ? null : new Material(shader, name));
    }

    /// <summary>An entity of the kind the creation message makes, with the model under it.</summary>
    public Model Make(string create = EntityMessageName.CREATE_MONSTER, string id = "2_1")
    {
        var entity = Entities.Create<MonoEntity>(create, id);
        var go = entity.SceneObject;
        var body = Skinned(go, "body", BodyShader);
        var cape = Skinned(go, "cape", BodyShader);
        var sword = Plain(go, "sword", SwordShader);
        var ignored = Plain(go, "cloak_ignore", SwordShader);
        var glow = Plain(go, "glow", "Mobile/Particles/Additive");
        var fx = new SceneObject("fx", go.Transform);
        fx.Add<ParticleEmitter>();
        return new Model(entity, body, cape, sword, ignored, glow, fx);
    }

    /// <summary>Puts a render part of the type on the entity (as its creation rule does, without the visibility
    /// part and the quality request, which the tests drive themselves).</summary>
    public static SkinRenderPart Attach(MonoEntity entity, ShaderType type)
    {
        var part = new SkinRenderPart(entity, type);
        entity.dic_Parts[(int)PartName.SkinRender] = part;
        if (!entity._lstKeyForParts.Contains((int)PartName.SkinRender)) entity._lstKeyForParts.Add((int)PartName.SkinRender);
        return part;
    }

    public void Frame(float dt = 1f / 30f) => Entities.Frame(dt);

    public void Frames(int n, float dt = 1f / 30f)
    {
        for (int i = 0; i < n; i++) Frame(dt);
    }

    public void Dispose() => Entities.Dispose();

    internal sealed record Model(MonoEntity Entity, SkinnedMeshRenderer Body, SkinnedMeshRenderer Cape, MeshRenderer Sword,
        MeshRenderer Ignored, MeshRenderer Glow, SceneObject Fx)
    {
        public SceneObject Go => Entity.SceneObject;
    }
}
