using System.Globalization;
using System.Numerics;
using FrameworkX.Manager;
using Velmoranth.Engine;

namespace FrameworkX;

/// <summary>The three texts of an after-image request: velocity in the caster's local axes ("x,y,z"), times
/// ("life" or "life,move") and colour ("r,g,b,a"). The skill action that asks for after-images carries them.</summary>
public readonly record struct GhostRequest(string? Velocity, string? Times, string? Colour);

/// <summary>
/// After-images of an entity: a spawner (<see cref="GhostMotionBlur"/>) on every renderer that can leave one,
/// and on request one frozen, tinted copy of the model per spawner.
/// </summary>
public class GhostPart : Part
{
    public const string FakeShadowName = "fakeShadow";

    /// <summary>The spawners of this entity, in the order found.</summary>
    public readonly List<GhostMotionBlur> ghostMotionList = new();

    public GhostPart(MonoEntity entity)
    {
        SetEntity(entity);
        FindRenderers();
    }

    /// <summary>The part table's constructor.</summary>
    public static Part Create(MonoEntity entity, object? argument) => new GhostPart(entity);

    public override void OnMessage(Message message)
    {
        switch (message.Name)
        {
            case EntityMessageName.ENTITY_CREATE_GHOST:
                if (message.Body is GhostRequest request) Request(request);
                else m_MyEntity?.Host.Log.Error("ENTITY_CREATE_GHOST: the body must be the ghost action, not " + (message.Body?.GetType().Name ?? "nothing"));
                break;
            case EntityMessageName.ENTITY_UPDATE_GHOST_PART:
                FindRenderers();
                break;
        }
    }

    /// <summary>Reads the request's texts and asks every spawner for one ghost; the velocity goes from the
    /// entity's local axes into the world with the entity's scale.</summary>
    public void Request(GhostRequest request)
    {
        if (m_MyEntity is not { IsDestroyed: false } entity) return;
        var log = entity.Host.Log;
        if (!TryParseFloats(request.Velocity, 3, Vector4.Zero, out var v))
        {
            log.Warning($"ghost request: the velocity \"{request.Velocity}\" has a part that is not a number; no ghost");
            return;
        }
        if (!TryParseFloats(request.Colour, 4, Vector4.One, out var c))
        {
            log.Warning($"ghost request: the colour \"{request.Colour}\" has a part that is not a number; no ghost");
            return;
        }
        var velocity = Vector3.TransformNormal(new Vector3(v.X, v.Y, v.Z), entity.Transform.LocalToWorldMatrix);
        CreateGhost(velocity, request.Times, new Color(c.X, c.Y, c.Z, c.W));
    }

    /// <summary>One ghost from every live spawner whose object is active in the hierarchy.</summary>
    public void CreateGhost(Vector3 velocity, string? times, Color colour)
    {
        if (!GhostMotionBlur.TryParseTimes(times, out _, out _))
        {
            m_MyEntity?.Host.Log.Warning($"ghost request: the times \"{times}\" are not numbers; no ghost");
            return;
        }
        foreach (var spawner in ghostMotionList)
            if (spawner is { IsDestroyed: false } && spawner.SceneObject.ActiveInHierarchy) spawner.CreateGhosts(velocity, times, colour);
    }

    /// <summary>Drops destroyed spawners, then puts one on every eligible renderer under the entity.</summary>
    public void FindRenderers()
    {
        for (int i = ghostMotionList.Count - 1; i >= 0; i--)
            if (ghostMotionList[i].IsDestroyed) ghostMotionList.RemoveAt(i);
        if (m_MyEntity is not { IsDestroyed: false } entity) return;
        foreach (var renderer in entity.SceneObject.FindAllInChildren<Renderer>())
        {
            if (!Qualifies(renderer)) continue;
            var go = renderer.SceneObject;
            var spawner = go.Get<GhostMotionBlur>() ?? go.Add<GhostMotionBlur>();
            if (!ghostMotionList.Contains(spawner)) ghostMotionList.Add(spawner);
        }
    }

    private static bool Qualifies(Renderer renderer)
    {
        var go = renderer.SceneObject;
        if (go.Get<MeshFilter>() is null && renderer is not SkinnedMeshRenderer) return false;
        if (go.Layer is not (Layers.MainEntity or Layers.Entity)) return false;
        if (go.Name == FakeShadowName || renderer is ParticleRenderer) return false;
        return go.Get<AnimateForMaterial>() is null && go.Get<AnimateForShader>() is null && go.Get<AnimateForTransform>() is null;
    }

    /// <summary>Up to <paramref name="count"/> numbers separated by ","; "" or nothing gives
    /// <paramref name="empty"/>, components left out are 0. False when a component is not a number.</summary>
    internal static bool TryParseFloats(string? text, int count, Vector4 empty, out Vector4 value)
    {
        value = empty;
        if (string.IsNullOrEmpty(text)) return true;
        Span<float> parts = stackalloc float[4];
        parts.Clear();
        int i = 0;
        foreach (var range in text.AsSpan().Split(','))
        {
            if (i == count) break;
            if (!float.TryParse(text.AsSpan()[range], NumberStyles.Float, CultureInfo.InvariantCulture, out parts[i])) return false;
            i++;
        }
        value = new Vector4(parts[0], parts[1], parts[2], parts[3]);
        return true;
    }
}
