using Quenzel.Engine;
using Quenzel.Platform;

namespace Quenzel.Progress;

/// <summary>
/// The trusted clock: a current time that ignores changes of the device clock. It lives on
/// its own scene object, made on first use and kept across scene loads; it marks a save point
/// whenever the game goes to the background or quits.
/// </summary>
[SceneSingleton]
public sealed class TimeAntiCheat : Component
{
    public const string ObjectName = "TimeAntiCheat_SINGLETON";
    [NotCopied] private TAC_Core? _tacCore;

    public static TimeAntiCheat Instance =>
        For(App.Current ?? throw new InvalidOperationException("the trusted clock needs a running app"));

    /// <summary>The trusted clock of <paramref name="app"/>, made on first use.</summary>
    public static TimeAntiCheat For(App app)
    {
        ArgumentNullException.ThrowIfNull(app);
        return app.Services.GetOrCreate(static a =>
        {
            var go = a.CreateObject(ObjectName);
            a.KeepAcrossLoads(go);
            return go.AddComponent<TimeAntiCheat>();
        });
    }

    /// <summary>The strategy at work (a test may read its debug text).</summary>
    /// <remarks>Made on first use rather than in Awake: while a scene is being built, nothing has woken
    /// yet, and the trusted clock must already answer.</remarks>
    public TAC_Core Core => _tacCore ??= CreateCore();

    protected override void Awake() => _ = Core;

    private TAC_Core CreateCore()
    {
        var app = Engine;
        var env = app.GetService<IClockEnvironment>() ?? new EngineClockEnvironment(app, new SystemClockEnvironment());
        return new TAC_Android(env, app.Service<ISettingsStore>());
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
