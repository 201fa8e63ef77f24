namespace Quenzel.Platform;

/// <summary>
/// Haptics for a device without a motor (the desktop and headless hosts, and tests): it counts
/// what was asked for instead of buzzing. Counters only, so a long run never grows it.
/// </summary>
public sealed class RecordingHaptics : IHaptics
{
    private readonly int[] _delivered = new int[3];

    public bool Enabled { get; set; } = true;

    public bool CanVibrate { get; init; } = true;

    /// <summary>Impacts asked for while switched off.</summary>
    public int Ignored { get; private set; }

    /// <summary>The strength of the last impact delivered, or null before the first.</summary>
    public HapticImpact? Last { get; private set; }

    /// <summary>Impacts of <paramref name="impact"/> delivered while switched on.</summary>
    public int Count(HapticImpact impact) => _delivered[(int)impact];

    /// <summary>All impacts delivered while switched on.</summary>
    public int Total => _delivered[0] + _delivered[1] + _delivered[2];

    public void Light() => Record(HapticImpact.Light);
    public void Medium() => Record(HapticImpact.Medium);
    public void Heavy() => Record(HapticImpact.Heavy);

    private void Record(HapticImpact impact)
    {
        if (!Enabled)
        {
            Ignored++;
            return;
        }
        _delivered[(int)impact]++;
        Last = impact;
    }
}
