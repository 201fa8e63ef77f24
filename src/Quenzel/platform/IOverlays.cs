namespace Quenzel.Platform;

/// <summary>
/// The game's overlays that a host drives from outside the scene: the on-screen debug log and the
/// toast. The host finds them in the app's services, not through the game's singletons.
/// </summary>
public interface IOverlays
{
    /// <summary>Shows or hides the on-screen debug log: whether it shows now, or null when the running scene has none.</summary>
    bool? ToggleDebugLog();

    /// <summary>Shows a short message over the game; false when the running scene has no toast to show it in.</summary>
    bool ShowToast(string message);
}
