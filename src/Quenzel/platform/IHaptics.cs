namespace Quenzel.Platform;

/// <summary>The device's haptic feedback: three impact strengths and a global on/off switch.</summary>
public interface IHaptics
{
    /// <summary>When false, impacts are accepted and ignored.</summary>
    bool Enabled { get; set; }

    /// <summary>False where there is nothing to vibrate (the desktop): the vibration switch is hidden.</summary>
    bool CanVibrate => true;

    void Light();
    void Medium();
    void Heavy();
}

/// <summary>The three impact strengths.</summary>
public enum HapticImpact { Light, Medium, Heavy }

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
