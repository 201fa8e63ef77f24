/*
 * Exercises RoadBuilder in a headless host: which settings a level gets, how wall masks keep a way
 * through, and how rings are stacked, opened and replaced. Most tests make a TowerFixture, call
 * Build for a level, then read the rings back in stack order and compare places, colours and
 * walls. A build leaves part of its 30-ring window to later frames, so the order of Host.Step,
 * OpenWindow and UpdateVisible calls decides how many rings exist at an assertion. Several tests
 * watch the state of the app's shared random generator, because an extra draw would change what
 * comes after it.
 */
using System.Numerics;
using Quenzel.Engine;
using Quenzel.Tests.Support;
using Quenzel.Tower;

namespace Quenzel.Tests.Tower;

public class RoadBuilderTests
{
    /// <summary>
    /// Entry i gets length + i, so entries can be told apart by length: Entries(3) gives 40, 41, 42
    /// and Entries(2, 10) gives 10, 11.
    /// </summary>
    private static List<RoadSettings> Entries(int n, int length = 40) =>
        Enumerable.Range(0, n).Select(i => new RoadSettings { length = length + i }).ToList();

    /// <summary>
    /// Within the main list the index is level / 2 rounded down, so three entries last through
    /// level 5. From level 6 the loop index is (level - 6) % 2 and the length is 100 + 2 * (level -
    /// 6): level 8 gives entry 0 with 104, and level 56 reaches 200 exactly.
    /// </summary>
    [Theory]
    [InlineData(1, "main", 0, 40)]
    [InlineData(2, "main", 1, 41)]
    [InlineData(3, "main", 1, 41)]
    [InlineData(5, "main", 2, 42)]
    [InlineData(6, "loop", 0, 100)]  // level 2S: the loop starts at 100 rings
    [InlineData(7, "loop", 1, 102)]
    [InlineData(8, "loop", 0, 104)]
    [InlineData(56, "loop", 0, 200)] // level 2S + 50: capped at 200
    [InlineData(90, "loop", 0, 200)]
    public void Settings_are_chosen_by_pairs_of_levels_then_cycle_the_loop_with_growing_length(int level, string list, int index, int length)
    {
        using var t = new TowerFixture(Entries(3), Entries(2, 10));
        var s = t.Builder.GetSettings(level);
        var expected = list == "main" ? t.Builder.m_settings[index] : t.Builder.m_seetingsLoop[index];
        // The entry itself comes back, not a copy. For a loop level the grown length is therefore
        // written into the list's own object, which was created here with 10 or 11.
        Assert.Same(expected, s);
        Assert.Equal(length, s.length);
    }

    [Theory]
    [InlineData(0, "main", 0)]
    [InlineData(2, "main", 2)]
    [InlineData(3, "loop", 0)]
    [InlineData(4, "loop", 1)]
    public void A_fixed_choice_picks_that_entry_without_touching_its_length(int select, string list, int index)
    {
        using var t = new TowerFixture(Entries(3), Entries(2, 10));
        // The choice counts through the main list and on into the loop, so with three main entries
        // 3 means loop entry 0. Level 77 alone would pick from the loop and stretch the length to
        // 200; the unchanged 10 or 11 below shows that the level is ignored.
        t.Builder.m_selectLevel = select;
        var s = t.Builder.GetSettings(77);
        Assert.Same(list == "main" ? t.Builder.m_settings[index] : t.Builder.m_seetingsLoop[index], s);
        Assert.Equal(list == "main" ? 40 + index : 10 + index, s.length);
    }

    [Fact]
    public void A_build_stacks_turned_rings_with_thirty_live_then_the_finish_and_the_column()
    {
        using var t = new TowerFixture([new RoadSettings { length = 45 }]);
        int n = t.Build(1);
        Assert.Equal(45, n);
        // The build opens the rings a screen shows; the rest of the window opens a few a frame from
        // the next frame on, then rings ahead are made switched off, one a frame; the others wait.
        const int ahead = RoadBuilder.RingsMadeAhead, atBuild = RoadBuilder.RingsOpenAtBuild, perFrame = RoadBuilder.RingsOpenedPerFrame;
        var made = t.Rings();
        Assert.Equal(atBuild, made.Count);
        Assert.All(made, r => Assert.True(r.GameObject.ActiveSelf));
        // WindowShort is the number of rings the 30-ring window still lacks.
        Assert.Equal(30 - atBuild, t.Builder.WindowShort);
        // The variable open is the count expected after each frame. The bound runs one step past
        // 30 so that a last, partial step is checked too: with 12 at the build and 5 a frame, the
        // expected counts would be 17, 22, 27 and 30.
        for (int open = atBuild + perFrame; open < 30 + perFrame; open += perFrame)
        {
            t.Host.Step();
            made = t.Rings();
            Assert.Equal(Math.Min(open, 30), made.Count);
            Assert.All(made, r => Assert.True(r.GameObject.ActiveSelf));
        }
        Assert.Equal(0, t.Builder.WindowShort);
        // One ring is made per frame, so the two spare frames show that making stops once enough
        // rings lie ahead.
        t.Host.Step(ahead + 2);
        made = t.Rings();
        Assert.Equal(30 + ahead, made.Count);
        // Rings made ahead come after the open ones in the stack and stay switched off until the
        // window reaches them.
        for (int k = 0; k < made.Count; k++) Assert.Equal(k < 30, made[k].GameObject.ActiveSelf);
        Assert.Equal(15 - ahead, t.Builder.WaitingRings);
        // No frame passes between these calls, so UpdateVisible has to make a waiting ring itself
        // when none is left ready. Fifteen calls open the 45 - 30 rings below the window.
        for (int i = 0; i < 15; i++) t.Builder.UpdateVisible();
        Assert.Equal(0, t.Builder.WaitingRings);
        var rings = t.Rings();
        Assert.Equal(45, rings.Count);
        for (int k = 0; k < rings.Count; k++)
        {
            var tr = rings[k].Transform;
            Assert.Equal(-0.28f * k, tr.LocalPosition.Y, 4);
            // Each ring is turned 2 radians further than the one above it, about 115 degrees.
            var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 2f * k);
            // A quaternion and its negative are the same rotation, so the sign of the dot product
            // is dropped. A value of 0.9999 allows about 1.6 degrees of error.
            Assert.True(MathF.Abs(Quaternion.Dot(expected, tr.LocalRotation)) > 0.9999f, $"ring {k} turn");
            Assert.InRange(tr.LocalScale.X, 0.9f, 1.1f);
            Assert.True(rings[k].GameObject.ActiveSelf);
            Assert.Equal(8, tr.ChildCount);
        }
        var core = t.Builder.m_objCore!.Transform;
        // The builder keeps the finish as the last child of the core, behind the rings, and other
        // tests here find it the same way.
        var finish = core.GetChild(core.ChildCount - 1);
        Assert.NotNull(finish.GameObject.GetComponent<FinishLine>());
        Assert.True(finish.GameObject.ActiveSelf);
        // The finish takes the slot after the last ring: rings 0 to 44 end at -12.32 and the
        // finish lies at -12.6.
        Assert.Equal(-0.28f * 45, finish.LocalPosition.Y, 3);
        // The column is reckoned as the 45 rings plus four more spacings, 13.72 in all. Its centre
        // is half of that below a top at three spacings, so at 0.84 - 6.86 = -6.02.
        float h = 0.28f * 49;
        Assert.Equal(new Vector3(1, h / 2, 1), t.Builder.m_objCylinder!.Transform.LocalScale);
        Assert.Equal(3 * 0.28f - h / 2, t.Builder.m_objCylinder.Transform.LocalPosition.Y, 4);
        // 60 % white, 40 % ball colour
        Assert.Equal(new Color(0.6f, 1f, 0.6f, 1f), finish.GameObject.GetComponent<FinishLine>()!.m_topObj!.Material.Color);
    }

    /// <summary>What can be seen or touched of a ring, to compare two towers by.</summary>
    private static string Describe(Transform ring)
    {
        var sb = new System.Text.StringBuilder();
        sb.Append($"{ring.GameObject.Name} active {ring.GameObject.ActiveSelf} at {ring.LocalPosition} turn {ring.LocalRotation} scale {ring.LocalScale}");
        // The finish is described by this method too and need not carry a Figure, so the colours
        // and part count are added when there is one.
        if (ring.GameObject.GetComponent<Figure>() is { } f) sb.Append($" colours {f.m_c1} {f.m_c2} parts {f.m_parts.Count}");
        for (int i = 0; i < ring.ChildCount; i++)
        {
            var seg = ring.GetChild(i);
            var part = seg.GameObject.GetComponent<FigurePart>();
            // A child without a part, renderer or collider leaves its fields blank instead of
            // failing, which lets the finish's children pass through the same loop.
            var mat = seg.GameObject.GetComponent<Quenzel.Engine.Rendering.MeshRenderer>()?.SharedMaterial;
            var col = seg.GameObject.GetComponent<Quenzel.Engine.Physics.Collider>();
            sb.Append($" | {seg.LocalPosition} {seg.LocalRotation} wall {part?.IsWall()} trigger {col?.IsTrigger} {mat?.Name} {mat?.Color}");
            if (mat != null && mat.HasColor(FigurePart.PatternProperty)) sb.Append($" stripes {mat.GetColor(FigurePart.PatternProperty)}");
        }
        return sb.ToString();
    }

    /// <summary>
    /// Child order is part of the comparison: a ring made late but inserted at the wrong place
    /// among its siblings would make the two lists differ.
    /// </summary>
    private static List<string> Describe(TowerFixture t)
    {
        var core = t.Builder.m_objCore!.Transform;
        return Enumerable.Range(0, core.ChildCount).Select(i => Describe(core.GetChild(i))).ToList();
    }

    [Theory]
    [InlineData(3)]  // walls in the window and below it
    [InlineData(32)] // the first walls of the tower wait below the window
    public void A_ring_made_when_the_window_reaches_it_is_the_one_a_whole_build_makes(int startEmpty)
    {
        // With 75 rings, 45 lie below the window, enough for many to be made late. Sector lengths
        // and fills are set so that random draws decide where the walls fall.
        var settings = new RoadSettings { length = 75, startEmpty = startEmpty, fillMain = 40, sectorFill = 70, sectorLenMin = 3, sectorLenMax = 9, sectorLenRandom = 4 };
        using var whole = new TowerFixture([settings]);
        // The second tower gets its own copy, so nothing that one build writes into its settings
        // can reach the other.
        using var waiting = new TowerFixture([settings.Clone()]);
        // Has to be set before Build, which is where the choice between making all rings and
        // leaving some to wait takes effect.
        whole.Builder.MakeEveryRingAtBuild = true;
        whole.Build(1);
        waiting.Build(1);
        // Fills both windows without stepping a frame, so that the towers are compared from the
        // same state: 30 open rings and 45 closed.
        whole.Builder.OpenWindow();
        waiting.Builder.OpenWindow();
        // Both builds draw the same numbers from the shared generator.
        Assert.Equal(whole.App.Random.State, waiting.App.Random.State);
        Assert.Equal(45 - RoadBuilder.RingsMadeAhead, waiting.Builder.WaitingRings); // the first below the window are made ahead
        Assert.Equal(0, whole.Builder.WaitingRings);

        // Opening a ring draws nothing; what the game does between openings changes nothing of them.
        var before = waiting.App.Random.State;
        // This is the first of the 45 openings; the loop below does the other 44.
        waiting.Builder.UpdateVisible();
        Assert.Equal(before, waiting.App.Random.State);
        // A waiting ring must keep the place and turn settled when the tower was built. Changing
        // the offset and the turn step now would show in the descriptions if they were read again
        // at opening.
        waiting.Builder.m_offset = 0.5f;
        waiting.Builder.m_rotateStep = 1f;
        for (int i = 1; i < 45; i++)
        {
            // Moves the shared generator on between openings, as a running game would. A ring that
            // drew its walls or scale from it now would differ from its twin.
            waiting.App.Random.Range(0, 100);
            waiting.Builder.UpdateVisible();
            // Mixing frames in sends rings down both routes, some made ahead and switched on
            // later, others made at the moment of opening.
            if (i % 3 == 0) waiting.Host.Step(); // a frame makes a ring ahead
        }
        // Opens the same 45 rings in the other tower, since the descriptions include whether a
        // ring is active.
        for (int i = 0; i < 45; i++) whole.Builder.UpdateVisible();
        Assert.Equal(Describe(whole), Describe(waiting));
        // Guards the comparison itself: with no wall below the window, equal descriptions would
        // say little about late rings.
        Assert.Contains(Describe(waiting).Skip(30), d => d.Contains("wall True"));
    }

    [Fact]
    public void Rings_are_coloured_along_the_palette_and_the_start_stretch_has_no_walls()
    {
        // Fill values of 100 ask for walls wherever they may stand, so their absence from rings 0
        // to 5 can come only from startEmpty.
        using var t = new TowerFixture([new RoadSettings { length = 20, startEmpty = 6, fillMain = 100, sectorFill = 100 }]);
        t.Build(1);
        var rings = t.Rings();
        Assert.Equal(t.Palette.colObj1, rings[0].m_c1);
        Assert.Equal(t.Palette.colObj2, rings[19].m_c1);
        for (int k = 0; k < 6; k++) Assert.DoesNotContain(rings[k].m_parts, p => p.IsWall());
        // every walled ring keeps at least one way through
        Assert.All(rings, r => Assert.Contains(r.m_parts, p => !p.IsWall()));
        // Without a wall somewhere after the start stretch, the checks above would also pass on a
        // tower that never gets walls.
        Assert.Contains(rings.Skip(6), r => r.m_parts.Any(p => p.IsWall()));
    }

    [Fact]
    public void A_start_stretch_as_long_as_the_tower_is_all_there_is()
    {
        using var t = new TowerFixture([new RoadSettings { length = 10, startEmpty = 14 }]);
        // Build returns the length from the settings, 10, although the longer start stretch has
        // put 14 rings in the tower.
        Assert.Equal(10, t.Build(1));
        var rings = t.Rings();
        Assert.Equal(14, rings.Count);
        Assert.Equal(t.Palette.colObj2, rings[13].m_c1); // the colour parameter is clamped at the bottom colour
    }

    [Theory]
    [InlineData(10, 0.2f, 2)]   // upper half, 10 segments: a lone gap always gets a second
    [InlineData(10, 0.7f, 1)]   // lower half: one way through only
    [InlineData(3, 0.2f, 1)]    // too few segments for a second gap
    public void A_full_mask_keeps_one_gap_or_opens_a_second_in_the_upper_half(int count, float depth, int gaps)
    {
        using var t = new TowerFixture();
        // Ten zeroed slots, reused for all trials, so a call has to overwrite whatever the
        // previous one left. A nonzero slot is a wall and a zero is a gap.
        var mask = new List<int>(new int[10]);
        // The gap positions are random, so the count and the spacing are checked over many draws.
        for (int trial = 0; trial < 200; trial++)
        {
            t.Builder.FillArrayWall(mask, count, 100, depth);
            // Slots from count upward belong to no segment and are left out. The indices come in
            // ascending order, so the difference taken below is positive and 1 would mean
            // neighbours.
            var zeros = Enumerable.Range(0, count).Where(i => mask[i] == 0).ToList();
            Assert.Equal(gaps, zeros.Count);
            if (gaps == 2) Assert.True(zeros[1] - zeros[0] > 1, $"gaps {zeros[0]} and {zeros[1]} are neighbours");
        }
    }

    [Fact]
    public void With_eight_segments_the_second_gap_may_fall_outside_the_ring()
    {
        using var t = new TowerFixture();
        var mask = new List<int>(new int[10]);
        var counts = new HashSet<int>();
        for (int trial = 0; trial < 400; trial++)
        {
            t.Builder.FillArrayWall(mask, 8, 100, 0.1f);
            // Counts slots 0 to 7 of the ten. A second gap placed in a later slot is not seen,
            // which leaves a count of one.
            counts.Add(Enumerable.Range(0, 8).Count(i => mask[i] == 0));
        }
        // Set equality asks for both outcomes to turn up at least once and for no other count,
        // such as 0 for a closed ring.
        Assert.Equal(new HashSet<int> { 1, 2 }, counts);
    }

    [Fact]
    public void Ring_scales_depend_on_the_level_only_and_leave_the_shared_sequence_alone()
    {
        using var t = new TowerFixture([new RoadSettings { length = 40 }]);
        t.Build(3);
        // The numbers are copied out before the next build, which takes these rings out of the
        // tower.
        var first = t.Rings().Select(r => r.Transform.LocalScale.X).ToArray();
        t.Build(3);
        var second = t.Rings().Select(r => r.Transform.LocalScale.X).ToArray();
        Assert.Equal(first, second);
        Assert.True(first.Distinct().Count() > 5, "the scale should vary along the tower");

        var rnd = t.App.Random;
        // The state is saved, one number is drawn, and the state is put back. If GetScale leaves
        // the generator alone, the next draw repeats that number; the wide range makes a chance
        // match very unlikely.
        var kept = rnd.State;
        int a = rnd.Range(0, 1_000_000);
        rnd.State = kept;
        t.Builder.GetScale(5, 40, 9);
        Assert.Equal(a, rnd.Range(0, 1_000_000));
    }

    [Fact]
    public void Each_broken_ring_opens_the_next_closed_one()
    {
        const int ahead = RoadBuilder.RingsMadeAhead;
        using var t = new TowerFixture([new RoadSettings { length = 40 }]);
        t.Build(1);
        t.Builder.OpenWindow();
        // Stands for one broken ring. Ring 30 already exists from the making ahead, so it is
        // switched on and the total stays at 30 + ahead.
        t.Builder.UpdateVisible();
        var rings = t.Rings();
        Assert.Equal(30 + ahead, rings.Count);
        Assert.True(rings[30].GameObject.ActiveSelf);
        Assert.False(rings[31].GameObject.ActiveSelf);
        Assert.Equal(-0.28f * 30, rings[30].Transform.LocalPosition.Y, 4);
        Assert.Equal(8, rings[30].Transform.ChildCount);
        // Of the 10 rings below the window, those made ahead no longer count as waiting. Opening
        // one of them leaves the number as it was.
        Assert.Equal(10 - ahead, t.Builder.WaitingRings);
        var core = t.Builder.m_objCore!.Transform;
        Assert.NotNull(core.GetChild(core.ChildCount - 1).GameObject.GetComponent<FinishLine>()); // the finish stays at the foot
        // A ring switched off in the window opens again before a new one is made.
        rings[5].GameObject.SetActive(false);
        t.Builder.UpdateVisible();
        Assert.True(rings[5].GameObject.ActiveSelf);
        Assert.Equal(10 - ahead, t.Builder.WaitingRings);
        // The frame of a break makes nothing more; a later one makes the next ring ahead, switched off.
        t.Host.Step();
        Assert.Equal(30 + ahead, t.Rings().Count);
        // The window now reaches 31 rings, so one more is due to restore the number ahead: 31 +
        // ahead made and 40 - 31 - ahead still waiting.
        t.Host.Step();
        rings = t.Rings();
        Assert.Equal(31 + ahead, rings.Count);
        Assert.False(rings[30 + ahead].GameObject.ActiveSelf);
        Assert.Equal(-0.28f * (30 + ahead), rings[30 + ahead].Transform.LocalPosition.Y, 4);
        Assert.Equal(8, rings[30 + ahead].Transform.ChildCount);
        Assert.Equal(9 - ahead, t.Builder.WaitingRings);
        t.Host.Step(5);
        Assert.Equal(31 + ahead, t.Rings().Count); // enough made ahead
        // A ring made in a later frame must go in before the finish; appended at the end, it would
        // take the last child's place.
        Assert.NotNull(core.GetChild(core.ChildCount - 1).GameObject.GetComponent<FinishLine>());
    }

    [Fact]
    public void The_top_ring_is_the_first_live_one_that_still_has_segments()
    {
        using var t = new TowerFixture([new RoadSettings { length = 35 }]);
        t.Build(1);
        // The list is taken before any ring is killed, so the indices below keep meaning the
        // original stack order.
        var rings = t.Rings();
        rings[0].KillMe();
        rings[1].KillMe();
        Assert.Equal(rings[2].Transform.Position, t.Builder.TopFigurePos());
        // Each ring is switched on before it is killed, so that the missing segments, and not a
        // closed state, make the search pass it over.
        foreach (var r in rings.Skip(2)) { r.GameObject.SetActive(true); r.KillMe(); }
        var core = t.Builder.m_objCore!.Transform;
        var finish = core.GetChild(core.ChildCount - 1);
        // With no ring left to stand on, the position falls back to the finish.
        Assert.Equal(finish.Position, t.Builder.TopFigurePos());
    }

    /// <summary>
    /// The rows cover three rules: a pass must be able to add rings, the minimum must lie strictly
    /// below the maximum, so 5 and 5 is refused, and the minimum may not be negative.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 1, "a pass can add no ring")]
    [InlineData(5, 5, 3, "sectorLenMin 5 is not below sectorLenMax 5")]
    [InlineData(7, 3, 3, "sectorLenMin 7 is not below sectorLenMax 3")]
    [InlineData(-10, 3, 5, "sectorLenMin -10 is negative")] // passes the progress rule, yet sector stretches shrink the tower
    [InlineData(-1, 1, 2, "sectorLenMin -1 is negative")]
    public void Settings_that_cannot_build_are_rejected_when_the_scene_wakes(int min, int max, int random, string reason)
    {
        using var host = new Quenzel.Engine.Hosting.HeadlessHost();
        var go = host.App.CreateObject("Road");
        var core = host.App.CreateObject("Core", go.Transform);
        // The batch holds back waking until EndBatch, which gives time to fill the fields. That is
        // why the exception is expected from EndBatch and not from AddComponent.
        host.App.Lifecycle.BeginBatch();
        var b = go.AddComponent<RoadBuilder>();
        b.m_objCore = core;
        // The bad entry stands second, behind a good one, so the message has to name its index and
        // the check has to go past the first entry.
        b.m_settings = [new RoadSettings(), new RoadSettings { sectorLenMin = min, sectorLenMax = max, sectorLenRandom = random }];
        b.m_seetingsLoop = [new RoadSettings()];
        var e = Assert.Throws<InvalidOperationException>(() => host.App.Lifecycle.EndBatch());
        Assert.Contains("m_settings[1]", e.Message);
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void A_ring_template_with_more_segments_than_the_mask_is_refused()
    {
        using var t = new TowerFixture();
        var e = Assert.Throws<ArgumentException>(() => t.Builder.Build(1, t.Palette, TowerFixture.Ring(11)));
        Assert.Contains("11 segments", e.Message);
    }

    [Fact]
    public void A_new_build_replaces_the_old_tower_at_once()
    {
        using var t = new TowerFixture([new RoadSettings { length = 12, startEmpty = 2 }]);
        t.Build(1);
        // Life is stored beside the ring because pooled objects are reused: the same Figure with
        // another Life counts as a new ring. ToList reads the values now, before the second build
        // can change them.
        var old = t.Rings().Select(r => (Ring: r, r.Life)).ToList();
        t.Build(1);
        // Gone from the tower: destroyed, or back in the builder's pool, out of play; never left standing as they were.
        var core = t.Builder.m_objCore!.Transform;
        // An old object may hang under the core again, but then its Life must have moved on.
        Assert.All(old, o => Assert.False(o.Ring.Transform.Parent == core && o.Ring.Life == o.Life));
        Assert.All(old, o => Assert.False(o.Ring.GameObject.ActiveInHierarchy && o.Ring.Life == o.Life));
        // No frame is stepped after the second build, so old rings waiting for a later clean-up
        // would still be counted here.
        Assert.Equal(13, core.ChildCount); // 12 rings and the finish
    }

    [Fact]
    public void A_builder_added_to_a_live_object_outside_scene_building_wakes_unset_and_builds_once_set()
    {
        using var host = new Quenzel.Engine.Hosting.HeadlessHost();
        var road = host.App.CreateObject("Road");
        var core = host.App.CreateObject("Core", road.Transform);
        var b = road.AddComponent<RoadBuilder>(); // wakes at once, nothing set yet
        var palette = new Skin { colObj1 = new Color(1, 0, 0), colObj2 = new Color(0, 0, 1), colWall = new Color(0.1f, 0.1f, 0.1f) };

        // Nothing is checked at waking in this case, so Build itself has to refuse and name the
        // missing field.
        var unset = Assert.Throws<InvalidOperationException>(() => b.Build(1, palette, TowerFixture.Ring(8)));
        Assert.Contains("m_objCore", unset.Message);

        b.m_objCore = core;
        b.m_settings = [new RoadSettings { length = 6 }];
        b.m_seetingsLoop = [new RoadSettings()];
        // The failed attempt leaves the builder usable. No finish template or column has been
        // assigned here, and the build still returns its 6 rings.
        Assert.Equal(6, b.Build(1, palette, TowerFixture.Ring(8)));
        Assert.Equal(6, TowerRings.Of(b).Count);
    }
}
