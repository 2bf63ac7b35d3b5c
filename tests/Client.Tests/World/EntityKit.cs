/*
 * Test fixture that runs the entity system on top of the loading kit: it registers the entity
 * manager, sends it messages by entity id, steps the host by frames and puts recorders in place of
 * an entity's parts. The loading kit comes from a property initializer, so it exists before the
 * constructor body registers the manager. Recorders given one shared journal show the order in
 * which messages reached different parts.
 */
using System.Numerics;
using FrameworkX;
using FrameworkX.Manager;
using Velmoranth.Client.Tests.Loading;
using Velmoranth.Engine;

namespace Velmoranth.Client.Tests.World;

/// <summary>The loading kit with the entity manager registered, entity creation by message, and a part that
/// records what reaches it.</summary>
internal sealed class EntityKit : IDisposable
{
    public EntityKit()
    {
        Manager = AppFacade.Instance.AddManager<EntityManager>(ManagerName.Entity)!;
    }

    public LoadingKit Loading { get; } = new();

    public EngineHost Host => Loading.Host;

    public MemoryLogSink Log => Loading.Log;

    public EntityManager Manager { get; }

    /// <summary>
    /// The object is placed before the message goes out, so the handler already sees its position.
    /// The result is read back from the object, so T must be a component that the message adds.
    /// </summary>
    public T Create<T>(string message, string id, Vector3 at = default) where T : MonoEntity
    {
        var obj = new SceneObject("entity " + id, Host);
        obj.Transform.Position = at;
        Manager.OnMessage(new Message(message, obj, id));
        return obj.Get<T>()!;
    }

    public void Send(string name, string? id, object? body = null) => Manager.OnMessage(new Message(name, body, id));

    /// <summary>One frame of <paramref name="dt"/> seconds.</summary>
    public void Frame(float dt = 1f / 30f) => Host.RunFrame(dt);

    /// <summary>Puts a recording part under <paramref name="name"/> (replacing any).</summary>
    public static Recorder Record(MonoEntity entity, PartName name, List<string>? journal = null)
    {
        var recorder = new Recorder(name, journal ?? new List<string>());
        recorder.SetEntity(entity);
        // The key goes in once; replacing a part keeps its place in the key list.
        if (!entity.dic_Parts.ContainsKey((int)name)) entity._lstKeyForParts.Add((int)name);
        entity.dic_Parts[(int)name] = recorder;
        return recorder;
    }

    public void Dispose() => Loading.Dispose();

    internal sealed class Recorder(PartName name, List<string> journal) : Part
    {
        public readonly List<Message> Received = new();
        public List<string> Journal { get; } = journal;
        public int Resets;
        public int Ticks;

        public PartName Name { get; } = name;

        public override void OnMessage(Message message)
        {
            // Stores a copy, so the record stays as received even if the sender reuses the message
            // object.
            Received.Add(new Message(message.Name, message.Body, message.Type));
            Journal.Add(Name + ":" + message.Name);
        }

        public override void ResetPart() => Resets++;

        public override void OnUpdate() => Ticks++;

        public IEnumerable<string?> Names => Received.Select(m => m.Name);
    }
}
