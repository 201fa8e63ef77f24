using System.Globalization;
using System.Runtime.InteropServices;
using Quenzel.Engine;
using Quenzel.Progress;
using Quenzel.Ui;

namespace Quenzel.Audio;

/// <summary>
/// Measures the frame rate in the first seconds of the game's first launch on a device and
/// lowers the renderer's quality level by one step if the device is too slow.
/// </summary>
/// <remarks>
/// The test runs once per device, whatever its outcome. The level it settles on is stored
/// ("quality_level") and put in force before the first frame of every later launch; without
/// that, a slow device would be lowered once and then run slow again ever after.
/// </remarks>
public sealed class QualitySwitcher : Component
{
    public const string TestKey = "quality_test";
    public const string LevelKey = "quality_level";

    /// <summary>Seconds between two samples.</summary>
    public const float SampleInterval = 0.3f;

    /// <summary>Seconds from the first frame to the first sample.</summary>
    public float m_delayTime = 4f;

    /// <summary>Length of the sampling window in seconds, counted from the first sample.</summary>
    public float m_analyzeTime = 12f;

    /// <summary>A sample below this frame rate counts as slow.</summary>
    public int m_minFPS = 28;

    /// <summary>Slow samples, counted in total rather than in a row, that lower the quality.</summary>
    public int m_numMinimals = 10;

    public int m_counterMins;
    public float m_startTime;

    protected override void Start()
    {
        var stats = Stats.Instance;
        // The level chosen on an earlier launch; one out of range (a build with fewer levels) is clamped.
        QualityLevels.Apply(Engine, stats.GetParamInt(LevelKey, QualityLevels.Highest));

        if (stats.GetParamInt(TestKey, 0) == 0)
        {
            UIProc.DebugOut("quality_test // START");
            InvokeRepeating(nameof(proc), m_delayTime, SampleInterval);
            m_startTime = Engine.Clock.Time + m_delayTime;
        }
        stats.SetParam(TestKey, 1);
    }

    // Emitters and trails made after the level was applied follow it too.
    protected override void LateUpdate() => QualityLevels.KeepUp(Engine);

    /// <summary>One sample of the frame rate; called every <see cref="SampleInterval"/> seconds during the window.</summary>
    public void proc()
    {
        var clock = Engine.Clock;
        int fps = FramesPerSecond(clock.DeltaTime);
        if (fps < m_minFPS)
        {
            m_counterMins++;
            UIProc.DebugOut("min FPS " + fps.ToString(CultureInfo.InvariantCulture));
            if (m_counterMins >= m_numMinimals)
            {
                StepDown();
                CancelInvoke(nameof(proc));
                UIProc.DebugOut("change Quality Level");
                UIProc.DebugOut("dev_model " + DeviceModel + " / dev_name " + DeviceName);
            }
        }
        if (clock.Time - m_startTime > m_analyzeTime) CancelInvoke(nameof(proc));
    }

    /// <summary>Frames per second of a frame that took <paramref name="frameTime"/> seconds, fractions dropped.</summary>
    /// <remarks>A frame that took no time (the game paused) is as fast as can be, never slow.</remarks>
    public static int FramesPerSecond(float frameTime) =>
        frameTime > 0f ? (int)MathF.Min(1f / frameTime, 1e9f) : int.MaxValue;

    public static string DeviceModel => RuntimeInformation.OSDescription;
    public static string DeviceName => Environment.MachineName;

    private void StepDown()
    {
        // At the lowest level there is nothing left to turn off; it stays.
        int level = QualityLevels.Clamp(QualityLevels.Current - 1);
        QualityLevels.Apply(Engine, level);
        Stats.Instance.SetParam(LevelKey, level);
    }
}
