/*
 * Exercises the static SoundsMan calls against a real sounds object in a headless app. The
 * constructor builds that object and steps one frame, because names are answered only after the
 * registry has collected its child sources. Each test then plays sounds, advances the host's clock
 * and looks at the object's children, where overlapping copies appear and from which they leave
 * about two seconds later. SoundsMan's registry and mute setting are reached statically, so they
 * are shared by whatever app is alive. Tests that need a second app therefore close the first one
 * before creating it.
 */
using Quenzel.Audio;
using Quenzel.Engine;
using Quenzel.Engine.Audio;
using Quenzel.Engine.Hosting;

namespace Quenzel.Tests.Audio;

public sealed class SoundsManTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly GameObject _sounds;
    private bool _closed;

    public SoundsManTests()
    {
        _sounds = SoundSynth.CreateSoundsObject(_host.App, null);
        _host.Step(); // the registry collects its sources before its first frame
    }

    public void Dispose() => Close();

    /// <summary>
    /// Some tests close the app early and Dispose comes afterwards regardless, so the flag keeps
    /// the host from being disposed twice.
    /// </summary>
    private void Close()
    {
        if (_closed) return;
        _closed = true;
        _host.Dispose();
    }

    /// <summary>
    /// Finds the original source by its child name; a missing name fails the test right here
    /// through the null-forgiving access.
    /// </summary>
    private AudioSource Registered(string name) => _sounds.Transform.Find(name)!.GameObject.GetComponent<AudioSource>()!;
    private int Children => _sounds.Transform.ChildCount;
    /// <summary>
    /// Relies on a new or reused copy being attached as the last child. Read it straight after the
    /// play call, before another copy can take that place.
    /// </summary>
    private AudioSource Newest => _sounds.Transform.GetChild(Children - 1).GameObject.GetComponent<AudioSource>()!;
    // A copy whose time is up leaves the sounds object, stopped; it waits to be used again.
    private bool Removed(AudioSource copy) => copy.Transform.Parent != _sounds.Transform && !copy.IsPlaying;

    [Fact]
    public void Five_quick_bricks_overlap_each_copy_pitched_and_removed_two_seconds_after_its_start()
    {
        int before = Children;
        var copies = new List<(AudioSource Source, float Start)>();
        for (int k = 0; k < 5; k++)
        {
            Assert.True(SoundsMan.PlayPitch("brick", 1f + 0.1f * k));
            copies.Add((Newest, _host.App.Clock.Time));
            // One frame passes between plays, so the five copies have different start times and
            // each removal can be measured on its own.
            _host.Step();
        }

        Assert.Equal(before + 5, Children);
        Assert.All(copies, c => Assert.True(c.Source.IsPlaying));
        for (int k = 0; k < 5; k++) Assert.Equal(1f + 0.1f * k, copies[k].Source.Pitch, 5);
        // The pitch went to the copies alone: the original keeps pitch 1 and is not even started,
        // although it was idle.
        Assert.Equal(1f, Registered("brick").Pitch);
        Assert.False(Registered("brick").IsPlaying);

        // Null means not yet seen removed. A copy that never leaves makes the later Value access
        // throw, so the test can't pass by overlooking it.
        var removedAt = new float?[5];
        while (_host.App.Clock.Time < 2.5f)
        {
            _host.Step();
            for (int k = 0; k < 5; k++)
                if (removedAt[k] == null && Removed(copies[k].Source)) removedAt[k] = _host.App.Clock.Time;
        }
        for (int k = 0; k < 5; k++)
        {
            // Removal is only noticed after a step, so a copy may live up to one frame beyond two
            // seconds. The 1e-4 on both sides absorbs float rounding of the clock.
            float lived = removedAt[k]!.Value - copies[k].Start;
            Assert.InRange(lived, 2f - 1e-4f, 2f + (float)_host.FrameSeconds + 1e-4f);
        }
        Assert.Equal(before, Children);
    }

    [Fact]
    public void Play_uses_an_idle_source_itself_and_copies_one_that_still_plays()
    {
        var jump = Registered("jump");
        int before = Children;

        Assert.True(SoundsMan.Play("jump"));
        Assert.True(jump.IsPlaying);
        Assert.Equal(before, Children);

        Assert.True(SoundsMan.Play("jump"));
        Assert.Equal(before + 1, Children);
        var copy = Newest;
        Assert.NotSame(jump, copy);
        Assert.True(copy.IsPlaying);

        // By now the original has finished but the copy's two seconds have not passed, so the
        // third play can go back to the original without adding a child.
        _host.RunFor(0.3); // longer than the thump
        Assert.False(jump.IsPlaying);
        Assert.True(SoundsMan.Play("jump"));
        Assert.True(jump.IsPlaying);
        Assert.Equal(before + 1, Children); // only the earlier copy, still waiting for its removal
    }

    [Theory]
    [InlineData(0f, 2f)]
    [InlineData(0.5f, 2.5f)]
    public void A_copy_is_removed_two_seconds_after_it_was_due_to_start(float delay, float removal)
    {
        // This first play occupies the original, which forces the next one to make the copy under
        // test.
        SoundsMan.Play("game_compl");
        float start = _host.App.Clock.Time;
        Assert.True(SoundsMan.Play("game_compl", delay));
        var copy = Newest;

        // Checks both sides of the limit: with no delay the copy is still there at 1.95 s and gone
        // at 2.05 s. The 0.12 in the last range leaves room for that 0.05 plus whole-frame
        // rounding.
        _host.RunFor(removal - 0.05);
        Assert.False(Removed(copy));
        _host.RunFor(0.1);
        Assert.True(Removed(copy));
        Assert.InRange(_host.App.Clock.Time - start, removal, removal + 0.12f);
    }

    [Fact]
    public void A_removed_copy_serves_again_as_a_fresh_copy_and_a_long_streak_allocates_nothing()
    {
        int before = Children;
        Assert.True(SoundsMan.PlayPitch("brick", 2f));
        var first = Newest;
        _host.RunFor(2.1);
        Assert.True(Removed(first));

        // Used again: the original's own pitch times the new factor, not the old copy's pitch.
        Assert.True(SoundsMan.PlayPitch("brick", 1.5f));
        Assert.Same(first, Newest);
        Assert.Equal(1.5f * Registered("brick").Pitch, first.Pitch, 5);
        Assert.True(first.IsPlaying);
        Assert.Equal(before + 1, Children);

        // A streak of breaks, one every other frame for 6 s: once the pool holds the most copies
        // heard at once, breaks and removals allocate nothing.
        void Streak(int frames)
        {
            for (int f = 0; f < frames; f++)
            {
                // Plays fall on even frames only, so the factor climbs from 1.00 to 1.48 in steps
                // of 0.02 and then starts again.
                if (f % 2 == 0) Assert.True(SoundsMan.PlayPitch("brick", 1f + 0.01f * (f % 50)));
                _host.Step();
            }
        }
        // The first streak is the warm-up: it lasts well beyond two seconds, so copies are already
        // being removed and reused before the measuring starts.
        Streak(360);
        // The counter covers this thread alone, so tests running in parallel on other threads do
        // not disturb the figure.
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        Streak(360);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - bytes);
        // 360 frames for 6 s is 60 a second, hence 30 breaks a second and about 60 copies alive
        // over two seconds.
        Assert.InRange(Children - before, 55, 65); // about 2 s of copies, one every other frame
    }

    [Fact]
    public void While_muted_nothing_starts_and_stop_answers_false_leaving_the_loop_on()
    {
        Assert.True(SoundsMan.Play("fire_loop", 0.2f));
        var loop = Registered("fire_loop");
        // The 0.2 is a delay, and a source waiting for its delayed start already counts as
        // playing.
        Assert.True(loop.IsPlaying);

        SoundsMan.MuteSFX(true);
        // Both counts are taken after muting, so the loop's own start is included and any later
        // change must come from a muted call.
        int plays = _host.App.Audio.PlayCount, children = Children;
        Assert.False(SoundsMan.Stop("fire_loop"));
        Assert.False(SoundsMan.Play("jump"));
        Assert.False(SoundsMan.PlayPitch("brick", 1.5f));
        _host.RunFor(3);
        Assert.True(loop.IsPlaying);
        Assert.Equal(plays, _host.App.Audio.PlayCount);
        Assert.Equal(children, Children);

        SoundsMan.MuteSFX(false);
        Assert.True(SoundsMan.Stop("fire_loop"));
        Assert.False(loop.IsPlaying);
        Assert.True(SoundsMan.Stop("fire_loop")); // a known sound that is not playing
    }

    /// <summary>
    /// Names must match exactly: "Jump" differs from a known sound only in case, and "fire" is
    /// merely the beginning of "fire_loop".
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("Jump")]
    [InlineData("fire")]
    public void Unknown_names_are_answered_false(string name)
    {
        int plays = _host.App.Audio.PlayCount;
        Assert.False(SoundsMan.Play(name));
        Assert.False(SoundsMan.PlayPitch(name, 2f));
        Assert.False(SoundsMan.Stop(name));
        Assert.Equal(plays, _host.App.Audio.PlayCount);
    }

    [Fact]
    public void A_later_child_with_the_same_name_replaces_an_earlier_one()
    {
        var root = _host.App.CreateObject("other sounds");
        root.AddComponent<SoundsMan>();
        var first = AddSource(_host.App, root, "ding");
        var second = AddSource(_host.App, root, "ding");
        // The sources are added after the component, yet before this step, which is when the new
        // registry collects them.
        _host.Step();

        Assert.True(SoundsMan.Play("ding"));
        Assert.True(second.IsPlaying);
        Assert.False(first.IsPlaying);
        // The new registry replaced the old one: its sounds are gone with it.
        Assert.False(SoundsMan.Play("jump"));
    }

    [Fact]
    public void A_new_app_starts_with_its_own_registry_unmuted()
    {
        SoundsMan.MuteSFX(true);
        // The mute is set in the old app and the app closed before the next one exists, so a
        // leftover setting would show up in IsMuted below.
        Close();

        using var next = new HeadlessHost();
        Assert.False(SoundsMan.Play("jump")); // the closed app's sources do not answer

        var root = next.App.CreateObject("sounds");
        root.AddComponent<SoundsMan>();
        var ding = AddSource(next.App, root, "ding");
        next.Step();

        Assert.False(SoundsMan.IsMuted);
        Assert.True(SoundsMan.Play("ding"));
        Assert.True(ding.IsPlaying);
        Assert.False(SoundsMan.Play("brick"));
    }

    [Fact]
    public void A_mute_set_in_an_app_before_its_registry_wakes_still_holds()
    {
        // The opposite order to the test above: here the mute is set once the new app exists, so
        // the registry waking later must not reset it.
        Close();
        using var next = new HeadlessHost();
        SoundsMan.MuteSFX(true); // the stored setting, applied early
        var root = next.App.CreateObject("sounds");
        root.AddComponent<SoundsMan>();
        AddSource(next.App, root, "ding");
        next.Step();

        Assert.True(SoundsMan.IsMuted);
        Assert.False(SoundsMan.Play("ding"));
    }

    /// <summary>
    /// Makes a child whose object name is the name SoundsMan will answer to. A short silent clip is
    /// enough, since the tests only ask whether the source plays. The caller must still step the
    /// host before playing it.
    /// </summary>
    private static AudioSource AddSource(App app, GameObject parent, string name)
    {
        var source = app.CreateObject(name, parent.Transform).AddComponent<AudioSource>();
        source.Clip = new AudioClip(name, new float[4410], 44100);
        return source;
    }
}
