namespace Quenzel.Platform;

/// <summary>The three impact strengths.</summary>
public enum HapticImpact { Light, Medium, Heavy }
