/*
 * Gives the tween tests their host and their witness. A test makes a TweenKit, creates objects
 * with Make, starts tweens and advances time with Run, then reads positions, the tween count or
 * the logged warnings. CallReceiver is added to an object that should receive callbacks. Disposing
 * the kit ends the host and fails the test if errors were logged.
 */
using System.Numerics;
using Velmoranth.Engine;
using Velmoranth.Platform.Tweening;

namespace Velmoranth.Platform.Tests.Tweening;

/// <summary>A headless host stepped in quarter seconds (exact in binary), and a receiver of tween calls.</summary>
internal sealed class TweenKit : IDisposable
{
    public const float Step = 0.25f;

    public readonly MemoryLogSink Log = new();
    public readonly EngineHost Host;

    public TweenKit()
    {
        Host = new EngineHost(new EngineHostOptions { MakeCurrent = false, InMemoryPreferences = true, LogSinks = [Log] });
    }

    /// <summary>
    /// A child takes its host from its parent. Tests that call this without a name expect "thing"
    /// in the warning texts.
    /// </summary>
    public SceneObject Make(string name = "thing", SceneObject? parent = null) =>
        parent is null ? new SceneObject(name, Host) : new SceneObject(name, parent.Transform);

    /// <summary>Runs frames of <see cref="Step"/> seconds covering <paramref name="seconds"/>.</summary>
    public void Run(float seconds)
    {
        // Spans are rounded to whole steps: 0.3 s runs one frame and 0.1 s runs none, so pass
        // multiples of Step.
        for (int i = 0, n = (int)MathF.Round(seconds / Step); i < n; i++) Host.RunFrame(Step);
    }

    public int Tweens => TweenSystem.Of(Host).Count;

    public List<string> Warnings => Log.Lines(LogLevel.Warning).ToList();

    public void Dispose()
    {
        Host.Dispose();
        // Checked after the host is gone, so errors logged during its shutdown count too. If the
        // test body has already thrown, a failure here replaces that exception.
        Assert.Empty(Log.Lines(LogLevel.Error));
    }

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    public static void Near(Color expected, Color actual, float tolerance = 1e-4f) =>
        Assert.True(Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance
            && Math.Abs(expected.B - actual.B) <= tolerance && Math.Abs(expected.A - actual.A) <= tolerance,
            $"expected {expected}, got {actual}");
}

/// <summary>Takes the calls tweens make: each method with and without its argument, noted in order.</summary>
internal sealed class CallReceiver : Component
{
    public readonly List<string> Calls = new();
    /// <summary>
    /// Floats handed to onupdate, kept apart from Calls so that tests can compare them as numbers.
    /// </summary>
    public readonly List<float> Values = new();

    private void onstart() => Calls.Add("onstart()");
    private void onstart(object argument) => Calls.Add($"onstart({Describe(argument)})");
    private void onupdate() => Calls.Add("onupdate()");
    /// <summary>
    /// A float is taken as the current value of a value tween; other arguments are noted as text.
    /// </summary>
    private void onupdate(object argument)
    {
        if (argument is float f) Values.Add(f);
        else Calls.Add($"onupdate({Describe(argument)})");
    }
    private void oncomplete() => Calls.Add("oncomplete()");
    private void oncomplete(object argument) => Calls.Add($"oncomplete({Describe(argument)})");

    private static string Describe(object argument) => argument is SceneObject o ? "object " + o.Name : argument.ToString() ?? "";
}
