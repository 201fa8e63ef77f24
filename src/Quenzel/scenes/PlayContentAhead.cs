using Quenzel.Audio;
using Quenzel.Engine.Rendering;
using Quenzel.Fx;

namespace Quenzel.Scenes;

/// <summary>
/// The play scene's pure content that takes longest to make, the sounds' samples and the
/// backdrop's pictures (the same every time, from no app's state), made on a worker thread
/// before the scene loads: the window starts it while the splash shows, and the load, which
/// runs inside one frame, then takes it instead of spending 10-15 ms making it. A load that
/// finds none (it was taken, or its making failed) makes its own as before.
/// </summary>
public sealed class PlayContentAhead
{
    /// <summary>The samples of every sound, in the order of <see cref="SoundSynth.Names"/>, and the backdrop's pictures.</summary>
    public sealed record Content(float[][] Sounds, Texture[] Pictures);

    private Task<Content>? _making;

    private PlayContentAhead(Task<Content> making) => _making = making;

    /// <summary>Starts making the content on the thread pool.</summary>
    public static PlayContentAhead Begin() =>
        new(Task.Run(() => new Content([.. SoundSynth.Names.Select(SoundSynth.Synthesize)], BackgroundPictures.Create())));

    /// <summary>The content, waited for if it is still being made; once only: null after that, and null if its making failed.</summary>
    public Content? Take()
    {
        var making = Interlocked.Exchange(ref _making, null);
        if (making == null) return null;
        try { return making.GetAwaiter().GetResult(); }
        catch (Exception) { return null; } // the load makes its own
    }
}
