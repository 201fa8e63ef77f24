namespace Quenzel.Fx;

/// <summary>
/// How bright moments behave, with and without the reduced-flash setting. With it, no flash,
/// flare or pulse repeats three times a second or more, flashes are dimmer, and full-screen
/// covers fade in more slowly.
/// </summary>
public static class Flashes
{
    /// <summary>Shortest time between two flashes with the setting on: under three a second.</summary>
    public const float ReducedMinGap = 0.4f;

    /// <summary>How strong a flash is with the setting on, as a share of the normal.</summary>
    public const float ReducedStrength = 0.45f;

    /// <summary>Pulses a second of the fire meter: quicker as it runs low, always slow with the setting on.</summary>
    public static float PulseHz(bool reduced, bool runningLow) => reduced ? 1f : runningLow ? 4f : 2.5f;

    /// <summary>0 … 1 … 0 once per cycle, starting at 0.</summary>
    public static float Pulse(float time, float hz) => 0.5f - 0.5f * MathF.Cos(time * hz * MathF.PI * 2);

    /// <summary>
    /// The crash and loading cover's opacity share at <paramref name="t"/> seconds after it came up:
    /// clear while the burst plays, then eased in. The player sees the ball break before the cover hides it.
    /// </summary>
    public static float CoverShare(float t, bool reduced)
    {
        float hold = 0.35f, fade = reduced ? 0.9f : 0.55f;
        if (t <= hold) return 0f;
        float x = Math.Clamp((t - hold) / fade, 0f, 1f);
        return x * x * (3 - 2 * x);
    }
}
