namespace Quenzel.Engine.Audio;

/// <summary>
/// Plays a clip. Timing is kept here in real time, so whether a source is playing is known
/// without a sound device; the host only turns the commands into sound.
/// </summary>
public sealed class AudioSource : Component
{
    [NotCopied] private double _startAt = double.NaN, _endAt = double.NaN;

    public AudioClip? Clip { get; set; }
    public float Volume { get; set; } = 1f;
    public float Pitch { get; set; } = 1f;
    public bool Loop { get; set; }

    public bool IsPlaying
    {
        get
        {
            if (double.IsNaN(_startAt) || App == null) return false;
            if (Loop) return true;
            return App.Clock.RealtimeSinceStartup < _endAt;
        }
    }

    public void Play() => PlayDelayed(0);

    /// <summary>Starts after <paramref name="delay"/> seconds (counted as playing from now, as the game expects).</summary>
    public void PlayDelayed(float delay)
    {
        var app = Engine;
        double now = app.Clock.RealtimeSinceStartup;
        _startAt = now + Math.Max(0, delay);
        float len = Clip == null ? 0 : Clip.Length / Math.Max(0.01f, Math.Abs(Pitch));
        _endAt = _startAt + len;
        app.Audio.Enqueue(new AudioCommand(AudioCommandKind.Play, this, Math.Max(0, delay)));
    }

    public void Stop()
    {
        if (double.IsNaN(_startAt)) return;
        _startAt = _endAt = double.NaN;
        App?.Audio.Enqueue(new AudioCommand(AudioCommandKind.Stop, this, 0));
    }

    protected internal override void OnDisable() => Stop();
}
