using Quenzel.Engine;
using Quenzel.Engine.Audio;

namespace Quenzel.Audio;

/// <summary>
/// Makes the game's seven sounds in code at start-up, so the game ships no sound files: mono
/// float samples at 44.1 kHz, each with short fades so nothing clicks, normalised well below
/// full scale. Every sound draws its noise from its own fixed seed, so the same build always
/// sounds the same and changing one sound never changes another.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 44100;

    /// <summary>Loudest sample any sound reaches; the headroom keeps overlapping copies from clipping at once.</summary>
    public const float Peak = 0.7f;

    public const string Jump = "jump";
    public const string Brick = "brick";
    public const string BallBrick = "ball_brick";
    public const string FireStart = "fire_start";
    public const string FireLoop = "fire_loop";
    public const string GameOver = "game_over";
    public const string GameComplete = "game_compl";

    /// <summary>The sound names, in the order the sounds object lists its children.</summary>
    public static IReadOnlyList<string> Names { get; } = [Jump, Brick, BallBrick, FireStart, FireLoop, GameOver, GameComplete];

    private const float TwoPi = MathF.PI * 2f;

    /// <summary>
    /// Builds the sound registry's object: a <see cref="SoundsMan"/> with one child audio source
    /// per sound, named after it; the fire crackle loops.
    /// </summary>
    /// <param name="samples">The sounds' samples made ahead, in the order of <see cref="Names"/>; null makes them here.</param>
    public static GameObject CreateSoundsObject(App app, Transform? parent = null, IReadOnlyList<float[]>? samples = null)
    {
        ArgumentNullException.ThrowIfNull(app);
        if (samples != null && samples.Count != Names.Count) throw new ArgumentException($"expected the samples of {Names.Count} sounds", nameof(samples));
        var root = app.CreateObject("SoundsMan", parent);
        root.AddComponent<SoundsMan>();
        for (int i = 0; i < Names.Count; i++)
        {
            string name = Names[i];
            var child = app.CreateObject(name, root.Transform);
            var source = child.AddComponent<AudioSource>();
            source.Clip = samples != null ? new AudioClip(name, samples[i], SampleRate) : CreateClip(name);
            source.Volume = VolumeOf(name);
            source.Loop = name == FireLoop;
        }
        return root;
    }

    public static AudioClip CreateClip(string name) => new(name, Synthesize(name), SampleRate);

    /// <summary>The samples of the named sound, made afresh.</summary>
    public static float[] Synthesize(string name) => name switch
    {
        Jump => MakeJump(),
        Brick => MakeBrick(),
        BallBrick => MakeBallBrick(),
        FireStart => MakeFireStart(),
        FireLoop => MakeFireLoop(),
        GameOver => MakeGameOver(),
        GameComplete => MakeGameComplete(),
        _ => throw new ArgumentException($"no sound named '{name}'", nameof(name)),
    };

    // The bounce and the crack come often; they sit a little under the one-off cues.
    private static float VolumeOf(string name) => name switch
    {
        Jump => 0.75f,
        Brick => 0.7f,
        FireLoop => 0.65f,
        _ => 0.9f,
    };

    // ---- the sounds --------------------------------------------------------------------

    /// <summary>A soft thump: a low sine swooping down, like a ball landing on rubber.</summary>
    private static float[] MakeJump()
    {
        var s = new float[Samples(0.15f)];
        float phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float freq = 60f + 120f * MathF.Exp(-t / 0.035f);
            phase = Advance(phase, freq);
            float env = MathF.Exp(-t / 0.05f);
            s[i] = env * (MathF.Sin(phase) + 0.25f * MathF.Sin(2f * phase));
        }
        return Finish(s, fadeIn: 0.002f, fadeOut: 0.02f);
    }

    /// <summary>A crisp crack: a burst of band-passed noise with a short bright ping; the game raises its pitch ring by ring.</summary>
    private static float[] MakeBrick()
    {
        var s = new float[Samples(0.12f)];
        var rnd = new Noise(0x5EED_B21C);
        var band = new BandPass();
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float crack = band.Process(rnd.Next(), 3000f, 1.4f) * MathF.Exp(-t / 0.018f);
            float ping = (MathF.Sin(TwoPi * 1800f * t) + 0.4f * MathF.Sin(TwoPi * 2700f * t)) * MathF.Exp(-t / 0.035f);
            s[i] = 0.9f * crack + 0.45f * ping;
        }
        return Finish(s, fadeIn: 0.001f, fadeOut: 0.012f);
    }

    /// <summary>A dull clunk: a muffled knock on a low, short-lived box resonance.</summary>
    private static float[] MakeBallBrick()
    {
        var s = new float[Samples(0.2f)];
        var rnd = new Noise(0xC1_0C4);
        var low = new LowPass(500f);
        float phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            phase = Advance(phase, 100f - 15f * (t / 0.2f));
            float body = (MathF.Sin(phase) + 0.5f * MathF.Sin(1.9f * phase)) * MathF.Exp(-t / 0.055f);
            float box = MathF.Sin(TwoPi * 420f * t) * MathF.Exp(-t / 0.015f);
            float knock = low.Process(rnd.Next()) * MathF.Exp(-t / 0.012f);
            s[i] = body + 0.35f * box + 2.5f * knock;
        }
        return Finish(s, fadeIn: 0.002f, fadeOut: 0.03f);
    }

    /// <summary>A whoosh: noise through a band that sweeps upward as it swells, then drops away.</summary>
    private static float[] MakeFireStart()
    {
        const float length = 0.6f;
        var s = new float[Samples(length)];
        var rnd = new Noise(0xF1_2E57);
        var band = new BandPass();
        var body = new LowPass(250f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float u = t / length;
            float centre = 300f * MathF.Pow(2600f / 300f, u);
            float swell = MathX.SmoothStep(0f, 0.7f, u) * (1f - MathX.SmoothStep(0.7f, 1f, u));
            float noise = rnd.Next();
            s[i] = swell * (band.Process(noise, centre, 2f) + 0.6f * body.Process(noise));
        }
        return Finish(s, fadeIn: 0.005f, fadeOut: 0.03f);
    }

    /// <summary>
    /// A fire's crackle: random pops over a soft rumble. The loop's seam is a crossfade: the
    /// sound is made a little longer than the loop and its tail is faded into its head, so the
    /// last sample runs straight on into the first and the loop never clicks.
    /// </summary>
    private static float[] MakeFireLoop()
    {
        int n = Samples(2f);
        int fade = Samples(0.12f);
        int total = n + fade;
        var raw = new float[total];
        var rnd = new Noise(0xF12E_100B);

        // Rumble: twice low-passed noise, breathing at 1.5 Hz (a whole number of breaths per loop).
        var a = new LowPass(180f);
        var b = new LowPass(180f);
        for (int i = 0; i < total; i++)
        {
            float t = i / (float)SampleRate;
            float breath = 0.75f + 0.25f * MathF.Sin(TwoPi * 1.5f * t);
            raw[i] = 2.2f * breath * b.Process(a.Process(rnd.Next()));
        }

        // Pops: short damped tones at random times, kept clear of the seam, which must stay smooth.
        int keepClear = Samples(0.01f);
        int at = 0;
        while (true)
        {
            at += (int)(SampleRate * (0.015f + 0.085f * rnd.Unit()));
            if (at >= total) break;
            int len = Samples(0.0015f + 0.0045f * rnd.Unit());
            if (at + len > n - keepClear && at < n + keepClear) continue;
            float freq = 1200f + 2800f * rnd.Unit();
            float amp = 0.25f + 0.75f * rnd.Unit() * rnd.Unit();
            float tau = len / 3f;
            for (int k = 0; k < len && at + k < total; k++)
                raw[at + k] += amp * MathF.Sin(TwoPi * freq * k / SampleRate) * MathF.Exp(-k / tau);
        }

        var s = new float[n];
        Array.Copy(raw, fade, s, fade, n - fade);
        for (int i = 0; i < fade; i++)
        {
            // Equal-power weights: head and tail are unrelated noise, so their powers add.
            float x = i / (float)fade * (MathF.PI / 2f);
            s[i] = raw[i] * MathF.Sin(x) + raw[n + i] * MathF.Cos(x);
        }
        Normalise(s);
        return s;
    }

    /// <summary>A falling tone, a little sad, with a slow vibrato as it sinks.</summary>
    private static float[] MakeGameOver()
    {
        const float length = 0.9f;
        var s = new float[Samples(length)];
        float phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float vibrato = 1f + 0.015f * MathX.SmoothStep(0.25f, 0.5f, t) * MathF.Sin(TwoPi * 5f * t);
            phase = Advance(phase, 440f * MathF.Pow(0.4f, t / length) * vibrato);
            float env = 1f - 0.45f * (t / length);
            s[i] = env * (MathF.Sin(phase) + 0.3f * MathF.Sin(2f * phase) + 0.12f * MathF.Sin(3f * phase));
        }
        return Finish(s, fadeIn: 0.01f, fadeOut: 0.25f);
    }

    /// <summary>A rising major arpeggio (C, E, G, high C) whose notes ring on into a chord.</summary>
    private static float[] MakeGameComplete()
    {
        ReadOnlySpan<float> notes = [523.25f, 659.26f, 783.99f, 1046.5f];
        const float step = 0.11f;
        var s = new float[Samples(1.2f)];
        for (int k = 0; k < notes.Length; k++)
        {
            int start = Samples(step * k);
            float f = notes[k];
            for (int i = start; i < s.Length; i++)
            {
                float t = (i - start) / (float)SampleRate;
                float attack = MathF.Min(1f, t / 0.006f);
                float env = attack * MathF.Exp(-t / 0.55f);
                float p = TwoPi * f * t;
                s[i] += env * (MathF.Sin(p) + 0.35f * MathF.Sin(2f * p) + 0.1f * MathF.Sin(3f * p));
            }
        }
        return Finish(s, fadeIn: 0.002f, fadeOut: 0.2f);
    }

    // ---- helpers -----------------------------------------------------------------------

    private static int Samples(float seconds) => (int)MathF.Round(seconds * SampleRate);

    private static float Advance(float phase, float freq)
    {
        phase += TwoPi * freq / SampleRate;
        return phase >= TwoPi ? phase - TwoPi : phase;
    }

    /// <summary>Normalises, then fades both ends to silence along a raised cosine.</summary>
    private static float[] Finish(float[] s, float fadeIn, float fadeOut)
    {
        Normalise(s);
        int fin = Math.Max(1, Samples(fadeIn));
        int fout = Math.Max(1, Samples(fadeOut));
        for (int i = 0; i < fin && i < s.Length; i++)
            s[i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / fin);
        for (int i = 0; i < fout && i < s.Length; i++)
            s[s.Length - 1 - i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / fout);
        return s;
    }

    private static void Normalise(float[] s)
    {
        float peak = 0f;
        foreach (float v in s) peak = MathF.Max(peak, MathF.Abs(v));
        if (peak <= 0f) return;
        float scale = Peak / peak;
        for (int i = 0; i < s.Length; i++) s[i] *= scale;
    }

    /// <summary>White noise from a 32-bit xorshift: tiny, fast and the same on every platform.</summary>
    private struct Noise(uint seed)
    {
        private uint _state = seed == 0 ? 0x9E3779B9u : seed;

        /// <summary>A value in [0, 1).</summary>
        public float Unit()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return (_state >> 8) / 16777216f;
        }

        /// <summary>A value in [−1, 1).</summary>
        public float Next() => Unit() * 2f - 1f;
    }

    private struct LowPass(float cutoff)
    {
        private readonly float _a = 1f - MathF.Exp(-TwoPi * cutoff / SampleRate);
        private float _y;

        public float Process(float x) => _y += _a * (x - _y);
    }

    /// <summary>A state-variable band-pass whose centre may move from sample to sample.</summary>
    private struct BandPass
    {
        private float _low, _band;

        public float Process(float x, float centre, float q)
        {
            float f = 2f * MathF.Sin(MathF.PI * centre / SampleRate);
            _low += f * _band;
            float high = x - _low - _band / q;
            _band += f * high;
            return _band;
        }
    }
}
