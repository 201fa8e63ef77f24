/*
 * Tests how QualitySwitcher measures frame rate on a first launch, lowers the quality on a slow
 * device and restores the stored level later. Each test calls Launch first, since App and the
 * finders below read its host, then runs frames of a chosen length. Results are read from the
 * debug log, the render settings, the effects in the scene and a fresh store on the same folder.
 * Two stored keys steer the switcher: quality_test set to 1 stops further sampling, and
 * quality_level holds the level to apply. Launching twice in one test acts as a restart, because
 * the folder is kept.
 */
using System.Runtime.InteropServices;
using Quenzel.Audio;
using Quenzel.Engine;
using Quenzel.Engine.Hosting;
using Quenzel.Engine.Rendering;
using Quenzel.Platform;

namespace Quenzel.Tests.Audio;

public sealed class QualitySwitcherTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the random name keeps stored settings from
    /// leaking between cases.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quenzel-quality-" + Guid.NewGuid().ToString("N"));
    private HeadlessHost? _host;

    public void Dispose()
    {
        _host?.Dispose();
        // The host goes first so that it no longer uses the folder. The catch also covers a test
        // that never launched: the missing folder raises DirectoryNotFoundException, which is an
        // IOException.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private App App => _host!.App;

    /// <summary>Reads what reached the disk, as the next launch will.</summary>
    private SettingsStore Disk => new(_dir, _ => { });

    /// <summary>A launch on the data folder of earlier launches, with a switcher and a few effects in the scene; nothing has run yet.</summary>
    private QualitySwitcher Launch(double frameSeconds = 1.0 / 60, Action<ISettingsStore>? before = null)
    {
        _host?.Dispose();
        _host = new HeadlessHost(_dir) { FrameSeconds = frameSeconds };
        var store = new SettingsStore(_dir, App.Log.Info);
        // Runs before the store is registered and before any frame, so the switcher finds the
        // prepared values at its start.
        before?.Invoke(store);
        App.SetService<ISettingsStore>(store);

        var effects = App.CreateObject("effects");
        effects.AddComponent<ParticleEmitter>();
        var spare = App.CreateObject("spare", effects.Transform);
        spare.AddComponent<ParticleEmitter>();
        // An inactive emitter, there to show that a quality change reaches switched-off objects as
        // well.
        spare.SetActive(false);
        App.CreateObject("trail", effects.Transform).AddComponent<TrailRenderer>();
        return App.CreateObject("quality").AddComponent<QualitySwitcher>();
    }

    /// <summary>
    /// A null level leaves quality_level absent, which is not the same as storing 0, the lowest
    /// level.
    /// </summary>
    private static void Stored(ISettingsStore s, int test, int? level)
    {
        s.SetInt("quality_test", test);
        if (level is int l) s.SetInt("quality_level", l);
        s.Save();
    }

    private List<string> DebugLines => App.Log.Recent.Where(l => l.StartsWith("debug: ")).Select(l => l["debug: ".Length..]).ToList();
    /// <summary>
    /// Counts log lines rather than reading the switcher's own counter, so a sample that is not
    /// slow leaves no trace here.
    /// </summary>
    private int SlowSamples => DebugLines.Count(l => l.StartsWith("min FPS "));

    private IEnumerable<ParticleEmitter> Emitters => Find<ParticleEmitter>();
    private TrailRenderer Trail => Find<TrailRenderer>().Single();

    /// <summary>
    /// Searches from the scene roots and includes inactive objects; without that the spare emitter
    /// would be missed and the density checks would prove less.
    /// </summary>
    private List<T> Find<T>() where T : class
    {
        var list = new List<T>();
        foreach (var root in App.Scene.Roots) root.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }

    [Fact]
    public void A_slow_first_launch_samples_from_four_seconds_and_the_tenth_slow_sample_lowers_the_quality_once()
    {
        var q = Launch(frameSeconds: 0.04);
        _host!.Step();
        Assert.Equal("quality_test // START", DebugLines.Single());
        // The mark is on disk after the first frame, before any sample is taken, so a launch cut
        // short still counts as the test.
        Assert.Equal(1, Disk.GetInt("quality_test"));

        Assert.True(_host.RunUntil(() => SlowSamples == 1, 5));
        Assert.InRange(App.Clock.Time, 4f, 4.1f);
        // Frames of 0.04 s give 1 / 0.04 = 25 FPS.
        Assert.Equal("min FPS 25", DebugLines[^1]);

        Assert.True(_host.RunUntil(() => SlowSamples == 9, 5));
        Assert.Equal(QualityLevels.Highest, QualityLevels.Current);
        Assert.True(q.IsInvoking(nameof(QualitySwitcher.proc)));

        Assert.True(_host.RunUntil(() => SlowSamples == 10, 1));
        Assert.Equal(QualityLevels.Highest - 1, QualityLevels.Current);
        Assert.False(q.IsInvoking(nameof(QualitySwitcher.proc)));
        Assert.Equal(new[] { "change Quality Level", "dev_model " + RuntimeInformation.OSDescription + " / dev_name " + Environment.MachineName }, DebugLines[^2..]);
        Assert.Equal(0.8f, App.Render.RenderScale);
        Assert.All(Emitters, e => Assert.Equal(0.65f, e.Density));
        // The levels run from 0 to 2, so one step below the highest is stored as 1; the default of
        // -1 would show a missing key.
        Assert.Equal(1, Disk.GetInt("quality_level", -1));

        _host.RunFor(20);
        // Lowering the quality cancels the repeating call, so 20 more slow seconds add no sample
        // and cannot lower it a second time.
        Assert.Equal(10, SlowSamples);
        Assert.Equal(QualityLevels.Highest - 1, QualityLevels.Current);
    }

    [Fact]
    public void A_fast_first_launch_samples_for_the_window_and_changes_nothing()
    {
        var q = Launch();
        _host!.RunFor(15.8);
        // The two checks bracket the end of the sampling window: still scheduled at 15.8 s, over
        // by 16.6 s.
        Assert.True(q.IsInvoking(nameof(QualitySwitcher.proc)));
        _host.RunFor(0.8);
        Assert.False(q.IsInvoking(nameof(QualitySwitcher.proc)));

        Assert.Equal(0, SlowSamples);
        Assert.Equal(QualityLevels.Highest, QualityLevels.Current);
        Assert.Equal(1f, App.Render.RenderScale);
        // Nothing is stored for a device that keeps up, yet quality_test is still set, so later
        // launches do not sample.
        Assert.False(Disk.HasKey("quality_level"));
        Assert.Equal(1, Disk.GetInt("quality_test"));
    }

    [Fact]
    public void A_later_launch_does_not_sample_and_writes_no_debug_line()
    {
        var q = Launch(frameSeconds: 0.04, before: s => Stored(s, test: 1, level: null));
        _host!.RunFor(20);

        Assert.False(q.IsInvoking(nameof(QualitySwitcher.proc)));
        Assert.Empty(DebugLines);
        Assert.Equal(QualityLevels.Highest, QualityLevels.Current);
        Assert.Equal(1, Disk.GetInt("quality_test"));
    }

    [Theory]
    [InlineData(0, 0.6f, false, 0.35f, false)]
    [InlineData(1, 0.8f, true, 0.65f, true)]
    [InlineData(2, 1f, true, 1f, true)]
    [InlineData(9, 1f, true, 1f, true)]      // beyond the range: the highest
    [InlineData(-3, 0.6f, false, 0.35f, false)]
    public void The_stored_level_is_in_force_from_the_first_frame(int stored, float scale, bool aa, float density, bool trails)
    {
        Launch(before: s => Stored(s, test: 1, level: stored));
        // Added after the switcher and before any frame. It records what its first Update sees,
        // which catches a level applied only later in that frame or in the next one.
        var probe = App.CreateObject("probe").AddComponent<FirstFrameProbe>();
        _host!.Step();

        Assert.Equal(scale, probe.RenderScale);
        Assert.Equal(aa, probe.Antialiasing);
        Assert.Equal(QualityLevels.Clamp(stored), QualityLevels.Current);
        Assert.All(Emitters, e => Assert.Equal(density, e.Density)); // the switched-off one too
        Assert.Equal(trails, Trail.Emitting);
    }

    [Fact]
    public void Effects_made_after_the_level_was_applied_follow_it()
    {
        Launch(before: s => Stored(s, test: 1, level: 0));
        _host!.Step();
        var later = App.CreateObject("later");
        var emitter = later.AddComponent<ParticleEmitter>();
        var trail = later.AddComponent<TrailRenderer>();
        // The new effects need a frame of their own to take the level, since it was applied before
        // they existed.
        _host.Step();

        Assert.Equal(0.35f, emitter.Density);
        Assert.False(trail.Emitting);
    }

    [Theory]
    [InlineData("SSSSSSSSS", 9, false)]
    [InlineData("SSSSSSSSSS", 10, true)]
    [InlineData("SFSFFSFSFSSFFFSFSFSFS", 10, true)] // counted in total, not in a row
    [InlineData("FFFFFFFFFFFFFFFFFFFF", 0, false)]
    public void Slow_samples_are_counted_in_total(string samples, int slow, bool lowered)
    {
        var q = Launch();
        // Set before the first frame, it puts the scheduled sampling far beyond the second or so
        // these frames last, so only the calls to proc below take samples.
        q.m_delayTime = 1000; // the samples below are taken by hand
        _host!.Step();
        foreach (char c in samples)
        {
            _host.FrameSeconds = c == 'S' ? 0.04 : 1.0 / 50;
            // The step has to come between setting the frame length and calling proc, so that the
            // sample sees a frame of that length: 25 FPS for S, 50 for F.
            _host.Step();
            q.proc();
        }

        Assert.Equal(slow, q.m_counterMins);
        Assert.Equal(slow, SlowSamples);
        Assert.Equal(lowered ? QualityLevels.Highest - 1 : QualityLevels.Highest, QualityLevels.Current);
        // Without a lowering, the call scheduled for 1000 s is still pending; the tenth slow
        // sample cancels it.
        Assert.Equal(!lowered, q.IsInvoking(nameof(QualitySwitcher.proc)));
    }

    [Fact]
    public void At_the_lowest_level_a_slow_device_stays_at_the_lowest()
    {
        // With quality_test at 0 the device counts as untested, so sampling runs even though a
        // level is already stored.
        var q = Launch(frameSeconds: 0.04, before: s => Stored(s, test: 0, level: QualityLevels.Lowest));
        _host!.RunFor(10);

        Assert.Equal(10, SlowSamples);
        Assert.False(q.IsInvoking(nameof(QualitySwitcher.proc)));
        Assert.Equal(QualityLevels.Lowest, QualityLevels.Current);
        Assert.Equal(0.6f, App.Render.RenderScale);
        Assert.Equal(QualityLevels.Lowest, Disk.GetInt("quality_level", -1));
    }

    [Fact]
    public void The_lowered_level_is_in_force_at_the_next_launch()
    {
        Launch(frameSeconds: 0.04);
        _host!.RunFor(10);
        Assert.Equal(QualityLevels.Highest - 1, QualityLevels.Current);

        // Replaces the first host on the same folder, so the level and the test mark come from
        // what the first launch saved.
        var q = Launch(frameSeconds: 0.04);
        _host.Step();
        Assert.Equal(0.8f, App.Render.RenderScale);
        Assert.Equal(QualityLevels.Highest - 1, QualityLevels.Current);
        _host.RunFor(10);
        Assert.False(q.IsInvoking(nameof(QualitySwitcher.proc)));
        Assert.Equal(QualityLevels.Highest - 1, QualityLevels.Current); // tested once per device: not lowered again
    }

    [Theory]
    [InlineData(0.04f, 25)]
    [InlineData(0.05f, 20)]
    [InlineData(0.025f, 40)]
    [InlineData(0f, int.MaxValue)] // a paused frame is never slow
    public void Frame_rate_drops_the_fraction(float frameTime, int fps)
    {
        // A frame time of 0 has no finite rate; the largest int keeps it above any threshold for
        // slow.
        Assert.Equal(fps, QualitySwitcher.FramesPerSecond(frameTime));
    }

    /// <summary>
    /// Update runs every frame, so _seen keeps the first readings from being overwritten. The -1 is
    /// no valid scale and shows up if Update never ran.
    /// </summary>
    private sealed class FirstFrameProbe : Component
    {
        public float RenderScale = -1;
        public bool Antialiasing;
        private bool _seen;

        protected override void Update()
        {
            if (_seen) return;
            _seen = true;
            RenderScale = Engine.Render.RenderScale;
            Antialiasing = Engine.Render.Antialiasing;
        }
    }
}
