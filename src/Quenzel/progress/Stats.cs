using Quenzel.Engine;
using Quenzel.Platform;

namespace Quenzel.Progress;

/// <summary>
/// The one point of access to everything that outlives a run: typed properties over the
/// settings store (read on every access, saved after every write), the run's score, the date of
/// the first start and day arithmetic, named countdown timers, launch-long temp vars and the
/// remote settings.
/// </summary>
public sealed class Stats
{
    public const string FirstStartDayKey = "first_start_day";
    public const string TimerPrefix = "timer_";
    public const string RemoteUpdatedVar = "remote_settings_updated";

    private readonly Dictionary<string, object?> _tempVars = new(StringComparer.Ordinal);
    private DateTime _firstStart;
    private int _scores;
    private readonly App _app;
    private readonly ISettingsStore _store;
    private readonly RemoteSettings? _remote;

    private Stats(App app)
    {
        _app = app;
        _store = app.Service<ISettingsStore>();
        _remote = app.GetService<RemoteSettings>();
        Load();
        if (_remote != null) _remote.Completed += RemoteSettingsCompleted;
    }

    /// <summary>The store of the running app, made on first use.</summary>
    public static Stats Instance => For(App.Current ?? throw new InvalidOperationException("the statistics store needs a running app"));

    /// <summary>The store of <paramref name="app"/>, made on first use.</summary>
    public static Stats For(App app)
    {
        ArgumentNullException.ThrowIfNull(app);
        return app.Services.GetOrCreate(static a => new Stats(a));
    }

    // ---- typed properties ---------------------------------------------------------------

    public int level { get => _store.GetInt("curr_level", 1); set => SetParam("curr_level", value); }

    /// <summary>The score of the run in progress; never stored.</summary>
    public int scores { get => _scores; set => _scores = value; }

    /// <summary>The best score; a value not above the stored one is ignored.</summary>
    public int bestScores
    {
        get => _store.GetInt("best_scores", 0);
        set { if (value > bestScores) SetParam("best_scores", value); }
    }

    public int skin { get => _store.GetInt("skin", 0); set => SetParam("skin", value); }
    public int adCounter { get => _store.GetInt("ad_counter", 0); set => SetParam("ad_counter", value); }
    public bool muteSFX { get => _store.GetInt("sfx_mute", 0) != 0; set => SetParam("sfx_mute", value ? 1 : 0); }
    /// <summary>The sound volume in percent, 0 to 100.</summary>
    public int volume { get => Math.Clamp(_store.GetInt("sfx_volume", 100), 0, 100); set => SetParam("sfx_volume", Math.Clamp(value, 0, 100)); }
    /// <summary>The player chose the monitor's refresh rate over the game's own frame rate.</summary>
    public bool displayFrameRate { get => _store.GetInt("frame_rate_display", 0) != 0; set => SetParam("frame_rate_display", value ? 1 : 0); }
    public bool muteVibro { get => _store.GetInt("vibro_mute", 0) != 0; set => SetParam("vibro_mute", value ? 1 : 0); }
    /// <summary>The player asked for gentler light: fewer, softer flashes and slower pulses.</summary>
    public bool reducedFlash { get => _store.GetInt("reduced_flash", 0) != 0; set => SetParam("reduced_flash", value ? 1 : 0); }
    public int coins { get => _store.GetInt("num_coins", 100); set => SetParam("num_coins", value); }
    public int RewardedCount { get => _store.GetInt("rewarded_counter", 0); set => SetParam("rewarded_counter", value); }
    public bool IsRemoteSettingsUpdated => GetTempVarInt(RemoteUpdatedVar) != 0;

    public bool SpendCoins(int need)
    {
        if (coins < need) return false;
        coins -= need;
        return true;
    }

    // ---- first start and days -----------------------------------------------------------

    /// <summary>Reads the first-start day, writing today's on the very first start.</summary>
    public void Load()
    {
        if (!_store.HasKey(FirstStartDayKey))
        {
            _store.SetString(FirstStartDayKey, StoredDate.FormatDay(TimeNow().Date));
            _store.Save();
        }
        var text = _store.GetString(FirstStartDayKey, "");
        if (StoredDate.TryParseDay(text, out var day))
        {
            _firstStart = day;
        }
        else
        {
            // An unreadable date would make every day-based rule meaningless; start counting again from today.
            _app.Log.Info($"stats: unreadable \"{FirstStartDayKey}\" '{text}'; counting days from today");
            _firstStart = TimeNow().Date;
            _store.SetString(FirstStartDayKey, StoredDate.FormatDay(_firstStart));
            _store.Save();
        }
    }

    /// <summary>Whole calendar days since the first start, truncated toward zero.</summary>
    public int DaysFromStart() => (int)(TimeNow() - _firstStart).TotalDays;

    // ---- timers -------------------------------------------------------------------------

    public void SetTimer(string name, int seconds)
    {
        _store.SetString(TimerPrefix + name, StoredDate.Format(TimeNow().AddSeconds(seconds)));
        _store.Save();
    }

    /// <summary>Seconds left on the named timer: positive while it runs, zero or less once over or never set.</summary>
    public float GetTimer(string name)
    {
        var now = TimeNow();
        var text = _store.GetString(TimerPrefix + name, "");
        var end = StoredDate.TryParse(text, out var parsed) ? parsed : now;
        return (float)(end - now).TotalSeconds;
    }

    public bool HasTimer(string name) => _store.HasKey(TimerPrefix + name) && GetTimer(name) > 0;

    // ---- temp vars ----------------------------------------------------------------------

    public void SetTempVar(string name, object? value) => _tempVars[name] = value;
    public bool HasTempVar(string name) => _tempVars.ContainsKey(name);
    public object? GetTempVar(string name) => _tempVars.TryGetValue(name, out var v) ? v : null;

    public int GetTempVarInt(string name, int default_int = 0) =>
        _tempVars.TryGetValue(name, out var v) && v != null ? (int)v : default_int;

    public float GetTempVarFloat(string name, float default_float = 0f) =>
        _tempVars.TryGetValue(name, out var v) && v != null ? (float)v : default_float;

    // ---- params -------------------------------------------------------------------------

    public int ParamIncInt(string name, int addValue = 1)
    {
        int v = MathX.AddSaturating(_store.GetInt(name, 0), addValue);
        SetParam(name, v);
        return v;
    }

    public bool HasParam(string name) => _store.HasKey(name);

    public void SetParam(string name, int value) { _store.SetInt(name, value); _store.Save(); }
    public void SetParam(string name, string value) { _store.SetString(name, value); _store.Save(); }
    public void SetParam(string name, float value) { _store.SetFloat(name, value); _store.Save(); }

    public int GetParamInt(string name, int defValue = 0) => _store.GetInt(name, defValue);
    public float GetParamFloat(string name, float defValue = 0f) => _store.GetFloat(name, defValue);
    public string GetParamStr(string name, string defValue = "") => _store.GetString(name, defValue);

    // ---- remote settings ----------------------------------------------------------------

    /// <summary>
    /// The remote int, held to the range the game can use (<see cref="RemoteRange"/>); a value
    /// outside it is clamped and logged once per key and answer.
    /// </summary>
    public int GetRemoteInt(string name, int defaultValue = 0)
    {
        int value = _remote?.GetInt(name, defaultValue) ?? defaultValue;
        if (RemoteRange(name) is not var (min, max) || (value >= min && value <= max)) return value;
        int clamped = Math.Clamp(value, min, max);
        if (_clampLogged.Add((name, value)))
            _app.Log.Info($"stats: remote \"{name}\" {value} is outside {min}..{max}; using {clamped}");
        return clamped;
    }

    /// <summary>
    /// The range of each remote int the game reads: levels from 1 (the interstitial count at which
    /// one always shows may be −1, never), counts from 0, intervals from 0 s to one day.
    /// Null for a key without a range.
    /// </summary>
    public static (int Min, int Max)? RemoteRange(string name) => name switch
    {
        "ad_banner_show_level" or "inapp_rate_level_android" => (1, MaxLevel),
        "ad_interstitial_show_at_level" => (-1, MaxLevel),
        "ad_interstitial_start_at" => (0, MaxLevel),
        _ when name.StartsWith("ad_interstitial_interval_day", StringComparison.Ordinal) => (0, 86_400),
        _ => null,
    };

    /// <summary>The highest level the game accepts anywhere (the command line's limit too).</summary>
    public const int MaxLevel = 1_000_000;

    private readonly HashSet<(string, int)> _clampLogged = new();
    public float GetRemoteFloat(string name, float defaultValue = 0f) => _remote?.GetFloat(name, defaultValue) ?? defaultValue;
    public bool GetRemoteBool(string name, bool defaultValue = false) => _remote?.GetBool(name, defaultValue) ?? defaultValue;
    public string GetRemoteStr(string name, string defaultValue = "") => _remote?.GetString(name, defaultValue) ?? defaultValue;

    private void RemoteSettingsCompleted(bool wasUpdatedFromServer, bool settingsChanged, int serverResponse)
    {
        if (serverResponse == 200) SetTempVar(RemoteUpdatedVar, 1);
        Ui.UIProc.DebugOut("RemoteSettings COMPLETED ++ !! resp " + serverResponse + " Updt " + Bool(settingsChanged) + " fromServ" + Bool(wasUpdatedFromServer));
    }

    /// <summary>Booleans as the diagnostics print them.</summary>
    public static string Bool(bool b) => b ? "True" : "False";

    private DateTime TimeNow() => TimeAntiCheat.For(_app).Now();
}
