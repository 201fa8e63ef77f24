/*
 * Builds an immutable set of ad settings from one JSON text held in a string dictionary, so that
 * malformed JSON or a bad property still yields a complete record. FromConfig finds and parses the
 * text, then passes the root object to Read, which tests each property and puts the default in
 * place of one that fails. The property initialisers hold those defaults, and Read takes them from
 * a fresh instance. Problems go to the caller's log delegate and do not stop the reading.
 */
using System.Globalization;
using System.Text.Json;

namespace Quenzel.Platform;

/// <summary>
/// The "ads" section of the data folder's config file: the mode, the SDK key, the three ad
/// units and the simulator's settings. A value of the wrong form is reported in one log line and
/// the built-in value stands.
/// </summary>
public sealed record AdConfig
{
    public const string SectionKey = "ads";

    /// <summary>The development SDK key: 86 letters, digits and hyphens.</summary>
    public const string DevelopmentSdkKey = "quenzel-desktop-development-key-b32fcaad5bfae5d55451b10001485ebc1ee3e870e7c39af3f4062c";
    public const string DevelopmentInterstitialUnit = "491c56e02090ca82";
    public const string DevelopmentRewardedUnit = "9621f8650c3dceda";
    public const string DevelopmentBannerUnit = "37f93a070955b889";

    /// <summary>
    /// Keep this equal to the mode TryParseMode gives on failure: Read's log line names simulated
    /// in both cases.
    /// </summary>
    public AdMode Mode { get; init; } = AdMode.Simulated;
    public string SdkKey { get; init; } = DevelopmentSdkKey;
    public string InterstitialUnit { get; init; } = DevelopmentInterstitialUnit;
    public string RewardedUnit { get; init; } = DevelopmentRewardedUnit;
    public string BannerUnit { get; init; } = DevelopmentBannerUnit;
    public AdSimulatorSettings Simulator { get; init; } = new();

    public static bool IsSdkKey(string? s) => s is { Length: 86 } && s.All(c => char.IsAsciiLetterOrDigit(c) || c == '-');

    /// <summary>
    /// Upper-case hex is refused: "491C56E02090CA82" fails where "491c56e02090ca82" passes.
    /// </summary>
    public static bool IsAdUnitId(string? s) => s is { Length: 16 } && s.All(c => char.IsAsciiDigit(c) || c is >= 'a' and <= 'f');

    /// <summary>
    /// Matching is exact and case-sensitive, so "Development" or null returns false with the mode
    /// set to Simulated.
    /// </summary>
    public static bool TryParseMode(string? s, out AdMode mode)
    {
        switch (s)
        {
            case "simulated": mode = AdMode.Simulated; return true;
            case "development": mode = AdMode.Development; return true;
            case "none": mode = AdMode.None; return true;
            default: mode = AdMode.Simulated; return false;
        }
    }

    /// <summary>Reads the section (its JSON text as the config file holds it); null or bad input gives the defaults.</summary>
    public static AdConfig FromConfig(IReadOnlyDictionary<string, string> config, Action<string> log)
    {
        ArgumentNullException.ThrowIfNull(config);
        ArgumentNullException.ThrowIfNull(log);
        // An absent section is normal and logs nothing; a null dictionary or delegate throws
        // instead.
        if (!config.TryGetValue(SectionKey, out var text)) return new AdConfig();
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text); }
        catch (JsonException e)
        {
            log($"Config: ignoring the \"ads\" section ({e.Message})");
            return new AdConfig();
        }
        // Read must finish before the document is disposed; the record keeps only strings and
        // plain values, so it can outlive it.
        using (doc)
        {
            // Text such as "[]" is valid JSON, but looking up a property on anything but an object
            // would throw.
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                log("Config: ignoring the \"ads\" section (not a JSON object)");
                return new AdConfig();
            }
            return Read(doc.RootElement, log);
        }
    }

    private static AdConfig Read(JsonElement e, Action<string> log)
    {
        var d = new AdConfig();
        var s = d.Simulator;

        // Null means the property is absent. A value that isn't a string comes back as its raw
        // JSON text, so a JSON null becomes "null" and is reported as malformed, while an unquoted
        // 16-digit number can pass as a unit id.
        string? Str(string name) => e.TryGetProperty(name, out var v) ? (v.ValueKind == JsonValueKind.String ? v.GetString() : v.GetRawText()) : null;

        string Checked(string name, Func<string?, bool> valid, string fallback, string form)
        {
            var v = Str(name);
            if (v == null) return fallback;
            if (valid(v)) return v;
            log($"Config: ads \"{name}\" is not {form}; the development value is used");
            return fallback;
        }

        // Both bounds are inclusive, and a quoted number such as "0.5" is refused. The invariant
        // culture keeps the decimal point in the log whatever the system's locale.
        double Number(string name, double fallback, double min, double max)
        {
            if (!e.TryGetProperty(name, out var v)) return fallback;
            if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double x) && x >= min && x <= max) return x;
            log($"Config: ads \"{name}\" wants a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}; {fallback.ToString(CultureInfo.InvariantCulture)} is used");
            return fallback;
        }

        var mode = d.Mode;
        if (Str("mode") is { } m && !TryParseMode(m, out mode))
            log($"Config: ads \"mode\" wants simulated, development or none, not '{m}'; simulated is used");

        // Stays null when the seed is absent or refused, as 1.5 or 3000000000 (beyond a 32-bit
        // integer) would be.
        int? seed = null;
        if (e.TryGetProperty("seed", out var sv))
        {
            if (sv.ValueKind == JsonValueKind.Number && sv.TryGetInt32(out int n)) seed = n;
            else log("Config: ads \"seed\" wants a whole number; a fresh seed is drawn");
        }

        double latencyMin = Number("latency_min", s.LatencyMin, 0, 60);
        double latencyMax = Number("latency_max", s.LatencyMax, 0, 60);
        // Each latency has passed its own range check, but the pair must also be in order: 5 and 2
        // are both dropped, while equal values stand. A lone latency_min above the default maximum
        // also resets both.
        if (latencyMax < latencyMin)
        {
            log("Config: ads \"latency_max\" is below \"latency_min\"; both take their defaults");
            (latencyMin, latencyMax) = (s.LatencyMin, s.LatencyMax);
        }

        return new AdConfig
        {
            Mode = mode,
            SdkKey = Checked("sdk_key", IsSdkKey, d.SdkKey, "86 letters, digits and hyphens"),
            InterstitialUnit = Checked("interstitial_unit", IsAdUnitId, d.InterstitialUnit, "16 lower-case hex digits"),
            RewardedUnit = Checked("rewarded_unit", IsAdUnitId, d.RewardedUnit, "16 lower-case hex digits"),
            BannerUnit = Checked("banner_unit", IsAdUnitId, d.BannerUnit, "16 lower-case hex digits"),
            Simulator = new AdSimulatorSettings
            {
                FillRate = Number("fill_rate", s.FillRate, 0, 1),
                LatencyMin = latencyMin,
                LatencyMax = latencyMax,
                LoadFailureRate = Number("load_failure_rate", s.LoadFailureRate, 0, 1),
                DisplayFailureRate = Number("display_failure_rate", s.DisplayFailureRate, 0, 1),
                InterstitialCloseAfter = Number("interstitial_close_after", s.InterstitialCloseAfter, 0, 120),
                RewardedSeconds = Number("rewarded_seconds", s.RewardedSeconds, 0.1, 600),
                Seed = seed,
            },
        };
    }
}
