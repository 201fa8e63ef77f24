using System.Numerics;
using Quenzel.Engine.Audio;
using Quenzel.Fx;
using Quenzel.Tests.Support;
using Quenzel.Tower;

namespace Quenzel.Tests.Tower;

/// <summary>The contact rules between the ball, the segments and the finish, with real physics.</summary>
public class ContactTests
{
    private static RoadSettings Clear(int length) => new() { length = length, startEmpty = length, fillMain = 0, sectorFill = 0 };

    private static int Splats(PlayFixture f)
    {
        var list = new List<InqDot>();
        foreach (var root in f.App.Scene.Roots) root.GetComponentsInChildren(list);
        return list.Count;
    }

    [Fact]
    public void Bouncing_paints_the_ring_below_but_a_driven_ball_paints_nothing()
    {
        using var f = new PlayFixture(Clear(40));
        f.Run(1.2);
        int painted = Splats(f);
        Assert.True(painted >= 1, $"a bouncing ball leaves splats (found {painted})");
        f.Press();
        Assert.True(f.RunUntil(() => f.Game.m_numKilled >= 4, 1));
        Assert.Equal(painted, Splats(f));
    }

    [Theory]
    [InlineData(60)]
    [InlineData(30)]
    [InlineData(144)]
    public void Every_bounce_splat_on_a_turning_tower_lies_flat_on_the_segment_beneath_it(int fps)
    {
        using var f = new PlayFixture(Clear(40), spin: true);
        f.G.Host.FrameSeconds = 1.0 / fps;
        var seen = new HashSet<InqDot>();
        var list = new List<InqDot>();
        for (int i = 0; i < 12 * fps; i++)
        {
            f.G.Host.Step();
            list.Clear();
            foreach (var root in f.App.Scene.Roots) root.GetComponentsInChildren(list);
            foreach (var dot in list)
            {
                if (!seen.Add(dot)) continue;
                var decal = dot.GetComponent<Quenzel.Engine.Rendering.Decal>()!;
                var face = System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitZ, dot.Transform.Rotation);
                Assert.True(decal.Projected, "laid onto a surface");
                Assert.True(face.Y > 0.99f, $"lies flat (its face points {face})");
                Assert.Same(decal.Surface, dot.Transform.Parent!.GameObject); // it goes with the segment it lies on
                Assert.NotNull(dot.Transform.Parent.GameObject.GetComponent<FigurePart>());
            }
        }
        Assert.True(seen.Count >= 6, $"the ball painted the tower as it bounced ({seen.Count} splats)");
    }

    [Theory]
    [InlineData(60)]
    [InlineData(30)]
    [InlineData(144)]
    public void A_bouncing_ball_lays_spent_splats_again_fresh_and_allocates_nothing_when_it_does(int fps)
    {
        using var f = new PlayFixture(Clear(40));
        var host = f.G.Host;
        host.FrameSeconds = 1.0 / fps;
        // Past the longest life of a splat (25 s) twice over: the first ones are spent by now, and the
        // lists that grow with the number of splats showing at once have reached their size.
        f.Run(60);
        var spent = new HashSet<InqDot>();
        var all = new List<InqDot>();
        foreach (var root in f.App.Scene.Roots) root.GetComponentsInChildren(all, includeInactive: true);
        spent.UnionWith(all);

        var showing = new List<InqDot>();
        var age = new Dictionary<InqDot, float>();
        int laidAgain = 0, copied = 0, measured = 0;
        long bytes = 0;
        for (int i = 0; i < 20 * fps; i++)
        {
            // A collection run by another test's thread can shift this thread's count: such frames are left out.
            int collections = GC.CollectionCount(0);
            long start = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            long frame = GC.GetAllocatedBytesForCurrentThread() - start;
            bool gc = GC.CollectionCount(0) != collections;
            showing.Clear();
            foreach (var root in f.App.Scene.Roots) root.GetComponentsInChildren(showing);
            bool fresh = false, relaid = false;
            foreach (var dot in showing)
            {
                // Newly laid: younger than it was, or not seen before and young.
                bool known = age.TryGetValue(dot, out float was);
                age[dot] = dot.m_time;
                if (known ? dot.m_time >= was : dot.m_time > 0.01f + host.FrameSeconds) continue;
                // A life of its own, opaque, on the ring below.
                Assert.InRange(dot.m_lifeTime, 15f, 25f);
                Assert.True(dot.m_time < 0.01f + host.FrameSeconds, $"a fresh life ({dot.m_time} s old)");
                Assert.True(dot.GetComponent<Quenzel.Engine.Rendering.MeshRenderer>()!.Material.Color.A > 0.95f);
                Assert.NotNull(dot.Transform.Parent!.GameObject.GetComponent<FigurePart>());
                if (spent.Contains(dot)) { laidAgain++; relaid = true; }
                else { copied++; fresh = true; spent.Add(dot); }
            }
            // A frame that lays a spent splat again (the bounce, its spin and its splash) costs nothing.
            if (relaid && !fresh && !gc) { bytes += frame; measured++; }
        }
        Assert.True(laidAgain >= 12, $"spent splats are laid again ({laidAgain} laid again, {copied} copied)");
        Assert.True(copied * 5 <= laidAgain, $"few are copied anew once the first are spent ({copied} copied, {laidAgain} laid again)");
        Assert.True(measured * 2 > laidAgain, $"{measured} of the frames that laid a splat again were measured");
        Assert.Equal(0, bytes);
    }

    /// <summary>Every splat showing, in scene order: where it lies, its life and its colour.</summary>
    private static string SplatsShowing(PlayFixture f, List<InqDot> scratch)
    {
        scratch.Clear();
        foreach (var root in f.App.Scene.Roots) root.GetComponentsInChildren(scratch);
        var text = new System.Text.StringBuilder();
        foreach (var dot in scratch)
        {
            var t = dot.Transform;
            text.Append($"{t.Parent!.GameObject.Name} {t.Position.X:R},{t.Position.Y:R},{t.Position.Z:R} {t.Rotation} {t.LocalScale.X:R} life {dot.m_lifeTime:R} {dot.m_time:R} {dot.mr!.Material.Color};");
        }
        return text.ToString();
    }

    [Theory]
    [InlineData(10)]
    [InlineData(60)]
    [InlineData(240)]
    public void Splats_made_ahead_are_laid_as_fresh_copies_would_be_and_laying_one_allocates_nothing(int fps)
    {
        // The same game twice, frame by frame: one whose splats were made ahead in its first
        // frames, one that copies each new splat when a bounce lays it.
        using var ahead = new PlayFixture(Clear(40));
        using var fresh = new PlayFixture(Clear(40));
        (Inq Inq, Quenzel.Session.Ball Ball) Of(PlayFixture f)
        {
            // The fixtures reach the game through the current app: each is asked while its own is.
            using (f.App.MakeCurrent()) return (f.Mover.GetComponentInChildren<Inq>()!, f.Ball);
        }
        var a = Of(ahead);
        var b = Of(fresh);
        b.Inq.MakesAhead = false;
        foreach (var f in new[] { ahead, fresh }) f.G.Host.FrameSeconds = 1.0 / fps;
        var scratch = new List<InqDot>();
        void Both()
        {
            ahead.G.Host.Step();
            fresh.G.Host.Step();
            Assert.Equal(SplatsShowing(fresh, scratch), SplatsShowing(ahead, scratch));
        }
        for (int i = 0; i < 2 * Inq.SplatsMadeAhead && a.Inq.Splats < Inq.SplatsMadeAhead; i++) Both();
        Assert.True(a.Inq.Splats >= Inq.SplatsMadeAhead, $"made in the first frames ({a.Inq.Splats} by frame {ahead.App.Clock.FrameCount})");

        // Splats laid one after another on the segment under the ball, as its bounces lay them:
        // the first of each app runs the path once, the others are measured.
        long madeAhead = 0;
        var each = new List<string>();
        for (int k = 0; k < 4; k++)
        {
            long Lay(PlayFixture f, (Inq Inq, Quenzel.Session.Ball Ball) g)
            {
                using var current = f.App.MakeCurrent();
                Assert.True(f.App.Physics.Raycast(g.Inq.Transform.Position, -Vector3.UnitY, 2f, out var below, ~(1 << Quenzel.GameLayers.Ball), hitTriggers: true), "a segment under the ball");
                // The ball bounces in one place: the segment under it has many splats already, and
                // room for more is not what this measures.
                below.Collider.Transform.ReserveChildren(below.Collider.Transform.ChildCount + 8);
                long before = GC.GetAllocatedBytesForCurrentThread();
                FigurePart.BornInq(g.Inq.GameObject, below.Collider.GameObject, null, g.Ball, Vector3.Zero, forceCreate: true);
                return GC.GetAllocatedBytesForCurrentThread() - before;
            }
            long inAhead = Lay(ahead, a), inFresh = Lay(fresh, b);
            if (k > 0) madeAhead += inAhead;
            each.Add($"{inAhead}/{inFresh}");
            Both();
        }
        Assert.True(madeAhead == 0, $"laying splats made ahead allocates nothing ({string.Join(' ', each)})");

        // Then the ball's own bounces, laying the rest of those made ahead, for a splat's longest life.
        for (int i = 0; i < 26 * fps; i++) Both();
        Assert.True(b.Inq.Splats >= 10, $"the ball laid {b.Inq.Splats} splats");
    }

    [Theory]
    [InlineData(60)]
    [InlineData(20)]
    [InlineData(144)]
    public void A_spent_splat_laid_on_a_segment_it_never_lay_on_allocates_nothing(int fps)
    {
        using var f = new PlayFixture(Clear(40), spin: true);
        var host = f.G.Host;
        host.FrameSeconds = 1.0 / fps;
        // Short presses: the ball comes to rest on rings it has not painted, each segment copied for
        // the tower, and the turning tower brings one segment after another under it. Between them,
        // past the longest life of a splat (25 s) twice over: spent ones wait to be laid again, and
        // the lists that grow with the number of things showing at once have reached their size.
        for (int press = 1; press <= 2; press++)
        {
            if (press == 2) f.Run(60);
            f.Press();
            Assert.True(f.RunUntil(() => f.Game.m_numKilled >= 2 * press, 1));
            f.Release();
        }
        var known = new HashSet<InqDot>();
        var list = new List<InqDot>();
        foreach (var root in f.App.Scene.Roots) root.GetComponentsInChildren(list, includeInactive: true);
        known.UnionWith(list);
        var painted = new HashSet<Quenzel.Engine.Transform>();
        foreach (var ring in f.Rings())
            foreach (var part in ring.m_parts)
                if (part.Transform.ChildCount > 0) painted.Add(part.Transform);

        int measured = 0;
        long bytes = 0;
        for (int i = 0; i < 8 * fps; i++)
        {
            int collections = GC.CollectionCount(0);
            long start = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            long frame = GC.GetAllocatedBytesForCurrentThread() - start;
            list.Clear();
            foreach (var root in f.App.Scene.Roots) root.GetComponentsInChildren(list);
            bool onNew = false, copied = false;
            foreach (var dot in list)
            {
                var segment = dot.Transform.Parent!;
                if (!known.Contains(dot)) { copied = true; known.Add(dot); }
                else if (dot.m_time < 0.01f + host.FrameSeconds && segment.GameObject.GetComponent<FigurePart>() != null && painted.Add(segment)) onNew = true;
            }
            if (onNew && !copied && GC.CollectionCount(0) == collections) { bytes += frame; measured++; }
        }
        Assert.True(measured >= 2, $"spent splats were laid on segments new to them in {measured} frames");
        Assert.Equal(0, bytes);
    }

    [Theory]
    [InlineData(60)]
    [InlineData(10)]
    [InlineData(240)]
    public void Splats_on_the_finish_platform_are_laid_again_on_the_next_tower_not_copied_anew(int fps)
    {
        using var f = new PlayFixture(Clear(12));
        f.G.Host.FrameSeconds = 1.0 / fps;
        f.Press();
        Assert.True(f.RunUntil(() => f.Game.m_finished, 4.0));
        f.Release();
        f.Run(3.0); // bouncing on the platform, painting it
        var finish = f.Builder.m_objCore!.Transform.GetChild(f.Builder.m_objCore.Transform.ChildCount - 1).GameObject;
        var onFinish = new List<InqDot>();
        finish.GetComponentsInChildren(onFinish, includeInactive: true);
        Assert.NotEmpty(onFinish);

        f.Game.Restart(); // the next tower: the finish platform is destroyed
        Assert.True(finish.IsDestroyed);
        Assert.All(onFinish, d => Assert.False(d.IsDestroyed || d.GameObject.ActiveInHierarchy, "waits, switched off, to be laid again"));

        // The ball paints the new tower with those splats, each fresh, on a segment beneath it.
        var laid = new List<InqDot>();
        Assert.True(f.RunUntil(() =>
        {
            laid.Clear();
            foreach (var root in f.App.Scene.Roots) root.GetComponentsInChildren(laid);
            return laid.Count > 0;
        }, 3.0));
        foreach (var dot in laid)
        {
            Assert.Contains(dot, onFinish);
            Assert.True(dot.m_time < 0.01f + f.G.Host.FrameSeconds, $"a fresh life ({dot.m_time} s old)");
            Assert.InRange(dot.m_lifeTime, 15f, 25f);
            Assert.True(dot.GetComponent<Quenzel.Engine.Rendering.MeshRenderer>()!.Material.Color.A > 0.95f);
            Assert.True(dot.GetComponent<Quenzel.Engine.Rendering.Decal>()!.Projected);
            Assert.NotNull(dot.Transform.Parent!.GameObject.GetComponent<FigurePart>());
        }
    }

    [Fact]
    public void A_dead_ball_breaks_nothing()
    {
        using var f = new PlayFixture(Clear(40));
        f.Ball.m_killed = true;
        f.Press();
        f.Run(0.3);
        Assert.Equal(0, f.Game.m_numKilled);
    }

    [Fact]
    public void Two_wall_strikes_in_quick_succession_give_one_pulse_and_one_sound()
    {
        using var f = new PlayFixture(Clear(40));
        var ring = f.Rings()[3];
        var sounds = new List<AudioCommand>();
        f.App.Audio.Drain(sounds);
        sounds.Clear();
        var scale = ring.Transform.LocalScale;
        ring.ScaleEffect();
        f.Run(0.1);
        ring.ScaleEffect();
        f.App.Audio.Drain(sounds);
        Assert.Single(sounds, s => s.Source.Name == "ball_brick");
        f.Run(0.2);
        Assert.Equal(scale, ring.Transform.LocalScale); // swelled and came back exactly
        Assert.False(ring.GetComponent<EffectProc>()!.HasEffects());
    }

    [Fact]
    public void A_later_pulse_swells_from_the_ring_as_it_is_then_and_comes_back_to_it()
    {
        using var f = new PlayFixture(Clear(40));
        var ring = f.Rings()[3];
        var fx = ring.GetComponent<EffectProc>()!;
        foreach (float g in new[] { 1f, 0.9f, 1.1f })
        {
            var scale = new Vector3(g, g, g);
            ring.Transform.LocalScale = scale;
            ring.ScaleEffect();
            f.Run(0.1);
            Assert.InRange(ring.Transform.LocalScale.X, 1.15f * g, 1.2f * g + 1e-4f);
            Assert.Equal(g, ring.Transform.LocalScale.Y, 4);
            f.Run(0.2);
            Assert.Equal(scale, ring.Transform.LocalScale);
            Assert.False(fx.HasEffects());
        }
    }

    [Theory]
    [InlineData(10)]
    [InlineData(60)]
    [InlineData(240)]
    public void A_rings_first_pulse_allocates_nothing_and_swells_as_a_later_one(int fps)
    {
        using var f = new PlayFixture(Clear(40));
        f.G.Host.FrameSeconds = 1.0 / fps;
        // One pulse first: its code and its sound run once.
        f.Rings()[0].ScaleEffect();
        f.Run(0.5);
        for (int k = 1; k <= 4; k++)
        {
            var ring = f.Rings()[k];
            var scale = ring.Transform.LocalScale;
            long before = GC.GetAllocatedBytesForCurrentThread();
            ring.ScaleEffect();
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            // It swells to 1.2 across and comes back exactly, at any frame rate.
            float widest = 0;
            for (double t = 0; t < 0.6; t += f.G.Host.FrameSeconds)
            {
                f.G.Host.Step();
                widest = MathF.Max(widest, ring.Transform.LocalScale.X);
                Assert.Equal(scale.Y, ring.Transform.LocalScale.Y, 4);
            }
            Assert.InRange(widest, 1.1f * scale.X, 1.2f * scale.X + 1e-4f);
            Assert.Equal(scale, ring.Transform.LocalScale);
            Assert.False(ring.GetComponent<EffectProc>()!.HasEffects());
        }
    }

    [Fact]
    public void A_burning_ball_loses_its_fire_on_the_finish()
    {
        using var f = new PlayFixture(Clear(12));
        f.Fire.m_fireSpeed = 0.01f; // keep the meter burning through the fall
        f.Fire.m_fire = true;
        f.Fire.m_fireFill = 1f;
        f.Press();
        Assert.True(f.RunUntil(() => f.Game.m_numKilled >= 1, 1));
        Assert.True(f.Ball.IsFireMode); // the first ring broken under a burning meter lights the ball
        // The burning ball passes into the platform as a trigger: the platform puts it out while the
        // meter still burns, and the now solid ball then lands.
        Assert.True(f.RunUntil(() => !f.Ball.IsFireMode, 3));
        Assert.True(f.Fire.m_fire);
        Assert.False(f.Game.m_finished);
        Assert.False(f.Ball.GetComponent<Quenzel.Engine.Physics.Collider>()!.IsTrigger);
        Assert.True(f.RunUntil(() => f.Game.m_finished, 1));
    }
}
