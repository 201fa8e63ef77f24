using System.Numerics;
using System.Text;
using Quenzel.Audio;
using Quenzel.Engine;
using Quenzel.Engine.Physics;
using Quenzel.Engine.Rendering;
using Quenzel.Fx;
using Quenzel.Platform;
using Quenzel.Tests.Support;
using Quenzel.Tower;

namespace Quenzel.Tests.Tower;

/// <summary>Rings used again: a reused ring is the ring a fresh copy would have been, in the real play scene.</summary>
public class RingPoolTests
{
    private static RoadSettings Walled(int length) => new() { length = length, startEmpty = 2, fillMain = 40, sectorFill = 70, sectorLenMin = 3, sectorLenMax = 9, sectorLenRandom = 4 };

    /// <summary>Everything of a ring that can be seen, touched or counted on, segment by segment.</summary>
    private static string Describe(Transform ring)
    {
        var sb = new StringBuilder();
        var go = ring.GameObject;
        sb.Append($"{go.Name} on {go.ActiveSelf} layer {go.Layer} {go.Tag} at {ring.LocalPosition} turn {ring.LocalRotation} scale {ring.LocalScale}");
        if (go.GetComponent<FinishLine>() != null) return sb.Append(" finish").ToString();
        var f = go.GetComponent<Figure>()!;
        var fx = go.GetComponent<EffectProc>();
        sb.Append($" colours {f.m_c1} {f.m_c2} killed {f.IsKilled} parts {f.m_numParts}/{f.m_parts.Count} effects {fx?.HasEffects()} enabled {string.Join(",", go.Components.Select(c => c.Enabled))}");
        Material? brick = null;
        for (int i = 0; i < ring.ChildCount; i++)
        {
            var seg = ring.GetChild(i).GameObject;
            var part = seg.GetComponent<FigurePart>();
            var mr = seg.GetComponent<MeshRenderer>()!;
            var col = seg.GetComponent<Collider>()!;
            var body = seg.GetComponent<Rigidbody>()!;
            var mat = mr.SharedMaterial!;
            if (part?.IsWall() == false) brick ??= mat;
            sb.Append($" | {seg.Name} on {seg.ActiveSelf} layer {seg.Layer} {seg.Tag} in ring {ReferenceEquals(f.m_parts[i], part)} children");
            // Splats the ball laid on it, with their age: one from an earlier life would show.
            for (int c = 0; c < seg.Transform.ChildCount; c++)
            {
                var child = seg.Transform.GetChild(c).GameObject;
                sb.Append($" {child.Name} {child.ActiveSelf} {child.GetComponent<InqDot>()?.m_time:0.000}");
            }
            sb.Append($" at {seg.Transform.LocalPosition} turn {seg.Transform.LocalRotation} scale {seg.Transform.LocalScale}");
            sb.Append($" wall {part?.IsWall()} collider {col.Enabled} trigger {col.IsTrigger} {col.Center} points {(col as ConvexCollider)?.Points.Length}");
            sb.Append($" body {body.Enabled} {body.Constraints} gravity {body.UseGravity} kinematic {body.IsKinematic} mass {body.Mass} v {body.Velocity} w {body.AngularVelocity}");
            sb.Append($" damping {body.LinearDamping} {body.AngularDamping} spin cap {body.MaxAngularVelocity} ccd {body.ContinuousCollision}");
            sb.Append($" mesh {mr.Mesh?.Name} {mr.Enabled} material {mat.Name} {mat.Shader} {mat.Color} {mat.Texture?.Name} brick {ReferenceEquals(mat, brick)}");
            if (mat.HasColor(FigurePart.PatternProperty)) sb.Append($" stripes {mat.GetColor(FigurePart.PatternProperty)}");
        }
        return sb.ToString();
    }

    private static int Splats(PlayFixture f)
    {
        var list = new List<InqDot>();
        foreach (var root in f.App.Scene.Roots) root.GetComponentsInChildren(list, includeInactive: true);
        return list.Count(d => d.GameObject.ActiveInHierarchy);
    }

    private static List<string> Describe(PlayFixture f)
    {
        var core = f.Builder.m_objCore!.Transform;
        return Enumerable.Range(0, core.ChildCount).Select(i => Describe(core.GetChild(i))).ToList();
    }

    /// <summary>Opens every ring of the tower, so that both towers are wholly made.</summary>
    private static void OpenAll(PlayFixture f)
    {
        while (f.Builder.WaitingRings > 0) f.Builder.UpdateVisible();
        for (int i = 0; i < 200; i++) f.Builder.UpdateVisible();
    }

    [Theory]
    [InlineData(1, 1, 0)] // each level takes another ring template, of eight to ten segments
    [InlineData(3, 3, 0)]
    [InlineData(5, 5, 0)]
    // The next level's template not played yet: the spare copies of others made over as its rings
    // (ten segments as eight with two kept aside, nine as eight, eight and ten as nine).
    [InlineData(1, 5, 0)]
    [InlineData(2, 3, 0)]
    [InlineData(5, 7, 0)]
    // The new tower's first rings made ahead while the old one stands, as a window over a stopped run does them.
    [InlineData(1, 1, 1)]
    [InlineData(1, 5, 5)]
    [InlineData(3, 4, 3)] // made for a level that is not built: they go back, and the build makes its own
    public void A_tower_of_reused_rings_is_the_tower_a_fresh_build_makes(int level, int nextLevel, int preparedFor)
    {
        using var pooled = new PlayFixture(Walled(70));
        using var fresh = new PlayFixture(Walled(70));
        fresh.Builder.MakeEveryRingAtBuild = true;
        var debris = new List<GameObject>();
        foreach (var f in new[] { pooled, fresh })
        {
            using var current = f.App.MakeCurrent(); // the game's singletons are the current app's
            f.Stats.level = level;
            f.Game.Restart();
            f.Run(1.0); // the ball bounces and paints the top ring
            Assert.True(f.Rings()[0].m_parts.Any(p => p.Transform.ChildCount > 0), "a splat lies on the top ring");
            // A life in play: rings broken into debris that flies, spins and leaves its layer and
            // collisions behind, one struck into a swell as it broke, the ball fallen onto the next.
            f.Rings()[3].ScaleEffect();
            for (int k = 0; k < 12; k++)
            {
                if (f == pooled) debris.AddRange(f.Rings()[k].m_parts.Select(p => p.GameObject));
                f.Rings()[k].KillMe();
            }
            f.Run(Figure.DebrisLifetime + 0.5); // the debris' life is over: the pool has them back
            // Something left under an unbroken ring's shell goes with the tower, as it would with the ring destroyed.
            var stray = f.App.CreateObject("stray", f.Rings()[5].Transform);
            if (f == pooled && preparedFor > 0)
                Assert.True(f.Builder.Prepare(preparedFor, SkinMan.Instance.GetSkin(preparedFor), ShapeMan.Instance.GetShape(preparedFor)));
            f.Stats.level = nextLevel;
            f.Game.Restart();
            if (f == pooled) Assert.Equal(preparedFor == nextLevel ? RoadBuilder.RingsOpenAtBuild : 0, f.Builder.RingsFromPrepared);
            Assert.Equal(0, f.Builder.PreparedRings);
            Assert.True(stray.IsDestroyed, "what lay under a ring left with the old tower");
            f.Run(0.5);
        }
        Assert.All(fresh.Rings(), r => Assert.Equal(0, r.Life));
        Assert.Equal(fresh.App.Random.State, pooled.App.Random.State);
        using var now = pooled.App.MakeCurrent();
        int madeInPlay = pooled.Rings().Count; // the window and the rings ahead
        OpenAll(pooled);
        using (fresh.App.MakeCurrent()) OpenAll(fresh);
        // Every segment that was debris is in the new tower again (a tower of another template is
        // made of spare copies, not one fresh), and the tower is the fresh one.
        var inTower = pooled.Rings().SelectMany(r => r.m_parts).Select(p => p.GameObject).ToHashSet();
        if (level == nextLevel) Assert.All(debris, d => Assert.Contains(d, inTower));
        else Assert.All(pooled.Rings().Take(madeInPlay), r => Assert.True(r.Life > 0, "a ring of the new template was copied fresh"));
        Assert.True(pooled.Rings().Count(r => r.Life > 0) >= 12, "the pooled tower is made of reused rings");
        Assert.Equal(Describe(fresh), Describe(pooled));
        Assert.Contains(Describe(pooled), d => d.Contains("wall True"));
        var shapes = ShapeMan.Instance;
        Assert.Equal(level == nextLevel, ReferenceEquals(shapes.GetShape(level), shapes.GetShape(nextLevel)));
        // Nothing of the debris' life lingers in play: the splats laid on it left with it (a pooled
        // one waits switched off, to be laid again).
        Assert.Equal(Splats(fresh), Splats(pooled));
    }

    /// <summary>
    /// Quiet frames make copies ahead, with segments for any template; a streak then breaking ring
    /// after ring takes them where it would copy new rings, and the tower they make is the one fresh
    /// copies make, in a level of the same template and in one of another.
    /// </summary>
    [Theory]
    [InlineData(10, 1)]
    [InlineData(60, 1)]
    [InlineData(240, 1)]
    [InlineData(60, 3)] // ten-segment rings made from copies made ahead for an eight-segment template
    public void Copies_made_ahead_in_quiet_frames_serve_a_streak_as_fresh_copies_would(int fps, int nextLevel)
    {
        using var pooled = new PlayFixture(Walled(90));
        using var fresh = new PlayFixture(Walled(90));
        foreach (var f in new[] { pooled, fresh })
        {
            using var current = f.App.MakeCurrent();
            f.Builder.MakeEveryRingAtBuild = f == fresh;
            f.G.Host.FrameSeconds = 1.0 / fps;
            f.Run(RingPool.CopiesMadeAhead / (double)Math.Min(fps, 60) + 1); // more quiet frames than copies to make
            if (f == pooled) Assert.Equal(RingPool.CopiesMadeAhead, f.Builder.Pool!.Copies);
            // Each builds its tower anew, the fresh one of fresh copies only.
            f.Stats.level = nextLevel;
            f.Game.Restart();
            f.Run(0.5);
            // A streak: a ring broken every frame, each opening the next, with its debris still flying.
            for (int k = 0; k < 45; k++)
            {
                var top = f.Rings().First(r => !r.IsKilled && r.GameObject.ActiveSelf);
                top._TriggerEnter(top.m_parts[0], Vector3.Zero);
                f.G.Host.Step();
            }
            f.Run(0.2);
        }
        Assert.Equal(fresh.App.Random.State, pooled.App.Random.State);
        using (pooled.App.MakeCurrent()) // the fixture's game is the current app's
        {
            var made = pooled.Rings().Where(r => !r.IsKilled).ToList();
            Assert.True(made.Count >= 30, "the streak left too few rings to compare");
            Assert.All(made, r => Assert.True(r.Life > 0, "a ring of the streak was copied fresh"));
            Assert.Equal(RingPool.CopiesMadeAhead, pooled.Builder.Pool!.Copies);
            OpenAll(pooled);
        }
        using (fresh.App.MakeCurrent())
        {
            Assert.All(fresh.Rings().Where(r => !r.IsKilled), r => Assert.Equal(0, r.Life));
            OpenAll(fresh);
        }
        Assert.Equal(Describe(fresh), Describe(pooled));
    }

    /// <summary>
    /// What a full pool's play needs is made a little in each quiet frame. After them (and the
    /// game's first few breaks), a level of a template not played yet or the same one again, its
    /// window opened over frames, and a fast streak that keeps more debris flying than a build makes
    /// physics records for allocate nothing in any frame after the build: not a body record, not a
    /// copy of a hull, not a sound copy, not a list's growth.
    /// </summary>
    [Theory]
    [InlineData(10, 0)]
    [InlineData(60, 0)]
    [InlineData(240, 0)]
    [InlineData(10, 1)] // each level takes another ring template
    [InlineData(60, 1)]
    [InlineData(240, 1)]
    public void After_the_quiet_frames_a_new_level_and_a_long_streak_allocate_nothing(int fps, int levelsOn)
    {
        // A first game in an app of its own runs every path once, so the measured game sees no
        // code run for the first time; its own pools are its own.
        Play(measure: false);
        var (bytes, mostBodies) = Play(measure: true);
        Assert.True(mostBodies > 2 * RoadBuilder.VisibleRings * RoadBuilder.MaxParts, $"the streak kept only {mostBodies} bodies at once");
        Assert.Equal(0, bytes);

        (long Bytes, int MostBodies) Play(bool measure)
        {
            // No ad network: a card shown stops the game, no steady frame.
            using var f = new PlayFixture(Walled(200), options: new GameOptions { Ads = AdMode.None });
            using var current = f.App.MakeCurrent();
            f.G.Host.FrameSeconds = 1.0 / fps;
            var pool = f.Builder.Pool!;
            var sounds = f.App.Services.Get<SoundsMan>()!;
            // The tower's play only: the ball, switched off, lays no splats and makes no splashes
            // (pools of their own, which grow to the most at once as the ball's path takes them).
            f.Mover.GameObject.SetActive(false);
            // The game's first few breaks, and a level shown once (its number's first drawing):
            // far fewer bodies than a build makes ready. The measured level's template is not played.
            Streak(f, 20);
            f.Stats.level += 2;
            f.Game.Restart();
            f.Run(0.5);
            Streak(f, 1);
            f.Stats.level -= 2;
            f.Game.Restart();
            Assert.True(f.RunUntil(() => pool.MadeAll && sounds.CopiesReady, 3000.0 / fps), "the quiet frames made everything ahead");
            f.Run(Figure.DebrisLifetime + 0.5); // and the first breaks' debris is back
            f.Stats.level += levelsOn;
            f.Game.Restart();
            f.G.Host.Step(); // the rest of the rebuild's frame: its window's components start in it
            long before = GC.GetAllocatedBytesForCurrentThread();
            f.Run(0.5); // the window opens and joins the world over these frames
            int most = Streak(f, 80);
            f.Run(Figure.DebrisLifetime + 0.5); // the debris' life is over: the pool has it back
            return (GC.GetAllocatedBytesForCurrentThread() - before, most);
        }

        // A fast streak: the top ring broken every 0.05 s of game time, whatever the frame rate;
        // the most bodies the world held.
        int Streak(PlayFixture f, int rings)
        {
            var core = f.Builder.m_objCore!.Transform;
            double start = f.App.Clock.TimeAsDouble;
            int most = 0;
            for (int k = 0; k < rings;)
            {
                if (f.App.Clock.TimeAsDouble - start < k * 0.05) { f.G.Host.Step(); continue; }
                k++;
                // The top ring standing, found without allocating.
                for (int i = 0; i < core.ChildCount; i++)
                    if (core.GetChild(i).GameObject is { ActiveSelf: true } go && go.GetComponent<Figure>() is { IsKilled: false } top)
                    {
                        top._TriggerEnter(top.m_parts[0], Vector3.Zero);
                        break;
                    }
                most = Math.Max(most, f.App.Physics.BodyCount);
            }
            return most;
        }
    }

    [Theory]
    [InlineData(10)]
    [InlineData(60)]
    [InlineData(240)]
    public void A_broken_pooled_ring_leaves_when_a_destroyed_one_did_and_plays_again_when_reused(int fps)
    {
        using var f = new PlayFixture(Walled(60));
        f.G.Host.FrameSeconds = 1.0 / fps;
        f.Run(1.5); // the ball has bounced on the top ring and painted it
        var ring = f.Rings()[0];
        Assert.NotNull(ring.Copy);
        var splats = ring.m_parts.SelectMany(p => Enumerable.Range(0, p.Transform.ChildCount).Select(i => p.Transform.GetChild(i).GameObject)).ToList();
        Assert.NotEmpty(splats);
        var segments = ring.m_parts.Select(p => p.GameObject).ToList();
        var broke = f.App.Clock.TimeAsDouble;
        ring.KillMe();
        var core = f.Builder.m_objCore!.Transform;
        double Since() => f.App.Clock.TimeAsDouble - broke;

        // The debris flies and spins in the world, off the tower, as before.
        f.RunUntil(() => Since() >= 0.5, 1);
        Assert.All(segments, s => Assert.True(s.ActiveInHierarchy && s.Transform.Parent == f.Road.Transform));
        // The empty shell stays in the tower for a second, then leaves it.
        f.RunUntil(() => Since() >= Figure.ShellLifetime - 1.5 / fps, 2);
        Assert.Same(core, ring.Transform.Parent);
        f.RunUntil(() => Since() >= Figure.ShellLifetime + 0.5 / fps, 2);
        Assert.NotSame(core, ring.Transform.Parent);
        Assert.False(ring.GameObject.ActiveInHierarchy);
        // The debris shows until its life is over, then is out of play and out of physics, the splats laid on it gone from sight.
        f.RunUntil(() => Since() >= Figure.DebrisLifetime - 1.5 / fps, 4);
        Assert.All(segments, s => Assert.True(s.ActiveInHierarchy));
        int bodies = f.App.Physics.BodyCount;
        f.RunUntil(() => Since() >= Figure.DebrisLifetime + 0.5 / fps, 4);
        Assert.All(segments, s => Assert.False(s.ActiveInHierarchy));
        Assert.All(splats, s => Assert.False(s.ActiveInHierarchy || segments.Contains(s.Transform.Parent?.GameObject!)));
        Assert.Equal(bodies - segments.Count, f.App.Physics.BodyCount);

        // Spare from the frame after its return: the next build's first ring is this one again, and plays.
        f.G.Host.Step();
        f.Game.Restart();
        f.G.Host.FrameSeconds = 1.0 / 60;
        f.G.Host.Step();
        Assert.Same(ring, f.Rings()[0]);
        Assert.Equal(1, ring.Life);
        Assert.False(ring.IsKilled);
        Assert.Equal(segments, ring.m_parts.Select(p => p.GameObject));
        Assert.All(segments, s => Assert.True(s.ActiveInHierarchy && s.Transform.Parent == ring.Transform));
        // The ball paints it again with the splats that lay on its debris, not with new ones.
        Assert.True(f.RunUntil(() => ring.m_parts.Any(p => p.Transform.ChildCount > 0), 2), "the ball paints the reused ring");
        var laid = ring.m_parts.Where(p => p.Transform.ChildCount > 0).Select(p => p.Transform.GetChild(0).GameObject).First();
        Assert.Contains(laid, splats);
        Assert.True(laid.ActiveInHierarchy);
        f.Press();
        Assert.True(f.RunUntil(() => ring.IsKilled, 2), "the ball driven down breaks the reused ring");
    }

    /// <summary>
    /// The splats laid on broken rings wait, switched off, under the pool's holder once the debris
    /// is back, to be laid again: more than ever waited there before come back in one frame, and
    /// that frame makes nothing.
    /// </summary>
    [Theory]
    [InlineData(10)]
    [InlineData(60)]
    [InlineData(240)]
    public void Many_splats_retired_at_once_from_returning_debris_allocate_nothing(int fps)
    {
        const int Laid = 40;
        // A first game in an app of its own runs the paths once; its holder is its own.
        Play(measure: false);
        Assert.Equal(0, Play(measure: true));

        long Play(bool measure)
        {
            using var f = new PlayFixture(Walled(60), options: new GameOptions { Ads = AdMode.None });
            using var current = f.App.MakeCurrent();
            f.G.Host.FrameSeconds = 1.0 / fps;
            var inq = f.Ball.GetComponentInChildren<Inq>()!;
            var pool = f.Builder.Pool!;
            // The ball held still: the only splats laid are the test's, as a bounce lays them.
            f.Mover.Enabled = false;
            Assert.True(f.RunUntil(() => inq.Splats >= Inq.SplatsMadeAhead && pool.MadeAll, 3000.0 / fps), "the quiet frames made everything ahead");
            // A first round of two splats on two broken rings: the return's code runs once in this app too.
            Round(2);
            int waiting = pool.SplatHolder.ChildCount;
            Assert.True(waiting < Laid, $"{waiting} splats waited before");
            long bytes = Round(Laid);
            // Every splat laid is back under the holder, switched off (those that waited were laid
            // again first), and the next splat laid is one of them.
            Assert.Equal(Laid, pool.SplatHolder.ChildCount);
            Assert.All(Enumerable.Range(0, pool.SplatHolder.ChildCount), i => Assert.False(pool.SplatHolder.GetChild(i).GameObject.ActiveSelf));
            Assert.Same(pool.SplatHolder, inq.TakeSpare()!.Transform.Parent);
            return measure ? bytes : 0;

            // Splats laid on the segment under the ball, as its bounces lay them there; its ring
            // broken, and its debris' life run out.
            // The bytes of the frames about the debris' return.
            long Round(int splats)
            {
                Assert.True(f.App.Physics.Raycast(inq.Transform.Position, -Vector3.UnitY, 2f, out var below, ~(1 << Quenzel.GameLayers.Ball), hitTriggers: true), "a segment under the ball");
                var segment = below.Collider.Transform;
                var ring = segment.Parent!.GameObject.GetComponent<Figure>()!;
                // Room on the segments themselves is not what this measures.
                foreach (var part in ring.m_parts) part.Transform.ReserveChildren(part.Transform.ChildCount + splats);
                int Lying() => ring.m_parts.Sum(p => Enumerable.Range(0, p.Transform.ChildCount).Count(i => p.Transform.GetChild(i).GameObject is { ActiveSelf: true } go && go.GetComponent<InqDot>() != null));
                int before = Lying();
                for (int k = 0; k < splats; k++)
                    FigurePart.BornInq(inq.GameObject, segment.GameObject, null, f.Ball, Vector3.Zero, forceCreate: true);
                Assert.Equal(before + splats, Lying());
                ring.KillMe();
                f.Run(Figure.DebrisLifetime - 0.25);
                long at = GC.GetAllocatedBytesForCurrentThread();
                f.Run(0.5);
                return GC.GetAllocatedBytesForCurrentThread() - at;
            }
        }
    }

    [Theory]
    [InlineData(0)] // the tower's own template
    [InlineData(1)] // the next level's, not played yet: its first ring is a spare copy of the tower's made over
    [InlineData(4)]
    public void A_ring_made_again_from_the_pool_allocates_nothing(int levelsOn)
    {
        using var f = new PlayFixture(Walled(60));
        var pool = f.Builder.Pool!;
        var template = ShapeMan.Instance.GetShape(f.Stats.level + levelsOn);
        Assert.Equal(levelsOn == 0, ReferenceEquals(template, f.Rings()[0].Copy!.Template));
        // Rings of the tower broken and back, so the pool holds spare copies of its template only.
        for (int k = 0; k < 4; k++) f.Rings()[k].KillMe();
        f.Run(Figure.DebrisLifetime + 0.1);
        if (levelsOn != 0) Assert.Equal(0, pool.SpareCount(template));
        var core = f.Builder.m_objCore!.Transform;
        var mask = new List<int>(new int[RoadBuilder.MaxParts]) { [1] = 1, [4] = 1 };
        var brick = new Color(0.2f, 0.5f, 0.9f);
        var wall = f.Ring(10).m_c2; // a wall colour the tower has
        var lives = new List<int>(); // the life each ring was in when made: 0 for a fresh copy
        // Each round: one ring made from the pool as a ring made ahead is, then broken, and back after its debris' life.
        long Round()
        {
            f.G.Host.Step();
            long before = GC.GetAllocatedBytesForCurrentThread();
            var ring = pool.Take(template, core);
            ring.SetMask(mask, brick, wall);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            lives.Add(ring.Life);
            Assert.Equal(template.GetComponent<Figure>()!.m_numParts, ring.m_parts.Count);
            ring.GameObject.SetActive(true);
            ring.KillMe();
            f.Run(Figure.DebrisLifetime + 0.1);
            return bytes;
        }
        Round(); // the code on this path runs for the first time
        Round();
        var reused = new List<long> { Round(), Round(), Round() };
        Assert.All(reused, b => Assert.Equal(0, b));
        // Not one ring of the template was copied fresh: each round took a spare copy.
        Assert.DoesNotContain(0, lives);
    }

    [Fact]
    public void Two_apps_side_by_side_keep_pools_of_their_own()
    {
        using var a = new PlayFixture(Walled(60));
        using var b = new PlayFixture(Walled(60));
        // The fixtures reach the game through the current app: each is asked while its own is.
        RoadBuilder Builder(PlayFixture f) { using (f.App.MakeCurrent()) return f.Builder; }
        var builderA = Builder(a);
        var builderB = Builder(b);
        Assert.NotSame(builderA, builderB);
        var template = TowerRings.Of(builderA)[0].Copy!.Template;
        using (a.App.MakeCurrent())
        {
            foreach (var r in TowerRings.Of(builderA).Take(8)) r.KillMe();
            a.Run(Figure.DebrisLifetime + 0.2);
        }
        var poolA = builderA.Pool!;
        var theirs = new HashSet<GameObject>(TowerRings.Of(builderA).Select(r => r.GameObject));
        for (int i = 0; i < poolA.Holder.ChildCount; i++) theirs.Add(poolA.Holder.GetChild(i).GameObject);
        int spare = poolA.SpareCount(template);
        Assert.True(spare >= 8, $"app a has its broken rings back ({spare})");
        using (b.App.MakeCurrent())
        {
            b.Game.Restart();
            b.Run(0.2);
        }
        Assert.NotSame(poolA, builderB.Pool);
        Assert.All(TowerRings.Of(builderB), r => Assert.DoesNotContain(r.GameObject, theirs));
        Assert.All(TowerRings.Of(builderB), r => Assert.Same(b.App, r.App));
        Assert.Equal(spare, poolA.SpareCount(template));
    }

    [Fact]
    public void A_ring_warmed_by_the_fire_is_not_warm_in_its_next_life()
    {
        using var f = new PlayFixture(Walled(60));
        using var current = f.App.MakeCurrent();
        var fx = f.Game.m_breakFx!;
        var top = f.Rings()[0];
        var next = f.Rings()[1];
        fx.Play(top, top.Transform.Position, pitch: 1.5f, burning: true);
        Assert.Same(next, fx.WarmRing);
        // The tower is rebuilt while the ball still burns (a finish on fire): the warm ring goes back
        // to the pool and is used again in the next tower, where nothing has warmed it.
        f.Fire.m_fire = true;
        f.Fire.m_fireFill = 1f;
        f.Game.Restart();
        f.G.Host.Step();
        f.Game.Restart();
        Assert.True(f.Fire.m_fire);
        Assert.Contains(next, f.Rings());
        Assert.Equal(1, next.Life);
        Assert.Null(fx.WarmRing);
    }
}
