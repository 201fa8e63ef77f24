using Quenzel.Engine;
using Quenzel.Platform;

namespace Quenzel.Audio;

/// <summary>
/// The game's front to the device's haptic feedback: light, medium and heavy impacts, each
/// strength at most once every 0.05 s of game time, so a ball smashing ring after ring gives a
/// steady buzz rather than a pile-up. Talks to the app's <see cref="IHaptics"/> service and does
/// nothing without one.
/// </summary>
public static class Vibro
{
    private const float _interval = 0.05f;

    /// <summary>The last impact times of one app, in its game time: channel 0 light, 1 medium, 2 heavy; the others are spare.</summary>
    private sealed class Channels
    {
        public readonly float[] Time = new float[9];
    }

    public static void Light() { if (IntCalc(0)) Haptics?.Light(); }
    public static void Medium() { if (IntCalc(1)) Haptics?.Medium(); }
    public static void Heavy() { if (IntCalc(2)) Haptics?.Heavy(); }

    /// <summary>Switches the haptics off (true) or on (false).</summary>
    public static void Mute(bool mute)
    {
        var haptics = Haptics;
        if (haptics != null) haptics.Enabled = !mute;
    }

    /// <summary>
    /// The rate limit of channel <paramref name="i"/>: true, and the channel's time moved to now,
    /// when at least the interval has passed since its last impact. A refused call leaves the
    /// time alone, so a steady stream of requests still gets one impact per interval.
    /// </summary>
    public static bool IntCalc(int i)
    {
        var app = App.Current;
        if (app == null) return false;
        var _time = app.Services.GetOrCreate(static _ => new Channels()).Time;
        if ((uint)i >= (uint)_time.Length) return false;
        float now = app.Clock.Time;
        if (now - _time[i] < _interval) return false;
        _time[i] = now;
        return true;
    }

    private static IHaptics? Haptics => App.Current?.GetService<IHaptics>();
}
