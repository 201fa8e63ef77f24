namespace Quenzel.Replay;

/// <summary>Hears where runs begin and end; the host's recorder registers one with the app.</summary>
public interface IRunObserver
{
    /// <summary>A level attempt begins (the tower of <paramref name="level"/> was just built).</summary>
    void RunStarted(int level);

    /// <summary>The attempt ended: the game-over window opened, or the finish was reached.</summary>
    /// <param name="points">Points scored in this attempt.</param>
    void RunEnded(int level, int points, bool finished);
}
