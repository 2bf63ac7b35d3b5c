using FrameworkX.Manager;

namespace FrameworkX;

/// <summary>A piece of an entity's behaviour. Parts reach one another only through their entity's routing.</summary>
public class Part
{
    public MonoEntity? m_MyEntity;
    public bool removed;

    /// <summary>Per frame, when the entity manager ticks the entity.</summary>
    public virtual void OnUpdate() { }

    /// <summary>Late in the frame.</summary>
    public virtual void OnLateUpdate() { }

    /// <summary>Reads the entity's objects again after its model changed.</summary>
    public virtual void ResetPart() { }

    public virtual void OnMessage(Message message) { }

    /// <summary>The part leaves its entity; parts holding Lua functions release them here.</summary>
    public virtual void OnRemove() => removed = true;

    public void SetEntity(MonoEntity? entity) => m_MyEntity = entity;

    /// <summary>Hands the message to the owning entity's routing.</summary>
    public void SendMessage(Message message) => m_MyEntity?.OnMessage(message);
}
