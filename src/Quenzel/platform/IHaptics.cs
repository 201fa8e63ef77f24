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
