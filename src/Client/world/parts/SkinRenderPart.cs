using System.Collections;
using System.Numerics;
using FrameworkX.Manager;
using Velmoranth.Engine;

namespace FrameworkX;

/// <summary>The look an entity's model is given (there is no 0 and no 6).</summary>
public enum ShaderType
{
    Transparent = 1,
    AlphaTest = 2,
    DiffuseAlphaTest = 3,
    RimDiffuseAlphaTest = 4,
    MainPlayer = 5,
    SimpleRim = 7,
}

/// <summary>
/// The look of an entity's model. Every skinned and plain mesh renderer gets a private copy of its first
/// material with the shader of the entity's shader type; the original materials go back when the part goes.
/// Each frame it decides whether the entity is drawn and switches the renderers, the animation and the
/// particles only when that changes; it switches real shadows and the fake shadow object by render quality,
/// and plays one timed material effect at a time (hit flash, fade-in, fade-out).
/// </summary>
/// <remarks>
/// A re-scan keeps the original material recorded for a renderer whose material is already this part's copy
/// and destroys the copies it replaces, so removal gives the originals back and nothing leaks. A re-scan of
/// plain meshes that finds none empties the list, so a destroyed first renderer is not tested every frame.
/// One fake-shadow load is in flight at a time; one that arrives after the real shadow mode, the part's
/// removal or the entity's end is destroyed.
/// </remarks>
public class SkinRenderPart : Part
{
    public const string m_strAlphaCutShaderName = "Unlit/Transparent Cutout";
    public const string m_strDiffuseAlphaCutShaderName = "ShaderLevel/SL_Charactor/SL_8_DiffuseAlphaTest";
    public const string IgnoreMarker = "ignore";
    public const string FakeShadowMeshName = "fakeShadow";
    public const string FakeShadowBundle = "model/others/fake_shadow.ab";
    public const string FakeShadowAsset = "fake_shadow";
    public const string MountObjectError = "no this main player amount gameobject err ";
    public const string SkinDestroyedWarning = "m_lstSkinMesh[i] has been destroy";
    public const string MeshDestroyedWarning = "m_lstMesh[i] has been destroy";

    public RenderEffet curRenderEffect = new();
    public int m_iSkinMeshCount;
    public List<SkinnedMeshRenderer> m_lstSkinMesh = new();
    public Material?[] m_lstSkinMats = [];
    public Material?[] m_lstSkinOriginMats = [];
    public List<MeshRenderer>? m_lstMesh;
    public Material?[]? m_lstMeshMats;
    public Material?[]? m_lstMeshOriginMats;
    public bool bIsLastFrameRenderable;
    public bool bIsRendererable = true;
    public SceneObject? _goFakeShadow;
    public float _fFakeShadowSize = 1;
    public ShaderType _enumShaderType;
    public int renderIndex;

    // The flags the shared message carries, boxed once.
    private static readonly object s_on = true, s_off = false;

    private readonly SceneObject _go;
    private readonly Message _animationEnableStatusMsg;
    // The fake-shadow load in flight: its number, and whether one is.
    private int _shadowTicket;
    private bool _shadowLoading;

    public SkinRenderPart(MonoEntity entity, ShaderType shaderType)
    {
        ArgumentNullException.ThrowIfNull(entity);
        SetEntity(entity);
        _go = entity.SceneObject;
        _animationEnableStatusMsg = animationEnableStatusMsg(entity.Host);
        _enumShaderType = shaderType;
        ScanSkinned();
        ScanMeshes();
        if (m_iSkinMeshCount > 0)
        {
            CheckVisible();
            SwitchParticles(bIsRendererable);
        }
    }

    /// <summary>The constructor the entities' creation rule finds in <see cref="EntityPartTable"/>: the shader
    /// type as a number.</summary>
    public static Part Create(MonoEntity entity, object? argument) =>
        new SkinRenderPart(entity, (ShaderType)(argument is null ? (int)ShaderType.AlphaTest : (int)EntityBody.ToSingle(argument)));

    /// <summary>The one "ANIMATION_ENABLE_STATUS" message the render parts of a host share; its body is set
    /// before each send.</summary>
    public static Message animationEnableStatusMsg(EngineHost host) =>
        host.Subsystems.Get(static _ => new AnimationEnableStatus()).Message;

    private sealed class AnimationEnableStatus
    {
        public readonly Message Message = new(EntityMessageName.ANIMATION_ENABLE_STATUS);
    }

    private MonoEntity Entity => m_MyEntity!;

    public override void ResetPart()
    {
        ScanSkinned();
        ScanMeshes();
    }

    // ---- material copies ----

    private void ScanSkinned()
    {
        var found = _go.FindAllInChildren<SkinnedMeshRenderer>(includeInactive: true);
        var oldRenderers = m_lstSkinMesh;
        m_lstSkinMesh = found;
        m_iSkinMeshCount = found.Count;
        if (found.Count == 0)
        {
            ReleaseLeftovers(oldRenderers, m_lstSkinMats, m_lstSkinOriginMats);
            m_lstSkinMats = [];
            m_lstSkinOriginMats = [];
            return;
        }
        var copies = new Material?[found.Count];
        var origins = new Material?[found.Count];
        for (int i = 0; i < found.Count; i++)
        {
            if (CopyFor(found[i], m_lstSkinMats, m_lstSkinOriginMats, out origins[i]) is not { } copy) continue;
            SetSkinnedShader(copy);
            copies[i] = copy;
        }
        ReleaseLeftovers(oldRenderers, m_lstSkinMats, m_lstSkinOriginMats);
        m_lstSkinMats = copies;
        m_lstSkinOriginMats = origins;
    }

    private void ScanMeshes()
    {
        var all = _go.FindAllInChildren<MeshRenderer>(includeInactive: true);
        var found = new List<MeshRenderer>(all.Count);
        foreach (var r in all)
            if (PassesMeshFilter(r)) found.Add(r);
        var oldRenderers = m_lstMesh;
        var oldCopies = m_lstMeshMats;
        var oldOrigins = m_lstMeshOriginMats;
        if (found.Count == 0)
        {
            // Only a re-scan after the first renderer went away changes anything here: it empties the list.
            if (oldRenderers is null || oldRenderers.Count == 0 || EngineObject.IsAlive(oldRenderers[0])) return;
            ReleaseLeftovers(oldRenderers, oldCopies, oldOrigins);
            m_lstMesh = null;
            m_lstMeshMats = null;
            m_lstMeshOriginMats = null;
            return;
        }
        var copies = new Material?[found.Count];
        var origins = new Material?[found.Count];
        var shader = _enumShaderType == ShaderType.MainPlayer ? ShaderTool.MainPlayerShader : ShaderTool.SimpleRimAlphaTest;
        for (int i = 0; i < found.Count; i++)
        {
            if (CopyFor(found[i], oldCopies, oldOrigins, out origins[i]) is not { } copy) continue;
            copy.Shader = shader;
            copies[i] = copy;
        }
        ReleaseLeftovers(oldRenderers, oldCopies, oldOrigins);
        m_lstMesh = found;
        m_lstMeshMats = copies;
        m_lstMeshOriginMats = origins;
    }

    /// <summary>Not the fake shadow's mesh, not marked "ignore", with a material whose shader is no particle
    /// ("Particle") and no mount effect ("Super").</summary>
    public static bool PassesMeshFilter(MeshRenderer renderer)
    {
        var name = renderer.SceneObject.Name;
        if (name == FakeShadowMeshName || name.Contains(IgnoreMarker, StringComparison.Ordinal)) return false;
        if (renderer.SharedMaterial is not { } material) return false;
        var shader = material.ShaderName;
        return !shader.Contains("Particle", StringComparison.Ordinal) && !shader.Contains("Super", StringComparison.Ordinal);
    }

    /// <summary>A new copy of the renderer's first material put in its place, and the original it stands for:
    /// the one recorded when the material is already one of the part's copies.</summary>
    private static Material? CopyFor(Renderer renderer, Material?[]? oldCopies, Material?[]? oldOrigins, out Material? origin)
    {
        origin = null;
        if (renderer.SharedMaterial is not { } shared) return null;
        int kept = oldCopies is null ? -1 : Array.IndexOf(oldCopies, shared);
        origin = kept >= 0 && oldOrigins is not null && kept < oldOrigins.Length ? oldOrigins[kept] : shared;
        var copy = new Material(shared);
        renderer.Material = copy;
        return copy;
    }

    /// <summary>The copies of the last scan, now replaced: a renderer still showing one gets its original
    /// back, and every one is destroyed.</summary>
    private void ReleaseLeftovers<T>(List<T>? renderers, Material?[]? copies, Material?[]? origins) where T : Renderer
    {
        if (copies is null) return;
        for (int i = 0; i < copies.Length; i++)
        {
            if (copies[i] is not { } copy) continue;
            if (renderers is not null && i < renderers.Count && EngineObject.IsAlive(renderers[i])
                && ReferenceEquals(renderers[i].SharedMaterial, copy))
                renderers[i].SharedMaterial = origins is not null && i < origins.Length ? origins[i] : null;
            if (!copy.IsDestroyed) _go.Host.Destroy(copy);
        }
    }

    private void SetSkinnedShader(Material copy)
    {
        switch (_enumShaderType)
        {
            case ShaderType.AlphaTest:
                if (copy.ShaderName != ShaderTool.m_strAlphaCutShaderName) copy.Shader = ShaderTool.AlphaTest;
                break;
            case ShaderType.DiffuseAlphaTest:
                if (copy.ShaderName != ShaderTool.DiffuseAlphaCutName) copy.Shader = ShaderTool.DiffuseAlphaCut;
                break;
            case ShaderType.MainPlayer:
                copy.Shader = ShaderTool.MainPlayerShader;
                break;
            case ShaderType.SimpleRim:
                if (copy.ShaderName != ShaderTool.m_strSimpleRimShader) copy.Shader = ShaderTool.SimpleRimAlphaTest;
                break;
        }
    }

    // ---- the frame ----

    public override void OnUpdate()
    {
        var entity = Entity;
        if (entity.IsUIModel()) return;
        if (m_lstMesh is { Count: > 0 } && !EngineObject.IsAlive(m_lstMesh[0]))
        {
            ScanMeshes();
            return;
        }
        if (m_lstSkinMesh.Count > 0) CheckVisible();
        curRenderEffect.OnUpdate();
        if (curRenderEffect._bEnd) curRenderEffect = new RenderEffet();
    }

    /// <summary>Decides whether the entity is drawn this frame and switches what disagrees.</summary>
    private void CheckVisible()
    {
        var entity = Entity;
        bool show = entity.visible;
        if (entity.isOtherPlayer || entity.IsPet())
        {
            if (AppConst.HideOtherPlayer && !entity.isGuildWarMaster()) show = false;
        }
        else if (entity.isMainPlayer) show = true;
        if (entity.isTeamPlayer) show = true;
        if (curRenderEffect.Type == eRenderEffectType.FadeOut && curRenderEffect.GetStatus() == eRenderEffectStatus.Done) show = false;
        bIsRendererable = show;

        if (show) SwitchRenderers(true);
        else if (AppConst.OptimizationStatus) SwitchRenderers(false);

        if (bIsRendererable != bIsLastFrameRenderable)
        {
            bIsLastFrameRenderable = bIsRendererable;
            SwitchParticles(bIsRendererable);
        }
    }

    /// <summary>Switches every renderer of a list when its first one disagrees (the animation with the skinned ones).</summary>
    private void SwitchRenderers(bool on)
    {
        if (m_lstSkinMesh.Count == 0 || !EngineObject.IsAlive(m_lstSkinMesh[0])) ResetPart();
        if (m_lstSkinMesh.Count > 0 && EngineObject.IsAlive(m_lstSkinMesh[0]) && m_lstSkinMesh[0].Enabled != on)
        {
            SetEnabled(m_lstSkinMesh, on);
            SendAnimationEnabled(on);
        }
        if (m_lstMesh is { Count: > 0 } meshes && EngineObject.IsAlive(meshes[0]) && meshes[0].Enabled != on)
            SetEnabled(meshes, on);
    }

    private void SetEnabled<T>(List<T> renderers, bool on) where T : Renderer
    {
        for (renderIndex = 0; renderIndex < renderers.Count; renderIndex++)
            if (EngineObject.IsAlive(renderers[renderIndex])) renderers[renderIndex].Enabled = on;
    }

    private void SendAnimationEnabled(bool on)
    {
        _animationEnableStatusMsg.Body = on ? s_on : s_off;
        Entity.SendMessageToPart(PartName.Animate, _animationEnableStatusMsg);
    }

    private void SwitchParticles(bool show)
    {
        if (show) ParticleTool.ShowAllPartices(_go);
        else ParticleTool.HideAllPartices(_go);
    }

    // ---- messages ----

    public override void OnMessage(Message message)
    {
        switch (message.Name)
        {
            case EntityMessageName.ENTITY_RENDERPART_REAL_SHADOW_MODE: RealShadowMode(); break;
            case EntityMessageName.ENTITY_RENDERPART_FAKE_SHADOW_MODE: FakeShadowMode(); break;
            case EntityMessageName.ENTITY_SET_FAKE_SHADOW_SIZE:
                _fFakeShadowSize = EntityBody.ToSingle(message.Body);
                if (EngineObject.IsAlive(_goFakeShadow)) _goFakeShadow!.Transform.LocalScale = Vector3.One * _fFakeShadowSize;
                break;
            case EntityMessageName.ENTITY_UPDATE_FAKE_SHADOW:
            {
                bool on = message.Body is bool flag ? flag : throw new InvalidCastException(message.Name + ": the body must be a flag");
                if (EngineObject.IsAlive(_goFakeShadow)) _goFakeShadow!.SetActive(on);
                break;
            }
            case EntityMessageName.ENTITY_BEING_HIT:
                if (!Entity.isMainPlayer) StartEffect(new BeginHitEffect());
                break;
            case EntityMessageName.ENTITY_RENDERPART_FADE_IN:
                if (Entity.isMainPlayer) break;
                StartEffect(new FadeInEffect());
                ParticleTool.ShowAllPartices(_go);
                break;
            case EntityMessageName.ENTITY_RENDERPART_FADE_OUT:
                if (Entity.isMainPlayer) break;
                ParticleTool.HideAllPartices(_go);
                StartEffect(new FadeOutEffect());
                break;
            case EntityMessageName.ENTITY_RENDERPART_UPDATE_VISIBLE_EFFECT: SwitchParticles(bIsRendererable); break;
            case EntityMessageName.ENTITY_UPDATE_RENDERER_PART:
                ResetPart();
                AlignRenderers();
                break;
            case EntityMessageName.ENTITY_SET_MOUNT_EFFECT_SHADER: SetMountEffectShader(message.Body as SceneObject); break;
        }
    }

    private void StartEffect(RenderEffet effect)
    {
        curRenderEffect.End();
        effect.Time = _go.Host.Time;
        effect.Init(m_lstMeshMats, m_lstSkinMats, _enumShaderType);
        curRenderEffect = effect;
        effect.Start();
    }

    /// <summary>After a model change: every renderer of a list takes the enabled state of its first one.</summary>
    private void AlignRenderers()
    {
        if (m_lstSkinMesh.Count > 0 && EngineObject.IsAlive(m_lstSkinMesh[0]))
        {
            bool on = m_lstSkinMesh[0].Enabled;
            SetEnabled(m_lstSkinMesh, on);
            SendAnimationEnabled(on);
        }
        if (m_lstMesh is { Count: > 0 } meshes && EngineObject.IsAlive(meshes[0])) SetEnabled(meshes, meshes[0].Enabled);
    }

    private void SetMountEffectShader(SceneObject? mount)
    {
        if (!EngineObject.IsAlive(mount))
        {
            _go.Host.Log.Error(MountObjectError);
            return;
        }
        foreach (var r in mount!.FindAllInChildren<SkinnedMeshRenderer>(includeInactive: false))
            if (r.SharedMaterial is { } shared && shared.Name.Contains("effect", StringComparison.Ordinal) && r.Material is { } own)
                own.Shader = ShaderTool.MainPlayerEffectMount;
    }

    // ---- shadows ----

    private void RealShadowMode()
    {
        switch (_enumShaderType)
        {
            case ShaderType.AlphaTest:
                SetSkinnedCopies(ShaderTool.AlphaTest, exceptNamed: null);
                LoadFakeShadow();
                return;
            case ShaderType.SimpleRim:
                SetSkinnedCopies(ShaderTool.SimpleRimAlphaTest, exceptNamed: m_strDiffuseAlphaCutShaderName);
                break;
        }
        SetRealShadows(true);
        DropFakeShadow();
    }

    private void FakeShadowMode()
    {
        var entity = Entity;
        if (entity.IsMonster() || entity.IsNPC() || entity.isOtherPlayer || entity.isGuildWarMaster())
            SetSkinnedCopies(ShaderTool.AlphaTest, exceptNamed: m_strAlphaCutShaderName);
        SetRealShadows(false);
        LoadFakeShadow();
    }

    private void SetSkinnedCopies(Shader? shader, string? exceptNamed)
    {
        foreach (var copy in m_lstSkinMats)
            if (copy is { IsDestroyed: false } && (exceptNamed is null || copy.ShaderName != exceptNamed)) copy.Shader = shader;
    }

    private void SetRealShadows(bool on)
    {
        foreach (var r in m_lstSkinMesh)
        {
            if (!EngineObject.IsAlive(r)) continue;
            r.ShadowCastingMode = on ? ShadowCasting.On : ShadowCasting.Off;
            r.ReceiveShadows = on;
        }
    }

    /// <summary>Destroys the fake shadow and turns away a load in flight.</summary>
    private void DropFakeShadow()
    {
        _shadowTicket++;
        _shadowLoading = false;
        if (EngineObject.IsAlive(_goFakeShadow)) _go.Host.Destroy(_goFakeShadow);
        _goFakeShadow = null;
    }

    private void LoadFakeShadow()
    {
        var entity = Entity;
        if (EngineObject.IsAlive(_goFakeShadow) || _shadowLoading || !_go.ActiveInHierarchy || entity.IsColletion()) return;
        _shadowLoading = true;
        entity.StartTask(AskFakeShadow(++_shadowTicket));
    }

    private IEnumerator AskFakeShadow(int ticket)
    {
        var assets = Entity.assetManager;
        if (assets is null)
        {
            if (ticket == _shadowTicket) _shadowLoading = false;
            yield break;
        }
        assets.LoadPrefab(FakeShadowBundle, FakeShadowAsset, (loaded, _) => FakeShadowArrived(loaded as SceneObject, ticket), () =>
        {
            if (ticket == _shadowTicket) _shadowLoading = false;
        });
    }

    private void FakeShadowArrived(SceneObject? shadow, int ticket)
    {
        if (shadow is null) return;
        var entity = Entity;
        if (ticket != _shadowTicket || removed || entity.IsDestroyed || _go.IsDestroyed || EngineObject.IsAlive(_goFakeShadow))
        {
            shadow.Host.Destroy(shadow);
            return;
        }
        _shadowLoading = false;
        shadow.Name = FakeShadowAsset;
        shadow.Transform.SetParent(_go.Transform, keepWorld: false);
        shadow.SetLayerInTree(_go.Layer);
        shadow.Transform.LocalPosition = Vector3.Zero;
        shadow.Transform.LocalRotation = Quaternion.Identity;
        shadow.Transform.LocalScale = Vector3.One * _fFakeShadowSize;
        _goFakeShadow = shadow;
    }

    // ---- removal ----

    public override void OnRemove()
    {
        base.OnRemove();
        var log = _go.Host.Log;
        DestroyCopies(m_lstSkinMats);
        DestroyCopies(m_lstMeshMats);
        GiveBack(m_lstSkinMesh, m_lstSkinOriginMats, SkinDestroyedWarning, log);
        if (m_lstMesh is not null) GiveBack(m_lstMesh, m_lstMeshOriginMats, MeshDestroyedWarning, log);
        m_lstSkinMesh = new();
        m_lstSkinMats = [];
        m_lstSkinOriginMats = [];
        m_iSkinMeshCount = 0;
        m_lstMesh = null;
        m_lstMeshMats = null;
        m_lstMeshOriginMats = null;
        DropFakeShadow();
    }

    private void DestroyCopies(Material?[]? copies)
    {
        if (copies is null) return;
        foreach (var copy in copies)
            if (copy is { IsDestroyed: false }) _go.Host.Destroy(copy);
    }

    private static void GiveBack<T>(List<T> renderers, Material?[]? origins, string warning, EngineLog log) where T : Renderer
    {
        for (int i = 0; i < renderers.Count; i++)
        {
            if (!EngineObject.IsAlive(renderers[i]))
            {
                log.Warning(warning);
                continue;
            }
            renderers[i].SharedMaterial = origins is not null && i < origins.Length ? origins[i] : null;
        }
    }
}
