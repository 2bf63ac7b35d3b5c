using FrameworkX;
using FrameworkX.Manager;
using FrameworkX.SDK;
using Velmoranth.Client.Tests.Net;
using Velmoranth.Engine;
using Velmoranth.Platform;
using Velmoranth.Platform.Channel;

namespace Velmoranth.Client.Tests.Sdk;

/// <summary>
/// A booted client on a manual clock (local time UTC) with its channel SDK bridge over the simulated host,
/// the configuration set before boot, Lua calls recorded (and answered from <see cref="Answers"/>) and every
/// log line, the bridge's start line included, in <see cref="AllLines"/>.
/// </summary>
internal sealed class SdkKit : IDisposable
{
    public const string Token = "tok-SECRET-4242";

    public SdkKit(StandInConfig? config = null, DateTimeOffset? start = null, ClientSettings? settings = null)
    {
        Clock = new ManualClock(start ?? new DateTimeOffset(2026, 3, 4, 13, 5, 9, TimeSpan.Zero));
        Test = new ClientTestHost(clock: Clock, settings: settings);
        Test.Host.Log.AddSink(AllLines);
        Test.Seams.FrameManagerOnUpdate = static (_, _) => { };
        var platform = PlatformServices.Of(Test.Host);
        platform.Config = config ?? new StandInConfig();
        if (config is null) platform.Config.Account.Token = Token;
        Test.Composition.Lua = new RecordingLua((name, values) =>
        {
            Calls.Add(values.Length == 0 ? name : name + "(" + string.Join(", ", values.Select(v => v?.ToString() ?? "nil")) + ")");
            return Answers.TryGetValue(name, out var a) ? a : null;
        });
        Test.Boot();
    }

    public ManualClock Clock { get; }

    public ClientTestHost Test { get; }

    public EngineHost Host => Test.Host;

    public MemoryLogSink AllLines { get; } = new();

    /// <summary>Lua calls by name with their arguments, in order.</summary>
    public List<string> Calls { get; } = new();

    public Dictionary<string, object?> Answers { get; } = new();

    public PlatformServices Platform => PlatformServices.Of(Host);

    public ChannelAggregator Channel => ChannelAggregator.Of(Host);

    public SDKManager Sdk => SDKManager.Instance!;

    public ChannelEventHandle Listener => ChannelSdk.Instance.listener;

    public IReadOnlyList<string> ChannelCalls => Platform.Calls.Of("channel");

    public IEnumerable<string> LuaCalls(string name) => Calls.Where(c => c == name || c.StartsWith(name + "(", StringComparison.Ordinal));

    public void Send(string name, object? body = null) =>
        AppFacade.Instance.GetManager<InterfaceManager>(ManagerName.Interface)!.OnMessage(new Message(name, body));

    /// <summary>Runs a frame of <paramref name="seconds"/> (the wall clock moves with it).</summary>
    public void Frame(float seconds = 1f / 30f) => Host.RunFrame(seconds);

    /// <summary>"LOAD_LOGIN_FINISH", then the frame the init answer arrives in.</summary>
    public SdkKit Init()
    {
        Send(InterfaceMessageName.LOAD_LOGIN_FINISH);
        Frame();
        return this;
    }

    /// <summary>Init, then the channel login and the frame its answer arrives in.</summary>
    public SdkKit LoggedIn()
    {
        Init();
        Send(InterfaceMessageName.LOGIN_TO_PLATFORM);
        Frame();
        return this;
    }

    public void Dispose() => Test.Dispose();
}
