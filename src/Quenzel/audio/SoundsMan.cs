using Quenzel.Engine;
using Quenzel.Engine.Audio;

namespace Quenzel.Audio;

/// <summary>
/// The game's one sound-effect player. The sounds are audio sources on child objects of this
/// component's object, each named after its sound; every other part plays, re-pitches or stops
/// a sound by name through the static operations. One static flag mutes all sound effects.
/// </summary>
/// <remarks>
/// A sound that is asked for while it still plays overlaps itself: a copy of its object is made
/// under this object and removed 2 s after it was due to start, so a burst of broken rings
/// never cuts the previous crack short.
/// </remarks>
public sealed class SoundsMan : Component
{
    /// <summary>How long a copy outlives its due start; longer than any of the game's one-shot sounds.</summary>
    public const float CopyLifetime = 2f;

    private static readonly Dictionary<string, AudioSource> m_clips = new(StringComparer.Ordinal);
    private static bool m_sfxMute;
    private static SoundsMan? _instance;
    private static App? _app;

    protected override void Awake()
    {
        // The registry is static, but its sources belong to one scene of one app. A new registry
        // (a reloaded scene, or a fresh app as in tests) must not answer with the sources of the
        // last one, which are gone or live in an app that no longer runs. The mute flag lives as
        // long as its app: a reloaded scene keeps it, and so does a registry that wakes after this
        // app already set it; only a flag left over from another app starts afresh.
        m_clips.Clear();
        if (_app != App)
        {
            m_sfxMute = false;
            _app = App;
        }
        _instance = this;
    }

    protected override void Start()
    {
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).GameObject;
            var source = child.GetComponent<AudioSource>();
            // A later child with the same name wins, as the scene lists them.
            if (source != null) m_clips[child.Name] = source;
        }
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>Whether sound effects are muted.</summary>
    public static bool IsMuted => m_sfxMute;

    /// <summary>Starts the named sound now or after <paramref name="delay"/> seconds; overlaps itself when it still plays.</summary>
    /// <returns>False while muted or when no source carries that name.</returns>
    public static bool Play(string name, float delay = 0f)
    {
        if (m_sfxMute) return false;
        if (!TryGetSource(name, out var source, out var owner)) return false;
        if (source.IsPlaying) source = MakeCopy(owner, source, delay);
        StartSource(source, delay);
        return true;
    }

    /// <summary>Starts a copy of the named sound with its pitch multiplied by <paramref name="pitch"/>.</summary>
    /// <remarks>Always a copy, so the registered source keeps its own pitch for the next call.</remarks>
    public static bool PlayPitch(string name, float pitch, float delay = 0f)
    {
        if (m_sfxMute) return false;
        if (!TryGetSource(name, out var source, out var owner)) return false;
        var copy = MakeCopy(owner, source, delay);
        copy.Pitch = copy.Pitch * pitch;
        StartSource(copy, delay);
        return true;
    }

    /// <summary>Stops the registered source of the named sound; copies end by themselves.</summary>
    public static bool Stop(string name)
    {
        if (m_sfxMute) return false;
        if (!TryGetSource(name, out var source, out _)) return false;
        if (source.IsPlaying) source.Stop();
        return true;
    }

    /// <summary>Mutes or unmutes every later call; sounds already playing go on.</summary>
    public static void MuteSFX(bool mute)
    {
        m_sfxMute = mute;
        _app = App.Current;
    }

    private static bool TryGetSource(string name, out AudioSource source, out SoundsMan owner)
    {
        source = null!;
        owner = null!;
        var live = _instance;
        // Only the registry of the app that is running answers; one left behind by a closed app is none.
        if (live == null || live.IsDestroyed || live.App == null || live.App != App.Current) return false;
        if (!m_clips.TryGetValue(name, out var found) || found.IsDestroyed || found.App == null) return false;
        source = found;
        owner = live;
        return true;
    }

    private static AudioSource MakeCopy(SoundsMan owner, AudioSource source, float delay)
    {
        var app = owner.Engine;
        var copy = app.Instantiate(source, owner.Transform);
        app.Destroy(copy.GameObject, Math.Max(0f, delay) + CopyLifetime);
        return copy;
    }

    private static void StartSource(AudioSource source, float delay)
    {
        if (delay > 0f) source.PlayDelayed(delay);
        else source.Play();
    }
}
