/*
 * Runs the ready-made effects through a queue on the fixture's object and checks what they do to
 * transforms, bodies, texts and images. A test adds effects, retargets some of them after adding,
 * then steps the host to a chosen moment or until the queue is empty. Timed effects write their
 * start value on their first frame, ease in between and land on the end value. ProbeFx serves as a
 * marker behind other effects: when it starts tells how long they held the queue.
 */
using System.Numerics;
using Quenzel.Engine;
using Quenzel.Engine.Physics;
using Quenzel.Engine.Rendering;
using Quenzel.Engine.UI;
using Quenzel.Fx;

namespace Quenzel.Tests.Fx;

public class EffectCatalogueTests
{
    [Fact]
    public void Scale_starts_exactly_at_its_start_is_eased_halfway_and_lands_exactly_on_its_end()
    {
        using var f = new FxFixture();
        // A scale unlike either end of the effect, so the first frame must really write the start
        // value.
        f.Obj.Transform.LocalScale = new Vector3(3f);
        f.Queue.AddEffect(new FxScale(Vector3.One, new Vector3(1.2f, 1f, 1.2f), 0.1f));
        f.Host.Step();
        Assert.Equal(Vector3.One, f.Obj.Transform.LocalScale);
        f.Host.Step(3); // 0.05 s in
        var half = f.Obj.Transform.LocalScale;
        // Half the time gives sin(45 degrees), about 0.7071, of the way: 1 + 0.2 * 0.7071 is about
        // 1.141.
        Assert.Equal(1f + 0.2f * 0.7071f, half.X, 3);
        Assert.Equal(half.X, half.Z);
        Assert.Equal(1f, half.Y);
        f.RunToEmpty();
        Assert.Equal(new Vector3(1.2f, 1f, 1.2f), f.Obj.Transform.LocalScale);
    }

    [Fact]
    public void Chained_moves_capture_their_start_when_they_begin()
    {
        using var f = new FxFixture();
        f.Obj.Transform.LocalPosition = new Vector3(1, 0, 0);
        // The false keeps the second move waiting for the first. Together they would both start
        // from the same place and end one unit lower.
        var a = (FxMove)f.Queue.AddEffect(new FxMove(Vector3.UnitY, 0.1f, false));
        f.Queue.AddEffect(new FxMove(Vector3.UnitY, 0.1f, false));
        f.Obj.Transform.LocalPosition = new Vector3(1, 5, 0); // moved after queuing: the first starts from here
        f.RunToEmpty();
        // Y runs 5, 6, 7: the first move starts from the height set after queuing, the second from
        // where the first ended.
        Assert.Equal(new Vector3(1, 7, 0), f.Obj.Transform.LocalPosition);
        Assert.Equal(Vector3.UnitY, a.offset);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void MoveTo_goes_to_a_local_or_a_world_point(bool local)
    {
        using var f = new FxFixture();
        var parent = f.App.CreateObject("parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        var child = f.App.CreateObject("child", parent.Transform);
        child.Transform.LocalPosition = new Vector3(1, 1, 1);
        var fx = new FxMoveTo(new Vector3(0, 2, 0), local, 0.1f);
        // The target is set after AddEffect because adding points the effect at the queue's own
        // object.
        f.Queue.AddEffect(fx).SetTargetObj(child);
        f.RunToEmpty();
        AssertNear(new Vector3(0, 2, 0), local ? child.Transform.LocalPosition : child.Transform.Position);
        Assert.Equal(new Vector3(0, 2, 0), fx.endPos);
        // The start is recorded in the same space as the end: (1,1,1) locally, or (11,1,1) in the
        // world once the parent's 10 is added.
        AssertNear(local ? new Vector3(1, 1, 1) : new Vector3(11, 1, 1), fx.startPos);
    }

    [Fact]
    public void MoveRigidTo_moves_the_body_from_where_it_stood_and_a_bodiless_target_stays_put()
    {
        using var f = new FxFixture();
        var ball = f.App.CreateObject("ball");
        ball.Transform.Position = new Vector3(0, 4, 0);
        var body = ball.AddComponent<Rigidbody>();
        // Without gravity and as a kinematic body, the ball is not moved by the simulation, so its
        // path comes from the effect.
        body.UseGravity = false;
        body.IsKinematic = true;
        var fx = new FxMoveRigidTo(new Vector3(0, 1, 0), 0.1f, false);
        f.Queue.AddEffect(fx).SetTargetObj(ball);
        // No target is set here, so this one acts on the fixture's object, which has no Rigidbody
        // and must stay at the origin.
        f.Queue.AddEffect(new FxMoveRigidTo(new Vector3(9, 9, 9), 0.1f, false));
        f.RunToEmpty();
        Assert.Equal(new Vector3(0, 4, 0), fx.startPos);
        Assert.Equal(1f, ball.Transform.Position.Y, 4);
        Assert.Equal(Vector3.Zero, f.Obj.Transform.Position);
    }

    [Fact]
    public void Single_axis_turns_keep_the_other_angles_and_the_three_axis_turn_replaces_them()
    {
        using var f = new FxFixture();
        var a = f.App.CreateObject("a");
        var b = f.App.CreateObject("b");
        // Both objects begin with the same angles, so the difference at the end comes from the
        // kind of effect: the Y turn keeps 20 and 30, the three-axis turn overwrites them with 0.
        a.Transform.LocalEulerAngles = new Vector3(20, 0, 30);
        b.Transform.LocalEulerAngles = new Vector3(20, 0, 30);
        f.Queue.AddEffect(new FxRotateY(0, 90, 0.2f)).SetTargetObj(a);
        f.Queue.AddEffect(new FxRotateXYZ(Vector3.Zero, new Vector3(0, 90, 0), 0.2f)).SetTargetObj(b);
        // Six frames are 5/60 s past the start, less than half of 0.2 s, so the turn must be
        // caught on its way.
        f.Host.Step(6);
        Assert.InRange(a.Transform.LocalEulerAngles.Y, 30f, 89f);
        f.RunToEmpty();
        AssertAngles(new Vector3(20, 90, 30), a.Transform.LocalEulerAngles);
        AssertAngles(new Vector3(0, 90, 0), b.Transform.LocalEulerAngles);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Each_single_axis_turn_drives_its_own_axis(int axis)
    {
        using var f = new FxFixture();
        f.Obj.Transform.LocalEulerAngles = new Vector3(10, 20, 30);
        // Each effect starts at the angle its axis already has and adds 30, so a write to a wrong
        // axis shows up. For axis 1, (10,20,30) becomes (10,50,30).
        Effect fx = axis switch
        {
            0 => new FxRotateX(10, 40, 0.1f),
            1 => new FxRotateY(20, 50, 0.1f),
            _ => new FxRotateZ(30, 60, 0.1f),
        };
        f.Queue.AddEffect(fx);
        f.RunToEmpty();
        var expected = new Vector3(10, 20, 30);
        expected[axis] += 30;
        AssertAngles(expected, f.Obj.Transform.LocalEulerAngles);
    }

    [Theory]
    [InlineData(0, 7)]
    [InlineData(0, 0)]
    [InlineData(10, 3)]
    [InlineData(-5, 250)]
    public void Score_counts_in_whole_steps_between_its_ends_and_shows_the_end_last(int from, int to)
    {
        using var f = new FxFixture();
        var text = f.Obj.AddComponent<UIText>();
        var fx = f.Queue.AddEffect(new FxScore(from, to, 0.4f));
        // A score does not hold back the effect behind it.
        Assert.True(fx.IsNext());
        var shown = new List<int>();
        // Reads the text after every frame, including the one that empties the queue. Parsing as
        // an integer fails the test if a fraction is ever shown.
        while (f.Queue.HasEffects())
        {
            f.Host.Step();
            shown.Add(int.Parse(text.Text, System.Globalization.CultureInfo.InvariantCulture));
        }
        Assert.Equal(from, shown[0]);
        Assert.Equal(to, shown[^1]);
        Assert.All(shown, v => Assert.InRange(v, Math.Min(from, to), Math.Max(from, to)));
        // The count may repeat a value but must not turn back; a falling pair such as 10 to 3 is
        // checked in descending order.
        var ordered = to >= from ? shown.Order() : shown.OrderDescending();
        Assert.Equal(ordered, shown);
    }

    [Fact]
    public void Score_without_a_text_and_opacity_without_an_image_change_nothing_and_last_their_time()
    {
        using var f = new FxFixture();
        f.Queue.AddEffect(new FxScore(0, 9, 0.2f));
        // The score lets this fade start beside it, and the fade, with false, holds the probe for
        // 0.3 s. The probe is thus still waiting at 0.25 s and running by 0.35 s.
        f.Queue.AddEffect(new FxOpacity(0f, 1f, 0.3f, false));
        var behind = (ProbeFx)f.Queue.AddEffect(new ProbeFx(0.1f));
        f.Host.RunFor(0.25);
        Assert.Equal(0, behind.Starts);
        f.Host.RunFor(0.1);
        Assert.Equal(1, behind.Starts);
    }

    [Fact]
    public void Opacity_fades_only_the_alpha_of_the_image()
    {
        using var f = new FxFixture();
        var image = f.Obj.AddComponent<UIImage>();
        // An alpha of 0.5 matches neither end of the fade, so the first frame has to raise it to 1
        // while red, green and blue stay as set.
        image.Color = new Color(0.2f, 0.4f, 0.6f, 0.5f);
        f.Queue.AddEffect(new FxOpacity(1f, 0f, 0.2f, false));
        f.Host.Step();
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1f), image.Color);
        f.Host.Step(6);
        Assert.InRange(image.Color.A, 0.05f, 0.95f);
        f.RunToEmpty();
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0f), image.Color);
    }

    [Fact]
    public void TurnActive_switches_a_child_only_at_its_end_and_holds_back_what_follows()
    {
        using var f = new FxFixture();
        var child = f.App.CreateObject("panel", f.Obj.Transform);
        f.Queue.AddEffect(new FxTurnActive(false, 0.5f, false)).SetTargetObjName("panel");
        var behind = (ProbeFx)f.Queue.AddEffect(new ProbeFx(0.1f));
        f.Host.Step();
        // Taken on the effect's first frame, so the 0.5 s are counted from its start and not from
        // when it was queued.
        float begin = f.Now;
        f.Host.RunFor(0.45);
        Assert.True(child.ActiveSelf);
        Assert.Equal(0, behind.Starts);
        f.Host.RunFor(0.1);
        Assert.False(child.ActiveSelf);
        Assert.Equal(1, behind.Starts);
        Assert.True(behind.StartTime - begin >= 0.5f - 1e-5f);

        // The child is inactive by now, so finding it by name must also work for inactive objects.
        f.Queue.AddEffect(new FxTurnActive(true, 0.1f, false)).SetTargetObjName("panel");
        f.RunToEmpty();
        Assert.True(child.ActiveSelf);
    }

    [Fact]
    public void Gravity_throws_up_slows_falls_and_stops_after_two_seconds()
    {
        using var f = new FxFixture();
        var fx = f.Queue.AddEffect(new FxGravity());
        Assert.True(fx.IsNext());
        // Begins with the resting height so that the first difference is the move made in the
        // first frame.
        var heights = new List<float> { 0f };
        for (int i = 0; i < 130; i++)
        {
            f.Host.Step();
            heights.Add(f.Obj.Transform.Position.Y);
        }
        // Pairs each height with the next one, giving the rise per frame: 131 heights make 130
        // steps.
        var steps = heights.Zip(heights.Skip(1), (a, b) => b - a).ToList();
        // Unlike the timed moves, gravity already moves the object on its first frame.
        Assert.InRange(steps[0], 0.19f, 0.2f);
        Assert.True(steps[1] < steps[0]);
        Assert.Contains(steps, s => s < 0);
        Assert.False(f.Queue.HasEffects());
        // 2 s at 60 fps is 120 frames; the last of them moves nothing.
        Assert.All(steps.Skip(121), s => Assert.Equal(0f, s));
        // Index 118 is the 119th frame and must still move. Indexes 119 and 120 are left
        // unchecked, which gives one frame of slack around the end.
        Assert.NotEqual(0f, steps[118]);
    }

    [Fact]
    public void ChangeTexture_swaps_the_picture_at_the_end_and_ignores_a_removed_image()
    {
        using var f = new FxFixture();
        var old = new Texture(2, 2, new byte[16]);
        var fresh = new Texture(2, 2, new byte[16]);
        var image = f.App.CreateObject("icon").AddComponent<UIImage>();
        image.Sprite = old;
        f.Queue.AddEffect(new FxChangeTexture(image, fresh, 0.2f));
        // At 0.15 s of 0.2 s the old picture must still show; the swap comes at the end without a
        // transition.
        f.Host.RunFor(0.15);
        Assert.Same(old, image.Sprite);
        f.RunToEmpty();
        Assert.Same(fresh, image.Sprite);

        var gone = f.App.CreateObject("gone").AddComponent<UIImage>();
        // The image is destroyed before its effect is queued. That effect and the one given null
        // must both run out and leave the queue, and the destroyed image must not receive the
        // picture.
        f.App.DestroyImmediate(gone.GameObject);
        f.Queue.AddEffect(new FxChangeTexture(gone, fresh, 0.05f));
        f.Queue.AddEffect(new FxChangeTexture(null, fresh, 0.05f));
        f.RunToEmpty();
        Assert.Null(gone.Sprite);
    }

    [Fact]
    public void Effects_whose_named_child_is_missing_run_out_their_time_harmlessly()
    {
        using var f = new FxFixture();
        Effect[] all =
        [
            new FxMove(Vector3.One, 0.05f), new FxMoveTo(Vector3.One, true, 0.05f), new FxMoveRigidTo(Vector3.One, 0.05f),
            new FxRotateX(0, 9, 0.05f), new FxRotateY(0, 9, 0.05f), new FxRotateZ(0, 9, 0.05f),
            new FxRotateXYZ(Vector3.Zero, Vector3.One, 0.05f), new FxScale(1f, 2f, 0.05f), new FxOpacity(0, 1, 0.05f, true),
            new FxGravity(Vector3.One), new FxScore(0, 3, 0.05f), new FxTurnActive(false, 0.05f, true),
        ];
        // A name that matches no child yields no target; it must not fall back to the queue's own
        // object, which the last three checks find untouched.
        foreach (var fx in all) f.Queue.AddEffect(fx).SetTargetObjName("missing");
        // Outlasts the two seconds of a gravity throw, and the queue must be empty by then.
        f.Host.RunFor(2.2);
        Assert.False(f.Queue.HasEffects());
        Assert.Equal(Vector3.Zero, f.Obj.Transform.Position);
        Assert.Equal(Vector3.One, f.Obj.Transform.LocalScale);
        Assert.True(f.Obj.ActiveSelf);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    private static void AssertAngles(Vector3 expected, Vector3 actual)
    {
        for (int i = 0; i < 3; i++)
        {
            // Measures the difference around the circle. C# remainders keep their sign, so 540 is
            // added to make the value positive before the second one. For 359.99 against 0: 899.99
            // % 360 is 179.99, minus 180 is -0.01, so the angles count as equal.
            float d = MathF.Abs(((actual[i] - expected[i]) % 360f + 540f) % 360f - 180f);
            Assert.True(d < 0.05f, $"angle {i}: expected {expected[i]}, got {actual[i]}");
        }
    }
}
