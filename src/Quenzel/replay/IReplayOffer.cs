namespace Quenzel.Replay;

/// <summary>The host's offer to show the run just played; the game-over and level-complete windows show it when it can.</summary>
public interface IReplayOffer
{
    /// <summary>Whether there is a run to watch.</summary>
    bool CanWatch { get; }

    /// <summary>Asks the host to show the run just played (after this frame).</summary>
    void Watch();
}
