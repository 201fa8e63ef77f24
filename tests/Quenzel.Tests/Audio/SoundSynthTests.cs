/*
 * Checks the sounds that SoundSynth computes, by measuring their samples rather than comparing
 * them with recordings. Loudness, offset, edges, loop seam and pitch movement are each reduced to
 * a number with a tolerance, with Rms and CrossingRate doing the arithmetic. A last group builds
 * the sounds object in a headless app and plays through SoundsMan, which needs that object in the
 * running app.
 */
using Quenzel.Audio;
using Quenzel.Engine.Audio;
using Quenzel.Engine.Hosting;

namespace Quenzel.Tests.Audio;

public sealed class SoundSynthTests
{
    /// <summary>
    /// Each row gives the name, the length in seconds and whether the sound loops. A looping sound
    /// skips the quiet-ends check, as its ends must meet each other instead.
    /// </summary>
    public static TheoryData<string, float, bool> Sounds => new()
    {
        { "jump", 0.15f, false },
        { "brick", 0.12f, false },
        { "ball_brick", 0.2f, false },
        { "fire_start", 0.6f, false },
        { "fire_loop", 2f, true },
        { "game_over", 0.9f, false },
        { "game_compl", 1.2f, false },
    };

    [Theory]
    [MemberData(nameof(Sounds))]
    public void Each_sound_has_its_length_is_audible_below_the_peak_and_starts_and_ends_quietly(string name, float seconds, bool loops)
    {
        var clip = SoundSynth.CreateClip(name);
        var s = clip.Samples;

        Assert.Equal(44100, clip.SampleRate);
        Assert.Equal(seconds, clip.Length, 3);
        float peak = s.Max(MathF.Abs);
        Assert.InRange(peak, 0.5f, 0.8f);
        Assert.True(Rms(s) > 0.03f, $"{name} is too quiet: rms {Rms(s)}");
        // The mean of the samples should lie near zero; a constant offset would use up headroom
        // and click at start and stop.
        Assert.True(MathF.Abs(s.Average()) < 0.02f, $"{name} carries a DC offset");
        if (!loops)
        {
            // Fades at both ends: a sound that starts or stops away from zero clicks.
            Assert.True(MathF.Abs(s[0]) < 1e-3f, $"{name} starts at {s[0]}");
            Assert.True(MathF.Abs(s[^1]) < 1e-3f, $"{name} ends at {s[^1]}");
        }
    }

    [Fact]
    public void The_fire_loop_runs_from_its_last_sample_into_its_first_without_a_step()
    {
        var s = SoundSynth.Synthesize("fire_loop");
        float seam = MathF.Abs(s[^1] - s[0]);
        Assert.True(seam < 0.02f, $"seam step {seam}");
        // No larger than the ordinary steps of the rumble just before it.
        float typical = 0f;
        // Takes the largest step between neighbours in the last 400 samples, about 9 ms at 44100
        // Hz. The seam may exceed it by half, plus a small allowance for a nearly flat ending.
        for (int i = s.Length - 400; i < s.Length - 1; i++) typical = MathF.Max(typical, MathF.Abs(s[i + 1] - s[i]));
        Assert.True(seam <= typical * 1.5f + 1e-4f, $"seam step {seam} against {typical} nearby");
    }

    [Fact]
    public void The_seven_sounds_differ_pairwise_and_come_out_the_same_every_time()
    {
        var names = SoundSynth.Names;
        Assert.Equal(7, names.Distinct().Count());
        var samples = names.Select(SoundSynth.Synthesize).ToArray();
        for (int a = 0; a < samples.Length; a++)
        {
            // Compares sample by sample with a second synthesis, so noise in a sound has to be
            // repeatable from one call to the next.
            Assert.Equal(samples[a], SoundSynth.Synthesize(names[a]));
            for (int b = a + 1; b < samples.Length; b++)
            {
                // Lengths differ, so only the shared beginning is compared: jump against brick
                // covers 0.12 s, or 5292 samples. The limit applies to the mean absolute
                // difference over that stretch.
                int n = Math.Min(samples[a].Length, samples[b].Length);
                double diff = 0;
                for (int i = 0; i < n; i++) diff += Math.Abs(samples[a][i] - samples[b][i]);
                Assert.True(diff / n > 0.02, $"{names[a]} and {names[b]} are nearly the same");
            }
        }
    }

    [Theory]
    [InlineData("jump", false)]       // the thump drops in pitch
    [InlineData("game_over", false)]  // the tone falls
    [InlineData("fire_start", true)]  // the whoosh sweeps upward
    public void Sweeping_sounds_move_the_right_way(string name, bool rising)
    {
        var s = SoundSynth.Synthesize(name);
        int third = s.Length / 3;
        // Compares the first third with the last and leaves out the middle, where the pitch is in
        // transit. The rate must change by a factor of 1.5, so a slight drift does not pass as a
        // sweep.
        float head = CrossingRate(s.AsSpan(0, third)), tail = CrossingRate(s.AsSpan(2 * third, third));
        if (rising) Assert.True(tail > head * 1.5f, $"{name}: {head} → {tail}");
        else Assert.True(tail < head / 1.5f, $"{name}: {head} → {tail}");
    }

    [Fact]
    public void The_sounds_object_carries_one_named_source_per_sound_and_only_the_crackle_loops()
    {
        using var host = new HeadlessHost();
        var root = SoundSynth.CreateSoundsObject(host.App, null);

        Assert.NotNull(root.GetComponent<SoundsMan>());
        Assert.Equal(SoundSynth.Names.Count, root.Transform.ChildCount);
        for (int i = 0; i < root.Transform.ChildCount; i++)
        {
            var child = root.Transform.GetChild(i).GameObject;
            var source = child.GetComponent<AudioSource>()!;
            // Children must come in the order of Names, and each object's name must match its
            // clip's.
            Assert.Equal(SoundSynth.Names[i], child.Name);
            Assert.Equal(child.Name, source.Clip!.Name);
            Assert.Equal(child.Name == "fire_loop", source.Loop);
            Assert.InRange(source.Volume, 0.1f, 1f);
        }

        // One frame runs before the static Play calls, so the newly made components have had their
        // start.
        host.Step();
        Assert.True(SoundsMan.Play("fire_loop"));
        Assert.True(SoundsMan.Play("game_over"));
    }

    [Fact]
    public void An_unknown_sound_cannot_be_made()
    {
        Assert.Throws<ArgumentException>(() => SoundSynth.Synthesize("laser"));
    }

    /// <summary>
    /// Square root of the mean square. An empty array gives 0 / 0, which is NaN, and the loudness
    /// check then fails.
    /// </summary>
    private static float Rms(float[] s) => MathF.Sqrt(s.Sum(v => v * v) / s.Length);

    /// <summary>
    /// Sign changes per sample, a rough measure of pitch: a 440 Hz tone crosses zero 880 times a
    /// second, about 0.02 at 44100 Hz. Zero counts as positive, so touching zero from above is no
    /// crossing. The samples 1, -1, 1, -1 give 3 / 4 = 0.75.
    /// </summary>
    private static float CrossingRate(ReadOnlySpan<float> s)
    {
        int n = 0;
        for (int i = 1; i < s.Length; i++)
            if ((s[i - 1] < 0f) != (s[i] < 0f)) n++;
        return n / (float)s.Length;
    }
}
