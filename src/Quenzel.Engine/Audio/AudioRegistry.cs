using Quenzel.Engine.Rendering;

namespace Quenzel.Engine.Audio;

/// <summary>A sound made of mono samples in [−1, 1].</summary>
public sealed class AudioClip : Asset
{
    public AudioClip(string name, float[] samples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name; Samples = samples; SampleRate = sampleRate;
    }

    public float[] Samples { get; }
    public int SampleRate { get; }
    public float Length => (float)Samples.Length / SampleRate;
}

/// <summary>What the host is asked to do with a source.</summary>
public enum AudioCommandKind { Play, Stop }

public readonly record struct AudioCommand(AudioCommandKind Kind, AudioSource Source, float Delay);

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

/// <summary>The sound commands of the frame, for the host to carry out (and for tests to read).</summary>
public sealed class AudioRegistry
{
    private readonly List<AudioCommand> _pending = new();
    private float _masterVolume = 1f;

    /// <summary>The player's volume, 0 to 1, over every sound; the host applies it to the device.</summary>
    public float MasterVolume { get => _masterVolume; set => _masterVolume = Math.Clamp(value, 0f, 1f); }

    /// <summary>Every command issued so far is also counted here (tests read what was asked).</summary>
    public int PlayCount { get; private set; }

    internal void Enqueue(AudioCommand c)
    {
        if (c.Kind == AudioCommandKind.Play) PlayCount++;
        // Without a host draining them, keep only the most recent commands.
        if (_pending.Count >= 256) _pending.RemoveAt(0);
        _pending.Add(c);
    }

    /// <summary>Hands the pending commands to <paramref name="into"/> and forgets them.</summary>
    public void Drain(List<AudioCommand> into)
    {
        into.AddRange(_pending);
        _pending.Clear();
    }
}
