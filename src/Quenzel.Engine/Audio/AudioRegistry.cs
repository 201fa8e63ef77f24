namespace Quenzel.Engine.Audio;

/// <summary>The sound commands of the frame, for the host to carry out (and for tests to read).</summary>
public sealed class AudioRegistry
{
    // Commands kept without a host draining them; room for them from the start, so a burst of
    // sounds in play never grows the list.
    private const int KeptUndrained = 256;
    private readonly List<AudioCommand> _pending = new(KeptUndrained);
    private float _masterVolume = 1f;

    /// <summary>The player's volume, 0 to 1, over every sound; the host applies it to the device.</summary>
    public float MasterVolume { get => _masterVolume; set => _masterVolume = Math.Clamp(value, 0f, 1f); }

    /// <summary>Every command issued so far is also counted here (tests read what was asked).</summary>
    public int PlayCount { get; private set; }

    internal void Enqueue(AudioCommand c)
    {
        if (c.Kind == AudioCommandKind.Play) PlayCount++;
        // Without a host draining them, keep only the most recent commands.
        if (_pending.Count >= KeptUndrained) _pending.RemoveAt(0);
        _pending.Add(c);
    }

    /// <summary>Hands the pending commands to <paramref name="into"/> and forgets them.</summary>
    public void Drain(List<AudioCommand> into)
    {
        into.AddRange(_pending);
        _pending.Clear();
    }
}
