using Velmoranth.Engine;

namespace Velmoranth.Engine.Tests;

/// <summary>
/// A headless host on a manual clock with a log tests can read. Disposing it fails the test when an
/// error was logged that the test did not declare with <see cref="ExpectError"/>; the failure names the
/// frame the error was written in.
/// </summary>
public sealed class TestHost : IDisposable
{
    private readonly List<string> _expected = new();

    public TestHost(AppPaths? paths = null, TimeProvider? clock = null)
    {
        Log = new MemoryLogSink();
        Host = new EngineHost(new EngineHostOptions
        {
            Paths = paths,
            Clock = clock,
            MakeCurrent = false,
            LogSinks = [Log],
        });
    }

    public EngineHost Host { get; }
    public MemoryLogSink Log { get; }
    public ManualClock Clock => (ManualClock)Host.Clock;

    public static implicit operator EngineHost(TestHost t) => t.Host;

    /// <summary>Declares that error lines containing the fragment belong to the test.</summary>
    public void ExpectError(string fragment) => _expected.Add(fragment);

    public SceneObject Make(string name, Transform? parent = null) =>
        parent is null ? new SceneObject(name, Host) : new SceneObject(name, parent);

    public void Frame(float dt = 1f / 30f) => Host.RunFrame(dt);

    public void Frames(int n, float dt = 1f / 30f) => Host.RunFrames(n, dt);

    public void AssertNoUnexpectedErrors()
    {
        foreach (var e in Log.Entries)
        {
            if (e.Level != LogLevel.Error) continue;
            if (_expected.Any(f => e.Text.Contains(f, StringComparison.Ordinal))) continue;
            Assert.Fail($"unexpected error logged in frame {e.Frame}: {e.Text}");
        }
    }

    public void Dispose()
    {
        Host.Dispose();
        AssertNoUnexpectedErrors();
    }
}

/// <summary>Collection for tests that touch process-wide statics (<see cref="EngineHost.Current"/>).</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StaticsCollection
{
    public const string Name = "engine statics";

    /// <summary>Puts the process-wide state back as a fresh process has it.</summary>
    public static void Reset()
    {
        EngineHost.Current?.Dispose();
    }
}
