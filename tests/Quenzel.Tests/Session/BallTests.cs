using System.Numerics;
using Quenzel.Engine;
using Quenzel.Engine.Audio;
using Quenzel.Engine.Rendering;
using Quenzel.Fx;
using Quenzel.Progress;
using Quenzel.Tests.Support;
using Quenzel.Tower;

namespace Quenzel.Tests.Session;

/// <summary>The ball's look, fire, death and splashes, and its motion's rules, in the real play scene.</summary>
public class BallTests
{
    private static RoadSettings Clear(int length) => new() { length = length, startEmpty = length, fillMain = 0, sectorFill = 0 };

    private static List<AudioCommand> Sounds(PlayFixture f)
    {
        var list = new List<AudioCommand>();
        f.App.Audio.Drain(list);
        return list;
    }

    private static int LiveSplashes(PlayFixture f)
    {
        var list = new List<ParticleEmitter>();
        foreach (var root in f.App.Scene.Roots) root.GetComponentsInChildren(list);
        return list.Count(e => e.Name == "splash" && e.IsPlaying);
    }

    [Fact]
    public void Fire_starts_with_its_whoosh_then_the_loop_and_wears_a_flame_trail_until_it_ends()
    {
        using var f = new PlayFixture(Clear(40));
        Sounds(f);
        var trail = f.Ball.m_skin!.m_trail!.GetComponent<TrailRenderer>()!;
        var core = f.Ball.m_skin.m_objCore!.GetComponent<MeshRenderer>()!.Material;
        var ownTrail = trail.StartColor;
        var ownCore = core.Color;

        f.Ball.SetFireMode(true);
        var played = Sounds(f).Where(c => c.Kind == AudioCommandKind.Play).Select(c => (c.Source.Name, c.Delay)).ToList();
        Assert.Contains(("fire_start", 0f), played);
        Assert.Contains(("fire_loop", 0.2f), played);
        // The ball glows in the fire colour and trails a flame rather than its own ribbon.
        Assert.True(f.Ball.m_skin.m_trail.ActiveSelf);
        Assert.Equal(Quenzel.Session.Ball.FireGlow, core.Color);
        Assert.True(trail.StartColor.R > 0.9f && trail.StartColor.B < 0.6f, $"a flame-coloured trail: {trail.StartColor}");
        Assert.True(f.Ball.m_partsFire!.IsPlaying);

        f.Ball.SetFireMode(false);
        Assert.Contains(Sounds(f), c => c.Kind == AudioCommandKind.Stop && c.Source.Name == "fire_loop");
        Assert.False(f.Ball.m_partsFire.IsPlaying);
        Assert.Equal(ownCore, core.Color);
        Assert.Equal(ownTrail, trail.StartColor);
        f.Ball.Reset();
        Assert.True(f.Ball.m_skin.m_trail.ActiveSelf);
    }

    [Fact]
    public void A_second_kill_splashes_again_but_breaks_the_skin_only_once()
    {
        using var f = new PlayFixture(Clear(40));
        f.G.Host.Step();
        f.Mover.m_kill = true; // as a death does: no more bounces, so no splashes but the kill's own
        f.Ball.Kill();
        var parts = f.Ball.m_skin!.m_objParts;
        Assert.NotNull(parts);
        Assert.False(f.Ball.m_skin.m_objCore!.ActiveSelf);
        Assert.True(LiveSplashes(f) >= 2);
        f.Run(1.0); // the splashes have played out
        Assert.Equal(0, LiveSplashes(f));
        f.Ball.Kill();
        Assert.Same(parts, f.Ball.m_skin.m_objParts); // no second break-up
        Assert.Equal(2, LiveSplashes(f));             // but two splashes again
        f.Ball.Reset();
        Assert.True(f.Ball.m_skin.m_objCore.ActiveSelf);
        Assert.Null(f.Ball.m_skin.m_objParts);
    }

    [Theory]
    [InlineData(0, false)]  // plain skin takes the level's colour
    [InlineData(5, true)]   // gold keeps its own
    public void A_skin_chosen_during_play_is_worn_at_once_in_the_right_colour(int skin, bool own)
    {
        using var f = new PlayFixture(Clear(40));
        Stats.Instance.skin = skin;
        var old = f.Ball.m_skin!;
        f.Ball.ChangeSkin();
        Assert.NotSame(old, f.Ball.m_skin);
        Assert.True(old.IsDestroyed);
        var ballColour = SkinMan.Instance.GetSkin(Stats.Instance.level).colBall;
        var core = f.Ball.m_skin!.m_objCore!.GetComponent<MeshRenderer>()!.SharedMaterial!.Color;
        Assert.Equal(own, core != ballColour);
        Assert.Equal(0.8f, f.Ball.GetColor().A, 3);
    }

    [Theory]
    [InlineData(0)] // the level's colour
    [InlineData(5)] // a skin of its own colour
    public void A_bounce_splash_starts_in_the_skin_colour_at_its_own_alpha_and_fades(int skin)
    {
        using var f = new PlayFixture(Clear(40));
        Stats.Instance.skin = skin;
        f.Ball.ChangeSkin();
        var skinColour = f.Ball.GetColor();
        ParticleEmitter? splash = null;
        Assert.True(f.RunUntil(() => (splash = Splashes(f).FirstOrDefault(e => e.ParticleCount > 0)) != null, 1.5));
        var start = splash!.ColorOf(splash.Particles[0] with { Age = 0 });
        Assert.Equal(skinColour, start);
        Assert.Equal(0.8f, start.A, 3);
        Assert.Equal(0f, splash.EndColor.A);
    }

    /// <summary>The emitters in the order they are simulated and drawn, each with its place, its particles and its colours.</summary>
    private static string Drawing(PlayFixture f)
    {
        var text = new System.Text.StringBuilder();
        foreach (var e in f.App.Render.Emitters)
        {
            var t = e.Transform;
            // Its place among its parent's children counted from the last: copies made ahead and
            // never played wait before them.
            text.Append($"{e.Name} {t.Parent?.GameObject.Name} {(t.Parent?.ChildCount ?? f.App.Scene.Roots.Count) - t.GetSiblingIndex()} {t.Position} {e.IsPlaying} {e.StartColor} {e.EndColor}:");
            foreach (var p in e.Particles) text.Append($" {p.Position} {p.Velocity} {p.Age:R} {p.Life:R} {p.Size:R}");
            text.Append(';');
        }
        return text.ToString();
    }

    [Theory]
    [InlineData(10)]
    [InlineData(60)]
    [InlineData(240)]
    public void Splash_copies_made_ahead_play_as_fresh_copies_would_and_six_at_once_allocate_nothing(int fps)
    {
        // The same game twice, frame by frame: one whose splash copies were made ahead in its
        // first frames, one that copies each when a splash finds none spent.
        using var ahead = new PlayFixture(Clear(40));
        using var fresh = new PlayFixture(Clear(40));
        Quenzel.Session.Ball Of(PlayFixture f)
        {
            using (f.App.MakeCurrent()) return f.Ball;
        }
        var a = Of(ahead);
        var b = Of(fresh);
        b.MakesSplashesAhead = false;
        foreach (var f in new[] { ahead, fresh }) f.G.Host.FrameSeconds = 1.0 / fps;
        void Both()
        {
            ahead.G.Host.Step();
            fresh.G.Host.Step();
            Assert.Equal(Drawing(fresh), Drawing(ahead));
        }
        for (int i = 0; i < 40 && !a.SplashesReady; i++) Both();
        Assert.True(a.SplashesReady && a.SplashesWaiting > 0, $"{a.SplashesWaiting} made ahead by frame {ahead.App.Clock.FrameCount}");

        // A death's two splashes in each of three frames, twice (the skin already broken, as at a
        // second kill, so only the splashes play): at 60 fps and up the ball's six all play at
        // once, each one a copy made ahead or, the second time, a spent one played again.
        var bytes = new List<long>();
        int waiting = a.SplashesWaiting;
        for (int round = 0; round < 2; round++)
        {
            for (int k = 0; k < Quenzel.Session.Ball.MaxSplashes / 2; k++)
            {
                foreach (var (f, ball) in new[] { (ahead, a), (fresh, b) })
                {
                    using var current = f.App.MakeCurrent();
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    ball.m_killed = true;
                    ball.Kill();
                    ball.m_killed = false;
                    if (f == ahead) bytes.Add(GC.GetAllocatedBytesForCurrentThread() - before);
                }
                Both();
            }
            if (fps >= 60) Assert.Equal(Quenzel.Session.Ball.MaxSplashes, Splashes(ahead).Count);
            for (int i = 0; i < fps; i++) Both(); // a second: they play out
        }
        Assert.True(a.SplashesWaiting < waiting, "copies made ahead were played");
        Assert.All(bytes, n => Assert.Equal(0, n));
    }

    private static List<ParticleEmitter> Splashes(PlayFixture f)
    {
        var list = new List<ParticleEmitter>();
        foreach (var root in f.App.Scene.Roots) root.GetComponentsInChildren(list);
        return list.FindAll(e => e.Name == "splash" && e.IsAlive);
    }

    [Fact]
    public void A_stored_skin_beyond_the_catalogue_keeps_the_skin_worn()
    {
        using var f = new PlayFixture(Clear(40));
        var worn = f.Ball.m_skin;
        Stats.Instance.skin = 99;
        f.Ball.ChangeSkin();
        Assert.Same(worn, f.Ball.m_skin);
    }

    [Theory]
    [InlineData(0.5f, 0.1f)]
    [InlineData(1.1f, 0.11f)]
    [InlineData(2f, 0.12f)]
    public void The_grace_time_after_a_wall_grows_with_the_press(float pressSeconds, float grace)
    {
        using var f = new PlayFixture(Clear(200));
        f.Press();
        f.Run(pressSeconds);
        Assert.Equal(grace, f.Mover.AntiWallTime, 2);
    }

    [Fact]
    public void Bounce_events_come_at_the_bottom_at_most_every_fifth_of_a_second()
    {
        using var f = new PlayFixture(Clear(40));
        var haptics = (Quenzel.Platform.RecordingHaptics)f.App.Service<Quenzel.Platform.IHaptics>();
        int before = haptics.Total;
        f.Run(2.1); // four bounces of 0.524 s
        int bounces = haptics.Total - before;
        Assert.InRange(bounces, 3, 5);
        Assert.Equal(0f, f.Mover.Transform.Position.X);
        Assert.Equal(0f, f.Mover.Transform.Position.Z);
    }

    [Theory]
    [InlineData(10)]
    [InlineData(20)]
    [InlineData(24)]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(75)]
    [InlineData(144)]
    [InlineData(240)]
    public void Every_bounce_gives_one_sound_one_vibration_and_one_splash_at_the_surface_at_any_frame_rate(int fps)
    {
        using var f = new PlayFixture(Clear(40));
        var host = f.G.Host;
        host.FrameSeconds = 1.0 / fps;
        var haptics = (Quenzel.Platform.RecordingHaptics)f.App.Service<Quenzel.Platform.IHaptics>();
        const float period = MathF.PI / 6f;
        // Start counting in the middle of a bounce, well away from its bottoms.
        Assert.True(f.RunUntil(() =>
        {
            float phase = (f.App.Clock.Time - f.Mover.m_jumpTime) / period % 1f;
            return phase > 0.4f && phase < 0.6f;
        }, 2.0));
        Sounds(f);
        int vibrations = haptics.Total;
        float rest = f.Mover.LastKillPos.Y - f.Mover.m_stepSize;
        var splashes = new HashSet<(ParticleEmitter, float)>();
        for (int i = 0; i < (int)Math.Ceiling(10 * period * fps); i++)
        {
            host.Step();
            foreach (var e in Splashes(f))
                if (e.ParticleCount > 0 && e.Particles[0].Age < 1.5f * host.FrameSeconds) splashes.Add((e, f.App.Clock.Time)); // played this frame
        }
        Assert.Equal(10, haptics.Total - vibrations);
        Assert.Equal(10, Sounds(f).Count(c => c.Kind == AudioCommandKind.Play && c.Source.Name == "jump"));
        Assert.Equal(10, splashes.Count);
        Assert.All(splashes, s => Assert.Equal(rest - 0.1f, s.Item1.Transform.Position.Y, 3));
    }

    [Fact]
    public void Paint_splats_fade_over_their_life_and_go()
    {
        using var f = new PlayFixture(Clear(40));
        var segment = f.Rings()[0].m_parts[0];
        var dot2 = f.App.Instantiate(f.Ball.GetComponentInChildren<Inq>()!.m_prefInq!, segment.Transform).GetComponent<InqDot>()!;
        var mesh = segment.GetComponent<MeshRenderer>()!.Mesh!;
        dot2.Transform.Position = segment.Transform.TransformPoint((mesh.BoundsMin + mesh.BoundsMax) / 2) + new Vector3(0, 0.1f, 0); // over the segment
        float life = dot2.m_lifeTime;
        Assert.InRange(life, 15f, 25f);
        dot2.Build(new Color(1, 0, 0, 0.5f));
        f.G.Host.Step();
        var mat = dot2.GetComponent<MeshRenderer>()!.Material;
        Assert.True(mat.Color.A > 0.99f); // opaque whatever alpha it was given
        f.Run(life / 2);
        Assert.Equal(0.5f, mat.Color.A, 1);
        f.Run(life / 2 + 0.15);
        Assert.True(dot2.GameObject.IsDestroyed);
    }

    [Theory]
    [InlineData(30, 4)]   // bounces quicker than a spin lasts: each overtakes the one running
    [InlineData(60, 30)]  // a spin over before the next bounce
    [InlineData(144, 20)]
    public void A_bounce_spins_the_core_afresh_without_allocating(int fps, int framesApart)
    {
        using var f = new PlayFixture(Clear(40));
        var host = f.G.Host;
        host.FrameSeconds = 1.0 / fps;
        var skin = f.Ball.m_skin!;
        var core = skin.m_objCore!.Transform;
        var queue = skin.m_objCore.GetComponent<EffectProc>()!;
        for (int i = 0; i < 3; i++) { skin.onJump(); host.Step(framesApart); }

        long bytes = 0;
        for (int bounce = 0; bounce < 12; bounce++)
        {
            var before = core.LocalRotation;
            long start = GC.GetAllocatedBytesForCurrentThread();
            skin.onJump();
            bytes += GC.GetAllocatedBytesForCurrentThread() - start;
            Assert.Single(queue.listEffects);
            host.Step(framesApart);
            Assert.NotEqual(before, core.LocalRotation);
        }
        Assert.Equal(0, bytes);

        // A spin with something queued behind it still counts: the next bounce leaves it be.
        skin.onJump();
        var running = queue.listEffects[0];
        queue.AddEffect(new FxScale(1f, 1f, 5f, true));
        skin.onJump();
        Assert.Equal(3, queue.listEffects.Count);
        Assert.Same(running, queue.listEffects[0]);
        Assert.IsType<FxRotateXYZ>(queue.listEffects[2]);
    }
}
