using Quenzel.Engine;
using Quenzel.Platform;

namespace Quenzel.Progress;

/// <summary>
/// The trusted clock: a current time that ignores changes of the device clock. It lives on
/// its own scene object, made on first use and kept across scene loads; it marks a save point
/// whenever the game goes to the background or quits.
/// </summary>
public sealed class TimeAntiCheat : Component
{
    public const string ObjectName = "TimeAntiCheat_SINGLETON";
    private static TimeAntiCheat? instance;
    private TAC_Core? _tacCore;

    public static TimeAntiCheat Instance
    {
        get
        {
            if (instance != null && !instance.IsDestroyed && instance.App == App.Current) return instance;
            var app = App.Current ?? throw new InvalidOperationException("the trusted clock needs a running app");
            var go = app.CreateObject(ObjectName);
            app.KeepAcrossLoads(go);
            instance = go.AddComponent<TimeAntiCheat>();
            return instance;
        }
    }

    /// <summary>The strategy at work (a test may read its debug text).</summary>
    public TAC_Core Core => _tacCore ?? throw new InvalidOperationException("the trusted clock has not woken yet");

    protected override void Awake()
    {
        var app = Engine;
        var env = app.GetService<IClockEnvironment>() ?? new EngineClockEnvironment(app, new SystemClockEnvironment());
        _tacCore = new TAC_Android(env, app.Service<ISettingsStore>());
    }

    public DateTime Now() => Core.Now();
    public long TimeDiff() => Core.TimeDiff();
    public string GetDebugStr() => Core.GetDebugStr();
    public long SystemUptime() => Core.SystemUptime();

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) Core.SessionEnd(); else Core.SessionStart();
    }

    protected override void OnApplicationQuit() => Core.SessionEnd();
}

/// <summary>The engine's clocks with the operating system's uptime: what the trusted clock reads in the game.</summary>
public sealed class EngineClockEnvironment(App app, IClockEnvironment uptimeSource) : IClockEnvironment
{
    public DateTime LocalNow => app.Clock.LocalNow;
    public double RealtimeSinceStartup => app.Clock.RealtimeSinceStartup;
    public long UptimeMilliseconds => uptimeSource.UptimeMilliseconds;
}
