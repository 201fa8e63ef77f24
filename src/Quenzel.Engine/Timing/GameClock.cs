namespace Quenzel.Engine;

/// <summary>
/// The clocks the game reads. Game time is scaled by <see cref="TimeScale"/>; inside a
/// physics step <see cref="DeltaTime"/> is the fixed step. Sums are kept in double precision.
/// </summary>
public sealed class GameClock
{
    private readonly IRealClock _real;
    private double _time, _unscaledTime, _fixedTime;
    private float _deltaTime, _unscaledDeltaTime;

    public GameClock(IRealClock real) => _real = real;

    public float TimeScale { get; set; } = 1f;

    /// <summary>Seconds of one physics step.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>A slow frame advances game time by at most this much, so physics cannot snowball.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Frames per second asked for by the game; the host paces to it (-1: host default).</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>The player chose the monitor's refresh rate over <see cref="TargetFrameRate"/> (the host caps it).</summary>
    public bool UseDisplayRate { get; set; }

    public bool InFixedStep { get; internal set; }

    /// <summary>Scaled game time in seconds since start.</summary>
    public float Time => (float)(InFixedStep ? _fixedTime : _time);
    public double TimeAsDouble => InFixedStep ? _fixedTime : _time;

    /// <summary>Scaled seconds of the last frame (the fixed step inside a physics step).</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : _deltaTime;

    public float UnscaledTime => (float)_unscaledTime;
    public double UnscaledTimeAsDouble => _unscaledTime;
    public float UnscaledDeltaTime => _unscaledDeltaTime;

    /// <summary>Real seconds since start, whatever the time scale.</summary>
    public double RealtimeSinceStartup => _real.Seconds;

    public DateTime LocalNow => _real.LocalNow;

    public int FrameCount { get; private set; }

    /// <param name="stopped">Game time stands still this frame (a paused game): the scaled clocks keep their values, the unscaled ones go on.</param>
    internal void BeginFrame(double realDelta, bool stopped = false)
    {
        float raw = (float)Math.Min(Math.Max(realDelta, 0), MaximumDeltaTime);
        _unscaledDeltaTime = raw;
        _unscaledTime += raw;
        _deltaTime = stopped ? 0f : raw * TimeScale;
        _time += _deltaTime;
    }

    internal void EndFrame() => FrameCount++;

    internal void BeginFixedStep(double fixedTime)
    {
        _fixedTime = fixedTime;
        InFixedStep = true;
    }

    internal void EndFixedStep() => InFixedStep = false;
}
