using System.Globalization;
using Quenzel.Platform;

namespace Quenzel.Progress;

/// <summary>
/// Trusted clock that ignores changes of the device clock: it anchors on the trusted time saved
/// at the last save point and advances it by the device uptime that passed since then, which
/// the player cannot change. Only a first launch, a reboot in between (uptime not greater than
/// the saved one) or an unreadable saved time fall back to the device clock.
/// </summary>
public class TAC_Android : TAC_Core
{
    public const string LastOsLifetimeKey = "last_os_lifetime";
    public const string LastGameTimeKey = "last_game_time";
    public const string RebootText = "\nREBOOT DEVICE!";
    public const string BadSavedTimeText = "\nBAD last_game_time: ";

    private readonly ISettingsStore _store;
    private readonly DateTime m_timeStartApp;
    private readonly long m_diffTime;
    private readonly string _str = "";

    public TAC_Android(IClockEnvironment clock, ISettingsStore store) : base(clock)
    {
        ArgumentNullException.ThrowIfNull(store);
        _store = store;

        // Read once so that every step below works from the same instant.
        double realtime = Clock.RealtimeSinceStartup;
        m_timeStartApp = Clock.LocalNow.AddSeconds(-realtime);
        if (!store.HasKey(LastOsLifetimeKey))
            return; // first launch: device clock

        // Virtual on purpose: a derived strategy under construction measures uptime its own way.
        long diff = SystemUptime() - store.GetInt(LastOsLifetimeKey);
        _str = " Diff: " + diff.ToString(CultureInfo.InvariantCulture)
            + "\n RealTime: " + ((float)realtime).ToString(CultureInfo.InvariantCulture);
        if (diff <= 0)
        {
            _str = RebootText;
            return;
        }

        string saved = store.GetString(LastGameTimeKey);
        if (!StoredDate.TryParse(saved, out DateTime lastGameTime))
        {
            // Anchoring on a guess would be worse than the device clock.
            _str += BadSavedTimeText + "\"" + saved + "\"";
            return;
        }
        m_timeStartApp = lastGameTime.AddSeconds(-realtime);
        m_diffTime = diff;
    }

    /// <remarks>Summed in double precision: a float loses whole seconds after a few days of uptime.</remarks>
    public override DateTime Now() => m_timeStartApp.AddSeconds(Clock.RealtimeSinceStartup + m_diffTime);

    public override void SessionStart()
    {
    }

    /// <summary>Records the uptime and the trusted time; left for the store's next save.</summary>
    public override void SessionEnd()
    {
        // The key is an int; seconds of uptime reach its limit only after 68 years.
        _store.SetInt(LastOsLifetimeKey, (int)Math.Clamp(SystemUptime(), 0, int.MaxValue));
        _store.SetString(LastGameTimeKey, StoredDate.Format(Now()));
    }

    public override long TimeDiff() => m_diffTime;

    public override string GetDebugStr() => _str;

    /// <summary>Whole seconds since boot, time asleep included.</summary>
    public override long SystemUptime() => Clock.UptimeMilliseconds / 1000;
}
