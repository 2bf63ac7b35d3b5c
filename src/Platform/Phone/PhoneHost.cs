using System.Text.Json;
using Velmoranth.Engine;

namespace Velmoranth.Platform.Phone;

/// <summary>
/// The simulated phone host the system's bridges talk to: static calls on host classes by class and method
/// name, calls by name on the current activity, and host messages (object, method, one text) sent back through
/// the host's <see cref="HostMessageQueue"/>, from any thread. The one host class it knows is the SDK bridge
/// (<see cref="BridgeClass"/>): "Init" names the scene object its messages go to, "InitVoice" starts the voice
/// side. Every call is recorded in the journal under "host"; a failed call throws a
/// <see cref="HostCallException"/>. Nothing here logs a message text.
/// </summary>
public sealed class PhoneHost
{
    public const string BridgeClass = "com.test.corbastilen.SDKManager";
    internal const string Service = "host";

    private readonly PlatformServices _platform;
    private readonly object _lock = new();
    private string? _bridgeTarget;
    private bool _voiceStarted;

    private PhoneHost(EngineHost host)
    {
        _platform = PlatformServices.Of(host);
        CurrentActivity = new HostActivity(this);
    }

    /// <summary>The host's phone, made on first use (on the main thread).</summary>
    public static PhoneHost Of(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.Subsystems.Get(static h => new PhoneHost(h));
    }

    internal StandInConfig Config => _platform.Config;

    internal CallJournal Calls => _platform.Calls;

    /// <summary>The activity the host shows; its methods answer from the configuration's activity answers.</summary>
    public HostActivity CurrentActivity { get; }

    /// <summary>The scene object the bridge's "Init" named, or nothing before it.</summary>
    public string? BridgeTarget
    {
        get { lock (_lock) return _bridgeTarget; }
    }

    /// <summary>The bridge's "InitVoice" was called.</summary>
    public bool VoiceStarted
    {
        get { lock (_lock) return _voiceStarted; }
    }

    /// <summary>A handle of the host class <paramref name="name"/>; an unknown class fails.</summary>
    public HostClass GetClass(string name)
    {
        Calls.Add(Service, "class", name);
        if (name != BridgeClass) throw new HostCallException($"no host class {name}");
        return new HostClass(this, name);
    }

    /// <summary>Queues a host message for the live object named <paramref name="objectName"/> (any thread);
    /// an object that is not there when it is delivered drops it.</summary>
    public void Send(string objectName, string method, string text) => _platform.Messages.Send(objectName, method, text);

    /// <summary>Sends <paramref name="json"/> to the bridge's object as "OnMessage"; false before "Init" named one.</summary>
    public bool SendToBridge(string json)
    {
        var target = BridgeTarget;
        if (target is null) return false;
        Send(target, "OnMessage", json);
        return true;
    }

    internal void CallStatic(string className, string method, string[] args)
    {
        Calls.Add(Service, className + "." + method, args);
        switch (method)
        {
            case "Init" when args.Length == 1 && args[0].Length > 0:
                lock (_lock) _bridgeTarget = args[0];
                break;
            case "InitVoice" when args.Length == 0:
                lock (_lock) _voiceStarted = true;
                break;
            default:
                throw new HostCallException($"no static method {className}.{method} taking {args.Length} argument(s)");
        }
    }

    internal JsonElement? ActivityAnswer(string method, object?[] args)
    {
        Calls.Add(Service, "activity." + method, args.Select(a => a?.ToString() ?? "").ToArray());
        return Config.Activity.TryGetValue(method, out var answer) ? answer : null;
    }
}

/// <summary>A handle of a host class: its static methods by name, until it is released.</summary>
public sealed class HostClass : IDisposable
{
    private readonly PhoneHost _phone;
    private bool _released;

    internal HostClass(PhoneHost phone, string name)
    {
        _phone = phone;
        Name = name;
    }

    public string Name { get; }

    public bool Released => _released;

    public void CallStatic(string method, params string[] args)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        if (_released) throw new HostCallException($"the handle of {Name} was released");
        _phone.CallStatic(Name, method, args);
    }

    public void Dispose()
    {
        if (_released) return;
        _released = true;
        _phone.Calls.Add(PhoneHost.Service, Name + ".release");
    }
}

/// <summary>The host's current activity: methods called by name, answered from the configuration.</summary>
public sealed class HostActivity
{
    private readonly PhoneHost _phone;

    internal HostActivity(PhoneHost phone) => _phone = phone;

    /// <summary>Calls <paramref name="method"/> for its effect; a method the configuration does not list fails.</summary>
    public void Call(string method, params object?[] args)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        if (_phone.ActivityAnswer(method, args) is null) throw new HostCallException($"the activity has no method {method}");
    }

    /// <summary>Calls <paramref name="method"/> and reads its answer as <typeparamref name="T"/> (bool, int or
    /// string); a missing method or an answer of another kind fails.</summary>
    public T Call<T>(string method, params object?[] args)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        var answer = _phone.ActivityAnswer(method, args) ?? throw new HostCallException($"the activity has no method {method}");
        object? value = typeof(T) == typeof(bool) && answer.ValueKind is JsonValueKind.True or JsonValueKind.False ? answer.GetBoolean()
            : typeof(T) == typeof(int) && answer.ValueKind == JsonValueKind.Number && answer.TryGetInt32(out var i) ? i
            : typeof(T) == typeof(string) && answer.ValueKind == JsonValueKind.String ? answer.GetString()
            : null;
        return value is T t ? t : throw new HostCallException($"the activity's {method} answered no {typeof(T).Name}");
    }
}
