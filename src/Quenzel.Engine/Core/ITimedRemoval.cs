namespace Quenzel.Engine;

/// <summary>
/// Something handed to <see cref="App.Destroy"/> that takes its own objects out of play when the
/// removal is due, instead of being destroyed: a pool's copy going back to its pool. It keeps the
/// moment and the order a destroy of the same objects would have had.
/// </summary>
public interface ITimedRemoval
{
    /// <summary>The removal is due (at the end of a frame, or at once from <see cref="App.DestroyImmediate"/>).</summary>
    void Remove(App app);
}
