using Velmoranth.Engine;

namespace FrameworkX.Manager;

/// <summary>
/// The scene-side services: the main player, the once-a-second distance check of the registered scene objects
/// (hidden beyond their distance from the main player while <see cref="AppConst.OptimizationStatus"/> is on)
/// and the terrain's quality-dependent shader. One per client composition; not bound to Lua; main thread only.
/// </summary>
public sealed class SceneMgr
{
    /// <summary>The main player, or the entity the main camera follows.</summary>
    public MonoEntity? MainPlayer;

    /// <summary>The id the last registration got.</summary>
    public uint _iObjectId = 0;

    /// <summary>The registered scene objects by id.</summary>
    public readonly Dictionary<uint, SceneObjectInfo> _dicGameObject = new();

    /// <summary>Dead entries found in one pass.</summary>
    public readonly List<uint> _lstPreDeleteKey = new();

    /// <summary>The current terrain.</summary>
    public SceneObject? go_CurTerrain;

    /// <summary>A copy of the terrain's material as the scene set it.</summary>
    public Material? _TerrainOriginMat;

    internal SceneMgr()
    {
    }

    /// <summary>The scene services of the running client, made on first use.</summary>
    public static SceneMgr Instance => AppFacade.Instance.Composition.Scene;

    /// <summary>Sets <see cref="MainPlayer"/>.</summary>
    public void InitMainPlayer(MonoEntity? player) => MainPlayer = player;

    /// <summary>Registers a scene object under a new id and gives the id.</summary>
    public uint AddObject(SceneObjectInfo? info)
    {
        if (info is null) return _iObjectId;
        _dicGameObject[++_iObjectId] = info;
        return _iObjectId;
    }

    /// <summary>
    /// Each second: only while the optimisation is on, every registered object farther from the live main player
    /// than its <see cref="SceneObjectInfo.fDisappearDistance"/> is deactivated and every nearer one activated;
    /// entries whose component or object is gone are dropped.
    /// </summary>
    public void OnUpdate()
    {
        if (!AppConst.OptimizationStatus) return;
        _lstPreDeleteKey.Clear();
        var player = EngineObject.IsAlive(MainPlayer) && !MainPlayer!.SceneObject.IsDestroyed ? MainPlayer : null;
        foreach (var (id, info) in _dicGameObject)
        {
            if (!EngineObject.IsAlive(info) || info.SceneObject.IsDestroyed)
            {
                _lstPreDeleteKey.Add(id);
                continue;
            }
            if (player is null) continue;
            var obj = info.SceneObject;
            float distance = System.Numerics.Vector3.Distance(player.Transform.Position, obj.Transform.Position);
            if (distance > info.fDisappearDistance)
            {
                if (obj.ActiveSelf) obj.SetActive(false);
            }
            else if (!obj.ActiveSelf) obj.SetActive(true);
        }
        foreach (var id in _lstPreDeleteKey) _dicGameObject.Remove(id);
        _lstPreDeleteKey.Clear();
    }

    /// <summary>Activates every registered object that is inactive.</summary>
    public void ShowAll()
    {
        foreach (var info in _dicGameObject.Values)
            if (EngineObject.IsAlive(info) && !info.SceneObject.IsDestroyed && !info.SceneObject.ActiveSelf) info.SceneObject.SetActive(true);
    }

    /// <summary>The object becomes the current terrain; a copy of its material is kept as the authored one;
    /// then the shader follows the quality.</summary>
    public void SetTerrain(SceneObject? terrain)
    {
        go_CurTerrain = terrain;
        if (terrain is not null && HasMaterialSlot(terrain) && SharedMaterialOf(terrain) is { } shared) _TerrainOriginMat = new Material(shared);
        UpdateQuality();
    }

    // The terrain's material is its renderer's shared one, or, on a height-field terrain, the terrain's own.
    private static bool HasMaterialSlot(SceneObject t) => t.Get<Renderer>() is not null || t.Get<Terrain>() is not null;

    private static Material? SharedMaterialOf(SceneObject t) => t.Get<Renderer>() is { } r ? r.SharedMaterial : t.Get<Terrain>()?.MaterialTemplate;

    private static void SetSharedMaterial(SceneObject t, Material m)
    {
        if (t.Get<Renderer>() is { } r) r.SharedMaterial = m;
        else if (t.Get<Terrain>() is { } terrain) terrain.MaterialTemplate = m;
    }

    /// <summary>
    /// At high quality (<see cref="AppConst.RenderQuality"/> 2) the terrain's shared material changes its shader in
    /// place: one whose shader name contains "Six" gets the six-splat shader, else one containing "First" the
    /// four-splat one. At any other quality the terrain gets a fresh copy of the authored material. An object with
    /// neither a renderer nor a height-field terrain is left alone.
    /// </summary>
    public void UpdateQuality()
    {
        if (!EngineObject.IsAlive(go_CurTerrain) || !HasMaterialSlot(go_CurTerrain!)) return;
        var terrain = go_CurTerrain!;
        if (AppConst.RenderQuality == 2)
        {
            if (SharedMaterialOf(terrain) is not { } shared) return;
            var name = shared.ShaderName;
            // A host without the high-quality shader keeps the authored one rather than drawing the error look.
            Shader? better = name.Contains("Six", StringComparison.Ordinal) ? ShaderTool.TerrainSixSplatEx
                : name.Contains("First", StringComparison.Ordinal) ? ShaderTool.TerrainFourSplatEx : null;
            if (better is not null) shared.Shader = better;
            return;
        }
        if (_TerrainOriginMat is not null) SetSharedMaterial(terrain, new Material(_TerrainOriginMat));
    }

    /// <summary>When the game manager goes: the registrations and the terrain are forgotten.</summary>
    public void Clean()
    {
        _dicGameObject.Clear();
        go_CurTerrain = null;
    }
}
