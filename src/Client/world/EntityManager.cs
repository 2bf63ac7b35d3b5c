namespace FrameworkX.Manager;

/// <summary>The entity registry and router of entity messages (registered as "EntityManager").</summary>
public class EntityManager : View
{
    /// <summary>Routes an entity message to its entity; <see cref="Message.Type"/> is the entity id.</summary>
    public override void OnMessage(Message message)
    {
    }
}
