namespace Quenzel.Desktop;

/// <summary>The keys the host answers itself (not the game): counted per frame, taken by the frame loop.</summary>
internal struct HostKeys
{
    public int DebugLog, Fullscreen, Screenshot;
}
