/*
 * Plays the engine's queued audio commands through raylib, one update per frame. An update takes
 * the new commands, follows the master volume and the pause state, starts or stops sources, parks
 * delayed starts in a queue, then tops up the looping streams. Per-source state lives in voices
 * and per-clip sounds in a cache, both keyed by object identity, so two equal-looking objects stay
 * apart. Aliases borrow the samples of the cached sounds, which is why teardown runs voices first,
 * then sounds, then the device.
 */
using Quenzel.Engine;
using Quenzel.Engine.Audio;
using Quenzel.Engine.Rendering;
using Raylib_cs;

namespace Quenzel.Desktop;

/// <summary>
/// Turns the engine's sound commands into raylib sound. Each clip becomes one sound; each source
/// plays through its own alias of it, so copies of a sound overlap; looping sources feed a stream
/// from the clip, which loops without a gap. Without a sound device everything stays silent.
/// </summary>
internal sealed unsafe class AudioPlayer : IDisposable
{
    /// <summary>Frames per half of a loop stream's buffer: far more than a device period, so it never runs dry.</summary>
    private const int LoopFrames = 8192;
    /// <summary>
    /// At 60 updates a second, destroyed sources are swept out about every 5 seconds.
    /// </summary>
    private const int EvictEveryFrames = 300;

    /// <summary>
    /// What one source holds in raylib. It may keep an alias and a loop stream at once, but
    /// starting either kind stops the other.
    /// </summary>
    private sealed class Voice
    {
        public AudioClip? Clip;
        public Sound Alias;
        public bool HasAlias;
        public Loop? Loop;
        /// <summary>
        /// NaN equals nothing, so a voice that has not sounded yet never looks as if its volume
        /// were already set.
        /// </summary>
        public float Volume = float.NaN, Pitch = float.NaN;
    }

    /// <summary>
    /// Playing stays true through a pause; that is how SetPaused finds the stream again to resume
    /// it.
    /// </summary>
    private sealed class Loop
    {
        public required AudioClip Clip;
        public AudioStream Stream;
        public readonly float[] Buffer = new float[LoopFrames];
        public int Position;
        public bool Playing;
    }

    private readonly EngineLog _log;
    private readonly bool _ready;
    private readonly Dictionary<AudioClip, Sound> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    private readonly DelayQueue<AudioSource> _pending = new();
    private readonly List<AudioCommand> _commands = new();
    private readonly List<AudioSource> _due = new();
    private readonly List<AudioSource> _evict = new();
    /// <summary>
    /// One delegate kept for the player's life, so subscribing and unsubscribing use the same
    /// instance.
    /// </summary>
    private readonly Action<Asset> _onClipDestroyed;
    private int _frame, _started, _loopsStarted;
    private bool _paused;
    private float _masterVolume = 1f;

    public AudioPlayer(EngineLog log)
    {
        _log = log;
        _onClipDestroyed = OnClipDestroyed;
        Raylib.InitAudioDevice();
        _ready = Raylib.IsAudioDeviceReady();
        // The default size applies only to streams loaded later, so it is set before any loop
        // exists. It has to match the count Refill passes to raylib.
        if (!_ready) log.Notice("audio: no sound device; the game stays silent");
        else Raylib.SetAudioStreamBufferSizeDefault(LoopFrames);
    }

    public bool Ready => _ready;

    /// <summary>Carries out this frame's commands and the delayed starts now due; call once per frame after the game's frame.</summary>
    public void Update(App app)
    {
        _commands.Clear();
        app.Audio.Drain(_commands);
        // Commands are taken from the engine even without a device, then thrown away.
        if (!_ready) { _commands.Clear(); return; }
        _frame++;
        if (app.Audio.MasterVolume != _masterVolume)
        {
            _masterVolume = app.Audio.MasterVolume;
            Raylib.SetMasterVolume(_masterVolume);
        }
        if (app.GameTimeStopped != _paused) SetPaused(app.GameTimeStopped);

        // Delays run on real time: a start asked for at 12.0 with a delay of 0.5 is due at 12.5.
        double now = app.Clock.RealtimeSinceStartup;
        for (int i = 0; i < _commands.Count; i++)
        {
            var c = _commands[i];
            if (c.Kind == AudioCommandKind.Stop)
            {
                // A stop also cancels a start still waiting, which would otherwise sound after it.
                // Commands run in order, so a stop followed by an undelayed start in one frame
                // still plays.
                _pending.Remove(c.Source);
                Stop(c.Source);
            }
            else if (c.Delay > 0) _pending.Add(c.Source, now + c.Delay);
            else Start(c.Source);
        }
        _commands.Clear();

        _due.Clear();
        // While paused nothing leaves the queue; starts that came due meanwhile go out in the
        // first update after the pause.
        if (!_paused) _pending.TakeDue(now, _due);
        for (int i = 0; i < _due.Count; i++) Start(_due[i]);
        _due.Clear();

        FeedLoops();
        if (_frame % EvictEveryFrames == 0) EvictGoneSources();
    }

    private void Start(AudioSource source)
    {
        // Checked here because a delayed start may find its source or clip destroyed in the
        // meantime. An empty clip has no samples to load or loop.
        if (source.IsDestroyed || source.Clip is not { IsDestroyed: false } clip || clip.Samples.Length == 0) return;
        if (!_voices.TryGetValue(source, out var voice))
        {
            voice = new Voice();
            _voices.Add(source, voice);
        }
        // The source's settings at the moment it sounds, not when it was asked.
        float volume = Math.Clamp(source.Volume, 0f, 1f);
        // A pitch of zero or below becomes 0.05, so playback always moves forward.
        float pitch = Math.Clamp(source.Pitch, 0.05f, 8f);

        if (source.Loop)
        {
            if (voice.HasAlias) Raylib.StopSound(voice.Alias);
            var loop = LoopFor(voice, clip);
            if (loop == null) return;
            // Starting a loop that already plays takes it back to its first sample.
            Raylib.StopAudioStream(loop.Stream);
            loop.Position = 0;
            // Both halves of the buffer stand empty: fill them before the stream starts.
            Refill(loop);
            Raylib.SetAudioStreamVolume(loop.Stream, volume);
            Raylib.SetAudioStreamPitch(loop.Stream, pitch);
            Raylib.PlayAudioStream(loop.Stream);
            loop.Playing = true;
            _loopsStarted++;
        }
        else
        {
            if (voice.Loop is { Playing: true } running) { Raylib.StopAudioStream(running.Stream); running.Playing = false; }
            if (!AliasFor(voice, clip)) return;
            Raylib.SetSoundVolume(voice.Alias, volume);
            Raylib.SetSoundPitch(voice.Alias, pitch);
            Raylib.PlaySound(voice.Alias);
            _started++;
        }
        voice.Volume = volume;
        voice.Pitch = pitch;
    }

    /// <summary>A paused game is silent: what plays halts where it is and goes on after the pause.</summary>
    private void SetPaused(bool paused)
    {
        _paused = paused;
        foreach (var voice in _voices.Values)
        {
            if (voice.HasAlias)
            {
                if (paused) Raylib.PauseSound(voice.Alias); else Raylib.ResumeSound(voice.Alias);
            }
            if (voice.Loop is { Playing: true } loop)
            {
                if (paused) Raylib.PauseAudioStream(loop.Stream); else Raylib.ResumeAudioStream(loop.Stream);
            }
        }
    }

    private void Stop(AudioSource source)
    {
        if (!_voices.TryGetValue(source, out var voice)) return;
        if (voice.HasAlias) Raylib.StopSound(voice.Alias);
        if (voice.Loop is { Playing: true } loop) { Raylib.StopAudioStream(loop.Stream); loop.Playing = false; }
    }

    /// <summary>
    /// Makes the voice's alias fit the clip, reusing it when the clip is unchanged. False means the
    /// clip has no valid sound, and the voice is left without an alias.
    /// </summary>
    private bool AliasFor(Voice voice, AudioClip clip)
    {
        if (voice.HasAlias && ReferenceEquals(voice.Clip, clip)) return true;
        if (voice.HasAlias) { Raylib.UnloadSoundAlias(voice.Alias); voice.HasAlias = false; }
        voice.Clip = clip;
        var sound = SoundFor(clip);
        // An alias of a sound that failed to load crashes raylib.
        if (!Raylib.IsSoundValid(sound)) return false;
        voice.Alias = Raylib.LoadSoundAlias(sound);
        voice.HasAlias = true;
        return true;
    }

    private Sound SoundFor(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var sound)) return sound;
        fixed (float* samples = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = 1,
                Data = samples,
            };
            // raylib converts the samples into a buffer of its own, so the array need not stay pinned.
            sound = Raylib.LoadSoundFromWave(wave);
        }
        if (!Raylib.IsSoundValid(sound)) _log.Info($"audio: clip '{clip.Name}' could not be loaded");
        // A failed sound is cached too, so a broken clip is loaded and logged once. The cache hit
        // above also keeps the destroy handler from being added twice.
        _clips.Add(clip, sound);
        clip.Destroyed += _onClipDestroyed;
        return sound;
    }

    /// <summary>
    /// A stream is tied to its clip's sample rate, so another clip gets a new one. After a failure
    /// the voice has no loop, and the next start tries again.
    /// </summary>
    private Loop? LoopFor(Voice voice, AudioClip clip)
    {
        if (voice.Loop is { } existing && ReferenceEquals(existing.Clip, clip)) return existing;
        if (voice.Loop is { } old) { Raylib.UnloadAudioStream(old.Stream); voice.Loop = null; }
        var stream = Raylib.LoadAudioStream((uint)clip.SampleRate, 32, 1);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            _log.Info($"audio: no stream for the looping clip '{clip.Name}'");
            return null;
        }
        voice.Loop = new Loop { Clip = clip, Stream = stream };
        return voice.Loop;
    }

    private static void Refill(Loop loop)
    {
        // Two rounds at most, one per half. At 44100 Hz and normal pitch a half lasts about 0.19
        // s, so most frames find nothing to refill.
        for (int half = 0; half < 2 && Raylib.IsAudioStreamProcessed(loop.Stream); half++)
        {
            loop.Position = LoopFill.Fill(loop.Clip.Samples, loop.Position, loop.Buffer);
            fixed (float* p = loop.Buffer) Raylib.UpdateAudioStream(loop.Stream, p, LoopFrames);
        }
    }

    private void FeedLoops()
    {
        foreach (var (source, voice) in _voices)
        {
            if (voice.Loop is not { Playing: true } loop) continue;
            // Clips that were only ever looped never pass through SoundFor and have no destroy
            // handler, so this check is what silences them. A loop stopped here needs a new start
            // command to sound again.
            if (source.IsDestroyed || !source.Loop || !source.IsActiveAndEnabled || loop.Clip.IsDestroyed)
            {
                Raylib.StopAudioStream(loop.Stream);
                loop.Playing = false;
                continue;
            }
            // Volume is followed while the loop plays; pitch is set only at the start.
            float volume = Math.Clamp(source.Volume, 0f, 1f);
            if (volume != voice.Volume) { Raylib.SetAudioStreamVolume(loop.Stream, volume); voice.Volume = volume; }
            Refill(loop);
        }
    }

    private void EvictGoneSources()
    {
        // Gathered first and removed after, so the dictionary does not change while its keys are
        // walked. Until this sweep the voices keep destroyed sources reachable, and a one-shot may
        // play on.
        _evict.Clear();
        foreach (var source in _voices.Keys)
            if (source.IsDestroyed) _evict.Add(source);
        foreach (var source in _evict)
        {
            _pending.Remove(source);
            if (_voices.Remove(source, out var voice)) Release(voice);
        }
        _evict.Clear();
    }

    private void OnClipDestroyed(Asset asset)
    {
        if (asset is not AudioClip clip || !_clips.Remove(clip, out var sound)) return;
        clip.Destroyed -= _onClipDestroyed;
        // Aliases borrow the clip's samples: they go first.
        foreach (var voice in _voices.Values)
        {
            if (voice.HasAlias && ReferenceEquals(voice.Clip, clip)) { Raylib.UnloadSoundAlias(voice.Alias); voice.HasAlias = false; voice.Clip = null; }
            if (voice.Loop is { } loop && ReferenceEquals(loop.Clip, clip)) { Raylib.UnloadAudioStream(loop.Stream); voice.Loop = null; }
        }
        if (Raylib.IsSoundValid(sound)) Raylib.UnloadSound(sound);
    }

    /// <summary>
    /// Frees the raylib side only; the caller takes the voice out of the dictionary.
    /// </summary>
    private static void Release(Voice voice)
    {
        if (voice.HasAlias) { Raylib.StopSound(voice.Alias); Raylib.UnloadSoundAlias(voice.Alias); voice.HasAlias = false; }
        if (voice.Loop is { } loop) { Raylib.UnloadAudioStream(loop.Stream); voice.Loop = null; }
    }

    public void Dispose()
    {
        // Without a device there is nothing to free, and closing one that never opened only warns.
        if (!_ready) return;
        _log.Info($"audio: {_started} sounds and {_loopsStarted} loops played from {_clips.Count} clips");
        _pending.Clear();
        foreach (var voice in _voices.Values) Release(voice);
        _voices.Clear();
        foreach (var (clip, sound) in _clips)
        {
            // Unhooked so that a clip destroyed later does not call back into a disposed player.
            clip.Destroyed -= _onClipDestroyed;
            if (Raylib.IsSoundValid(sound)) Raylib.UnloadSound(sound);
        }
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
