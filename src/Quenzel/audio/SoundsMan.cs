using Quenzel.Engine;
using Quenzel.Engine.Audio;

namespace Quenzel.Audio;

/// <summary>
/// The game's one sound-effect player. The sounds are audio sources on child objects of this
/// component's object, each named after its sound; every other part plays, re-pitches or stops
/// a sound by name through the static operations, which answer for the running app. One flag
/// per app mutes all its sound effects.
/// </summary>
/// <remarks>
/// A sound that is asked for while it still plays overlaps itself: a copy of its object is made
/// under this object and removed 2 s after it was due to start, so a burst of broken rings
/// never cuts the previous crack short. A removed copy is not thrown away: it waits, switched
/// off under a holder of idle copies, to serve as a later copy of the same sound, so a streak of
/// breaks allocates nothing once the pool has grown to the most copies heard at once. Once a
/// sound has been played with a pitch, more copies of it are made ready a few a frame (see
/// <see cref="CopiesMadeAhead"/>), so the first fast streak of a game does not grow the pool in
/// its busiest frames either.
/// </remarks>
[SceneSingleton]
public sealed class SoundsMan : Component
{
    /// <summary>How long a copy outlives its due start; longer than any of the game's one-shot sounds.</summary>
    public const float CopyLifetime = 2f;

    /// <summary>Name of the switched-off child that keeps removed copies for reuse.</summary>
    public const string IdleHolderName = "idle copies";

    // The sources belong to this registry's scene; a new registry (a reloaded scene) collects its own.
    [NotCopied] private readonly Dictionary<string, AudioSource> m_clips = new(StringComparer.Ordinal);
    // Copies sounding now, each with the game time it is removed at; and removed copies by their original.
    [NotCopied] private readonly List<(AudioSource Copy, AudioSource Original, double RemoveAt)> _sounding = new();
    [NotCopied] private readonly Dictionary<AudioSource, Stack<AudioSource>> _idle = new(ReferenceEqualityComparer.Instance);
    [NotCopied] private Transform? _idleHolder;
    // Sounds played with a pitch at least once, in that order, with the copies made of each.
    [NotCopied] private readonly List<Ready> _ready = new();

    /// <summary>
    /// Copies made ready ahead of need of a sound once it has been played with a pitch (always a
    /// copy: a break's crack): a fast streak breaks a ring about every other frame at 60 fps, and
    /// each crack is heard for two seconds.
    /// </summary>
    public const int CopiesMadeAhead = 64;

    // Room for the copies of a sound heard a few at once (a bounce's, a wall's), made at the start.
    private const int IdleRoom = 8;

    /// <summary>Copies made ready in one frame, so none carries a lump.</summary>
    public const int CopiesReadiedPerFrame = 2;

    private sealed class Ready(AudioSource original)
    {
        public readonly AudioSource Original = original;
        /// <summary>Made ahead and not used yet; taken after those back from play.</summary>
        public readonly Stack<AudioSource> Copies = new(CopiesMadeAhead);
        /// <summary>Copies made of the original, ahead or when asked for.</summary>
        public int Made;
        /// <summary>The room of the lists its copies fill is made.</summary>
        public bool RoomMade;
    }

    /// <summary>Every sound that has been played with a pitch has its copies made ahead.</summary>
    public bool CopiesReady
    {
        get
        {
            foreach (var r in _ready)
                if (r.Made < CopiesMadeAhead) return false;
            return true;
        }
    }

    /// <summary>The mute flag lives as long as its app: a reloaded scene keeps it, and so does a
    /// registry that wakes after the app already set it.</summary>
    private sealed class MuteState
    {
        public bool Muted;
    }

    private static MuteState? MuteOf(App? app) => app?.Services.GetOrCreate(static _ => new MuteState());

    protected override void Start()
    {
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).GameObject;
            var source = child.GetComponent<AudioSource>();
            // A later child with the same name wins, as the scene lists them.
            if (source != null) m_clips[child.Name] = source;
        }
        // Each sound's place for its copies back from play, made here rather than at its first
        // overlap (a bounce's thump heard twice at once, in the middle of play).
        foreach (var (_, source) in m_clips)
            if (!_idle.ContainsKey(source)) _idle[source] = new Stack<AudioSource>(IdleRoom);
        var holder = new GameObject(IdleHolderName);
        holder.SetActive(false);
        holder.Transform.SetParent(Transform, worldPositionStays: false);
        _idleHolder = holder.Transform;
        _idleHolder.ReserveChildren(IdleRoom * m_clips.Count);
    }

    protected override void Update()
    {
        double now = Engine.Clock.TimeAsDouble;
        int kept = 0;
        for (int i = 0; i < _sounding.Count; i++)
        {
            var entry = _sounding[i];
            if (entry.RemoveAt <= now + 1e-9) Retire(entry.Copy, entry.Original);
            else _sounding[kept++] = entry;
        }
        if (kept < _sounding.Count) _sounding.RemoveRange(kept, _sounding.Count - kept);
        MakeReady();
    }

    private void MakeReady()
    {
        if (_idleHolder == null || _idleHolder.GameObject.IsDestroyed) return;
        int budget = CopiesReadiedPerFrame;
        for (int i = 0; i < _ready.Count && budget > 0; i++)
        {
            var r = _ready[i];
            if (r.Made >= CopiesMadeAhead || r.Original.IsDestroyed) continue;
            // The room of the lists a full pool fills, made with its first copies.
            if (!r.RoomMade)
            {
                r.RoomMade = true;
                if (_idle.TryGetValue(r.Original, out var idle)) idle.EnsureCapacity(CopiesMadeAhead);
                else _idle[r.Original] = new Stack<AudioSource>(CopiesMadeAhead);
                _sounding.EnsureCapacity(_ready.Count * CopiesMadeAhead);
                // Copies sound as children of this object.
                Transform.ReserveChildren(Transform.ChildCount + _ready.Count * CopiesMadeAhead);
                _idleHolder.ReserveChildren(_idleHolder.ChildCount + CopiesMadeAhead);
                continue; // the copies from the next frame on
            }
            for (; budget > 0 && r.Made < CopiesMadeAhead; budget--)
            {
                // Switched off under the holder, as a copy back from play waits.
                r.Copies.Push(Engine.Instantiate(r.Original, _idleHolder));
                r.Made++;
            }
        }
    }

    private Ready ReadyOf(AudioSource source)
    {
        foreach (var r in _ready)
            if (ReferenceEquals(r.Original, source)) return r;
        var made = new Ready(source);
        _ready.Add(made);
        return made;
    }

    /// <summary>A copy's time is up: it stops (by being switched off) and waits for reuse.</summary>
    private void Retire(AudioSource copy, AudioSource original)
    {
        if (copy.IsDestroyed || _idleHolder == null || _idleHolder.GameObject.IsDestroyed) return;
        copy.Transform.SetParent(_idleHolder, worldPositionStays: false);
        if (!_idle.TryGetValue(original, out var idle)) _idle[original] = idle = new Stack<AudioSource>();
        idle.Push(copy);
    }

    /// <summary>A copy of <paramref name="source"/> under this object, reused from the idle ones when one waits.</summary>
    private AudioSource CopyOf(AudioSource source, float delay, bool readyAhead)
    {
        AudioSource? copy = null;
        if (_idle.TryGetValue(source, out var idle))
            while (copy == null && idle.TryPop(out var waiting))
                if (!waiting.IsDestroyed) copy = waiting;
        var ready = readyAhead ? ReadyOf(source) : null;
        while (copy == null && ready != null && ready.Copies.TryPop(out var waiting))
            if (!waiting.IsDestroyed) copy = waiting;
        if (copy != null)
        {
            // As a fresh copy would be: the original's settings as they are now.
            copy.Clip = source.Clip;
            copy.Volume = source.Volume;
            copy.Pitch = source.Pitch;
            copy.Loop = source.Loop;
            copy.Enabled = source.Enabled;
            copy.Transform.SetParent(Transform, worldPositionStays: false);
        }
        else
        {
            copy = Engine.Instantiate(source, Transform);
            if (ready != null) ready.Made++;
        }
        _sounding.Add((copy, source, Engine.Clock.TimeAsDouble + Math.Max(0f, delay) + CopyLifetime));
        return copy;
    }

    /// <summary>Whether the running app's sound effects are muted.</summary>
    public static bool IsMuted => MuteOf(App.Current)?.Muted ?? false;

    /// <summary>Starts the named sound now or after <paramref name="delay"/> seconds; overlaps itself when it still plays.</summary>
    /// <returns>False while muted or when no source carries that name.</returns>
    public static bool Play(string name, float delay = 0f)
    {
        if (IsMuted) return false;
        if (!TryGetSource(name, out var source, out var owner)) return false;
        if (source.IsPlaying) source = owner.CopyOf(source, delay, readyAhead: false);
        StartSource(source, delay);
        return true;
    }

    /// <summary>Starts a copy of the named sound with its pitch multiplied by <paramref name="pitch"/>.</summary>
    /// <remarks>Always a copy, so the registered source keeps its own pitch for the next call.</remarks>
    public static bool PlayPitch(string name, float pitch, float delay = 0f)
    {
        if (IsMuted) return false;
        if (!TryGetSource(name, out var source, out var owner)) return false;
        var copy = owner.CopyOf(source, delay, readyAhead: true);
        copy.Pitch = copy.Pitch * pitch;
        StartSource(copy, delay);
        return true;
    }

    /// <summary>Stops the registered source of the named sound; copies end by themselves.</summary>
    public static bool Stop(string name)
    {
        if (IsMuted) return false;
        if (!TryGetSource(name, out var source, out _)) return false;
        if (source.IsPlaying) source.Stop();
        return true;
    }

    /// <summary>Mutes or unmutes every later call; sounds already playing go on.</summary>
    public static void MuteSFX(bool mute)
    {
        if (MuteOf(App.Current) is { } state) state.Muted = mute;
    }

    private static bool TryGetSource(string name, out AudioSource source, out SoundsMan owner)
    {
        source = null!;
        owner = null!;
        // Only the registry of the app that is running answers.
        var live = App.Current?.Services.Get<SoundsMan>();
        if (live == null) return false;
        if (!live.m_clips.TryGetValue(name, out var found) || found.IsDestroyed || found.App == null) return false;
        source = found;
        owner = live;
        return true;
    }

    private static void StartSource(AudioSource source, float delay)
    {
        if (delay > 0f) source.PlayDelayed(delay);
        else source.Play();
    }
}
