using System.Numerics;

namespace Quenzel.Engine.Hosting;

/// <summary>
/// Runs the game's scenes with no window: a virtual clock that moves one frame at a time and a
/// scripted pointer. Tests and the benchmark drive it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly bool _ownsDir;

    /// <param name="seed">Seed of the shared random generator, so a run can be repeated exactly.</param>
    public HeadlessHost(string? dataDirectory = null, DateTime? localStart = null, bool throwOnComponentError = true, int seed = 1)
    {
        _ownsDir = dataDirectory == null;
        DataDirectory = dataDirectory ?? Path.Combine(Path.GetTempPath(), "quenzel-headless-" + Guid.NewGuid().ToString("N"));
        Clock = new VirtualClock(localStart);
        App = new App(Clock, DataDirectory, new EngineLog(Path.Combine(DataDirectory, "engine.log"), console: false), seed)
        {
            ThrowOnComponentError = throwOnComponentError,
        };
    }

    public App App { get; }
    public VirtualClock Clock { get; }
    public string DataDirectory { get; }

    /// <summary>Seconds of one frame; 60 frames per second unless changed.</summary>
    public double FrameSeconds { get; set; } = 1.0 / 60.0;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Clock.Advance(FrameSeconds);
            App.Frame(FrameSeconds);
        }
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void RunFor(double seconds) => Step((int)Math.Ceiling(seconds / FrameSeconds - 1e-9));

    /// <summary>Runs frames until the condition holds; false if it did not within <paramref name="maxSeconds"/>.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds)
    {
        int frames = (int)Math.Ceiling(maxSeconds / FrameSeconds);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public void Press(Vector2? at = null) => App.Input.SetPointer(true, at ?? App.Input.PointerPosition);
    public void Release() => App.Input.SetPointer(false);
    public void Back() => App.Input.PressBack();
    public void Submit() => App.Input.PressSubmit();

    public void Dispose()
    {
        App.Dispose();
        if (_ownsDir)
        {
            try { Directory.Delete(DataDirectory, recursive: true); }
            catch (IOException) { }
        }
    }
}
