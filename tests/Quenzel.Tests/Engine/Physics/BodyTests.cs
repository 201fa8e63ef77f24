/*
 * Checks how rigid bodies move under gravity, written velocities, axis freezes, damping and spin
 * caps, and how a ring segment flies once it is broken off. Every test builds its own host, fills
 * the scene through the shared scene helpers, advances it with host.Step and reads transforms,
 * velocities and contact recorders back. Expected values are worked out by hand for a step of 0.02
 * s and gravity of 9.81, so a change to either breaks the numbers here. The debris tests disable
 * the collider, unfreeze the body and only then throw it; SegmentCentre gives them the point that
 * should follow the flight path.
 */
using System.Numerics;
using Quenzel.Engine.Physics;
using static Quenzel.Tests.Engine.Physics.PhysicsScene;

namespace Quenzel.Tests.Engine.Physics;

public class BodyTests
{
    /// <summary>
    /// The same drop is run with and without frozen axes. The free run is the control: it proves
    /// the slope really does push the ball sideways, so the frozen run cannot pass merely because
    /// nothing acted on it.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Frozen_position_axes_hold_their_coordinates_on_a_slope(bool frozen)
    {
        using var host = Host();
        var app = host.App;
        var (_, slopeContacts) = AddBox(app, "slope", Vector3.Zero, new Vector3(4, 0.2f, 4), trigger: false);
        // Turning by +30 degrees about Z makes the surface rise towards +X, so a free ball slides
        // towards smaller X.
        slopeContacts.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 6);
        var start = new Vector3(0.3f, 1.5f, 0.2f);
        var ball = AddBall(app, start, gravity: true, constraints: frozen ? BallConstraints : RigidbodyConstraints.None);

        for (int i = 0; i < 60; i++)
        {
            host.Step();
            if (!frozen) continue;
            var p = ball.Object.Transform.Position;
            // Compared without a tolerance: a frozen axis must keep its exact value through every
            // step, so even a tiny drift from contact solving fails here.
            Assert.Equal(start.X, p.X);
            Assert.Equal(start.Z, p.Z);
            Assert.Equal(0f, ball.Body.Velocity.X);
            Assert.Equal(0f, ball.Body.Velocity.Z);
            Assert.Equal(Quaternion.Identity, ball.Object.Transform.Rotation);
        }

        // Sixty steps of touching the slope, sliding or held, still count as one collision; only a
        // fresh strike would add another.
        Assert.Single(ball.Contacts.Collisions);
        if (frozen)
        {
            // Held on the slope above where it was dropped: it cannot slide along it.
            float touching = MathF.Tan(MathF.PI / 6) * start.X + (0.1f + BallRadius) / MathF.Cos(MathF.PI / 6);
            // A surface tilted by 30 degrees lies at x·tan 30° plus its half thickness over cos
            // 30° above the origin, and the ball's radius is stretched by the same 1/cos 30°. At x
            // = 0.3 the tilt alone gives about 0.173. The range allows more sinking in than
            // hovering.
            Assert.InRange(ball.Y, touching - 0.02f, touching + 0.01f);
        }
        else Assert.True(ball.Object.Transform.Position.X < start.X - 0.3f, $"slid to x = {ball.Object.Transform.Position.X}");
    }

    [Fact]
    public void Velocities_written_by_the_game_apply_at_the_next_step_and_read_back_live()
    {
        using var host = Host();
        var app = host.App;
        var ball = AddBall(app, new Vector3(0, 5, 0), gravity: true, constraints: RigidbodyConstraints.None);
        // Gravity shows up one step late, so this first step leaves a share of it waiting. Without
        // it the step measured below would not show the full 9.81 · 0.02 taken off the written
        // velocity.
        host.Step();
        var from = ball.Object.Transform.Position;

        ball.Body.Velocity = new Vector3(1, 5, 0);
        ball.Body.AngularVelocity = new Vector3(600, 0, 0);
        Assert.Equal(new Vector3(1, 5, 0), ball.Body.Velocity);
        Assert.Equal(new Vector3(600, 0, 0), ball.Body.AngularVelocity);
        host.Step();
        Assert.Equal(1f, ball.Body.Velocity.X, 4);
        // One step takes 0.1962 off the written 5, leaving 4.8038. The position then moves by that
        // new velocity, not the old one: 4.8038 · 0.02, or about 0.096 up.
        Assert.Equal(5f - 9.81f * 0.02f, ball.Body.Velocity.Y, 4);
        Assert.Equal(from.Y + (5f - 9.81f * 0.02f) * 0.02f, ball.Y, 4);
        Assert.Equal(from.X + 0.02f, ball.Object.Transform.Position.X, 4);
        // The spin is capped for the look (50 rad/s by default), then slowed by the default drag.
        Assert.InRange(ball.Body.AngularVelocity.Length(), 49.5f, ball.Body.MaxAngularVelocity);
        Assert.NotEqual(Quaternion.Identity, ball.Object.Transform.Rotation);

        // Jitter applies a step's gravity at the next one: a step after gravity is gone, the velocity holds.
        app.Physics.Gravity = Vector3.Zero;
        // Uses up the gravity still waiting from the previous step; v must be read after it, or
        // the five steps below would start from a velocity that still changes.
        host.Step();
        var v = ball.Body.Velocity;
        host.Step(5);
        Assert.Equal(v, ball.Body.Velocity);
    }

    [Fact]
    public void A_body_frozen_on_every_axis_is_static_whatever_velocity_it_is_given()
    {
        using var host = Host();
        var app = host.App;
        var ring = app.CreateObject("ring");
        var seg = AddSegment(app, ring.Transform, 0, trigger: false);
        // With gravity on as well as a written velocity, the segment has two reasons to move, and
        // the freeze has to beat both.
        seg.Body.UseGravity = true;
        host.Step();
        seg.Body.Velocity = new Vector3(3, 0, 0);
        host.Step(10);
        Assert.Equal(Vector3.Zero, seg.Body.Transform.Position);
        Assert.Equal(Vector3.Zero, seg.Body.Velocity);
    }

    /// <summary>
    /// The small gap has the crate almost touching while both bodies are static, where a missed
    /// pairing after release would let it sink through the plate; the large one gives it a real
    /// fall first.
    /// </summary>
    [Theory]
    [InlineData(0.01f)]
    [InlineData(0.3f)]
    public void A_frozen_body_released_with_its_collider_falls_onto_what_is_below(float gap)
    {
        using var host = Host();
        var app = host.App;
        var (_, plateContacts) = AddBox(app, "plate", Vector3.Zero, new Vector3(2, 0.2f, 2), trigger: false);
        var crate = app.CreateObject("crate");
        // 0.1 is the plate's half height and 0.25 the crate's, so 0.35 is the resting height and
        // gap is the air between them.
        crate.Transform.Position = new Vector3(0, 0.1f + 0.25f + gap, 0);
        var body = crate.AddComponent<Rigidbody>();
        body.Constraints = RigidbodyConstraints.FreezeAll;
        var box = crate.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.5f, 0.5f, 0.5f);
        var crateContacts = crate.AddComponent<ContactRecorder>();
        host.Step(100); // long frozen beside the plate: two static bodies, never paired
        Assert.Equal(0, crateContacts.Total);

        body.Constraints = RigidbodyConstraints.None;
        host.Step(3);
        Assert.True(crate.Transform.Position.Y < 0.35f + gap, "released, it falls at once");
        // Falling 0.3 takes about 0.25 s, some 13 steps, so 60 steps leave ample time to land and
        // settle.
        host.Step(60);
        Assert.Single(crateContacts.Collisions);
        Assert.Single(plateContacts.Collisions);
        Assert.InRange(crate.Transform.Position.Y, 0.35f - 0.02f, 0.35f + 0.01f);
    }

    /// <summary>Area centroid of the segment's top face (x, z); the prism's centre of mass lies under it, halfway down.</summary>
    private static Vector3 SegmentCentre(Vector3[] hull)
    {
        // The hull holds one face's points in its first half and the other face's in the second,
        // in matching order. Each face ends with two inner corners, so the remaining perFace - 2
        // points form the outer arc.
        int perFace = hull.Length / 2;
        int outer = perFace - 2;
        // Face outline: the outer arc in order, then the inner corner at the far end, then the near one.
        var outline = new List<Vector2>();
        for (int i = 0; i < outer; i++) outline.Add(new Vector2(hull[perFace + i].X, hull[perFace + i].Z));
        // The inner corners are taken in the reverse of their stored order; otherwise the outline
        // would cross itself and the area sum would be wrong.
        outline.Add(new Vector2(hull[perFace + outer + 1].X, hull[perFace + outer + 1].Z));
        outline.Add(new Vector2(hull[perFace + outer].X, hull[perFace + outer].Z));
        float area = 0, cx = 0, cz = 0;
        for (int i = 0; i < outline.Count; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % outline.Count];
            // Shoelace formula: each edge adds its signed cross product, and the last point wraps
            // round to the first. For a unit square from the origin the crosses sum to 2, so the
            // area is 1, cx sums to 3 and the centre is 3 / 6 = 0.5. The winding does not matter,
            // since a negative area cancels against equally negative sums; a zero area would.
            float cross = a.X * b.Y - b.X * a.Y;
            area += cross;
            cx += (a.X + b.X) * cross;
            cz += (a.Y + b.Y) * cross;
        }
        area *= 0.5f;
        return new Vector3(cx / (6 * area), (hull[0].Y + hull[perFace].Y) / 2, cz / (6 * area));
    }

    [Fact]
    public void A_segment_broken_into_debris_flies_a_gravity_arc_through_its_neighbours()
    {
        using var host = Host();
        var app = host.App;
        var ring = app.CreateObject("ring");
        ring.Transform.Position = new Vector3(0, 3, 0);
        ring.Transform.LocalScale = new Vector3(1.1f, 1.1f, 1.1f);
        var debris = AddSegment(app, ring.Transform, 0, trigger: true);
        var wall = AddSegment(app, ring.Transform, 43.8f, trigger: false);
        var brick = AddSegment(app, ring.Transform, -43.8f, trigger: true);
        var centreLocal = SegmentCentre(debris.Hull.Points);
        // Taken before any step, which is sound because the segment stays frozen until it is
        // broken loose below.
        var centre0 = debris.Hull.Transform.TransformPoint(centreLocal);
        var throwVelocity = new Vector3(8, 8, 8);
        // A solid block right across the path a tenth of a second later.
        var (_, blockContacts) = AddBox(app, "block", centre0 + throwVelocity * 0.1f, Vector3.One, trigger: false);
        host.Step(3);
        Assert.Equal(4, app.Physics.BodyCount);
        var rotation0 = debris.Hull.Transform.Rotation;

        // What breaking a ring does to each segment, in the game's order.
        var seg = debris.Hull.GameObject;
        debris.Hull.Enabled = false;
        seg.Layer = Killed;
        debris.Body.Constraints = RigidbodyConstraints.None;
        debris.Body.UseGravity = true;
        debris.Body.Velocity = throwVelocity;
        debris.Body.AngularVelocity = new Vector3(600, -600, 300);
        // The world pose must survive the change of parent, or the flight would not start from
        // centre0.
        seg.Transform.SetParent(null, worldPositionStays: true);

        const int steps = 25;
        host.Step(steps);
        float t = steps * 0.02f;
        var expected = centre0 + throwVelocity * t + 0.5f * new Vector3(0, -9.81f, 0) * t * t;
        // The centre of mass is compared, not the transform's origin: a spinning body turns about
        // its centre, so the origin swings around the arc instead of following it.
        var centre = seg.Transform.TransformPoint(centreLocal);
        // Stepping leaves the exact arc by at most g·dt·t in height (semi-implicit Euler, gravity a step late).
        float tolerance = 9.81f * 0.02f * t + 0.03f;
        Assert.True(Vector3.Distance(expected, centre) < tolerance, $"centre at {centre}, arc at {expected}");
        // Gravity starts one step late (Jitter applies each step's at the next).
        Assert.InRange(debris.Body.Velocity.Y, 8f - 9.81f * t - 0.01f, 8f - 9.81f * t + 9.81f * 0.02f + 0.01f);
        Assert.Equal(8f, debris.Body.Velocity.X, 2);
        // The written spin has a length of 900, so the cap must have cut it to 50; the lower bound
        // leaves room for half a second of drag.
        Assert.InRange(debris.Body.AngularVelocity.Length(), 45f, 50.001f);
        // The absolute value is needed because q and -q are the same rotation. A dot product of
        // 0.99 corresponds to a turn of about 16 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(rotation0, seg.Transform.Rotation)) < 0.99f, "the debris does not tumble");

        Assert.Equal(0, debris.Contacts.Total);
        Assert.Equal(0, wall.Contacts.Total);
        Assert.Equal(0, brick.Contacts.Total);
        Assert.Equal(0, blockContacts.Total);
        Assert.Equal(0, app.Physics.ContactPairCount);
        Assert.Equal(4, app.Physics.BodyCount); // the debris body lives on, without its shape
    }

    /// <summary>
    /// Ways to move a flying piece through transforms, its own or a parent's, without touching its
    /// velocity.
    /// </summary>
    public enum FlightChange { PiecePlaced, HolderMoved, HolderTurned, HolderSwapped }

    [Theory]
    [InlineData(FlightChange.PiecePlaced)]
    [InlineData(FlightChange.HolderMoved)]
    [InlineData(FlightChange.HolderTurned)]
    [InlineData(FlightChange.HolderSwapped)]
    public void Debris_the_game_places_or_carries_mid_flight_flies_on_from_its_new_place(FlightChange change)
    {
        using var host = Host();
        var app = host.App;
        var holder = app.CreateObject("holder");
        holder.Transform.Position = new Vector3(0.5f, 3, -0.25f);
        var other = app.CreateObject("other holder");
        other.Transform.Position = new Vector3(-4, 1, 2);
        var ring = app.CreateObject("ring", holder.Transform);
        ring.Transform.LocalScale = new Vector3(1.1f, 1.1f, 1.1f);
        var piece = AddSegment(app, ring.Transform, 20, trigger: true);
        host.Step(2);
        // Broken as the game breaks a ring: handed to the ring's holder, thrown with a spin.
        var seg = piece.Hull.GameObject;
        piece.Hull.Enabled = false;
        seg.Layer = Killed;
        piece.Body.Constraints = RigidbodyConstraints.None;
        piece.Body.UseGravity = true;
        var throwVelocity = new Vector3(3, 4, -2);
        piece.Body.Velocity = throwVelocity;
        piece.Body.AngularVelocity = new Vector3(30, -20, 10);
        seg.Transform.SetParent(holder.Transform, worldPositionStays: true);
        host.Step(5);

        var t = seg.Transform;
        var centreLocal = SegmentCentre(piece.Hull.Points);
        Vector3 Centre() => t.TransformPoint(centreLocal);
        var before = Centre();
        switch (change)
        {
            case FlightChange.PiecePlaced:
                t.Position += new Vector3(0, 5, 1);
                break;
            case FlightChange.HolderMoved:
                holder.Transform.Position += new Vector3(-2, 6, 0);
                break;
            case FlightChange.HolderTurned:
                holder.Transform.Rotation = TurnY(90);
                break;
            default:
                // Keeping the local pose makes the piece jump with its new parent, here by the
                // difference between the holders: (-4.5, -2, 2.25).
                t.SetParent(other.Transform, worldPositionStays: false);
                break;
        }
        var placedAt = Centre();
        // A guard for the checks below: one step covers only about 0.1, so a flight resumed from
        // the old place would be off by far more than they allow.
        Assert.True(Vector3.Distance(before, placedAt) > 1f, "the change moves the piece");
        var velocity = piece.Body.Velocity;
        host.Step();
        // Its centre goes one step on from where it was put, not from where it flew before.
        float step = (velocity.Length() + 9.81f * 0.02f) * 0.02f;
        // The upper bound adds one step of gravity to the current speed; the lower one proves the
        // piece did not simply stop where it was put.
        Assert.InRange(Vector3.Distance(placedAt, Centre()), 0.5f * step, step + 0.01f);
        host.Step(10);
        Assert.True(Vector3.Distance(placedAt, Centre()) > 10 * 0.5f * step, "it flies on");
    }

    public enum FlightSetting { GravityOff, Drag, PositionFrozen, SpinCapped }

    [Theory]
    [InlineData(FlightSetting.GravityOff)]
    [InlineData(FlightSetting.Drag)]
    [InlineData(FlightSetting.PositionFrozen)]
    [InlineData(FlightSetting.SpinCapped)]
    public void Debris_follows_its_body_settings_changed_mid_flight(FlightSetting setting)
    {
        using var host = Host();
        var app = host.App;
        var ring = app.CreateObject("ring");
        var piece = AddSegment(app, ring.Transform, 0, trigger: true);
        host.Step(2);
        var body = BreakLoose(piece, gravity: true);
        body.Velocity = new Vector3(2, 5, 0);
        body.AngularVelocity = new Vector3(0, 20, 0);
        host.Step(5);
        switch (setting)
        {
            case FlightSetting.GravityOff: body.UseGravity = false; break;
            case FlightSetting.Drag: body.LinearDamping = 10; break;
            case FlightSetting.PositionFrozen: body.Constraints = RigidbodyConstraints.FreezePosition; break;
            default: body.MaxAngularVelocity = 2; break;
        }
        // Read after the setting has changed but with no step between, so the new setting has to
        // hold from the very next step.
        var v0 = body.Velocity;
        host.Step(10);
        var v = body.Velocity;
        switch (setting)
        {
            case FlightSetting.GravityOff:
                Assert.Equal(v0.Y, v.Y, 4);
                break;
            case FlightSetting.Drag:
                // X is used because gravity leaves it alone. Losing 10 · 0.02 of the speed each
                // step would leave 0.8^10, about a tenth, well under the half allowed.
                Assert.True(v.X < 0.5f * v0.X, $"drag slows it: {v0} then {v}");
                break;
            case FlightSetting.PositionFrozen:
                Assert.Equal(Vector3.Zero, v);
                break;
            default:
                Assert.InRange(body.AngularVelocity.Length(), 0f, 2.0001f);
                break;
        }
    }

    /// <summary>
    /// A piece of debris tumbles about its spin's axis by the spin's angle, step after step:
    /// slow and fast spins, at the cap and above a radian of half-turn a step (a raised cap),
    /// with the spin drag every body has and without it.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 50f, 0f)]
    [InlineData(30f, -20f, 10f, 50f, 0.05f)]
    [InlineData(-28.8f, 28.8f, 28.8f, 50f, 0.05f)]
    [InlineData(0f, 99f, 0f, 120f, 0f)]
    [InlineData(70f, 0f, -70f, 120f, 0.05f)]
    [InlineData(150f, 100f, 0f, 200f, 2f)]
    public void Debris_tumbles_about_its_spin_by_the_angle_the_spin_turns(float wx, float wy, float wz, float cap, float spinDrag)
    {
        using var host = Host();
        var app = host.App;
        var ring = app.CreateObject("ring");
        var piece = AddSegment(app, ring.Transform, 25, trigger: true);
        host.Step(2);
        var body = BreakLoose(piece, gravity: false);
        body.MaxAngularVelocity = cap;
        body.AngularDamping = spinDrag;
        // Each row's spin is shorter than its cap, for example 49.9 against 50 and 180.3 against
        // 200, so the cap never enters the expected angle.
        var spin = new Vector3(wx, wy, wz);
        body.AngularVelocity = spin;
        var t = piece.Hull.Transform;
        var rotation0 = t.Rotation;
        const int steps = 30;
        host.Step(steps);

        // Each step takes the drag off the spin, then turns the piece by it.
        float speed = spin.Length(), angle = 0;
        for (int k = 0; k < steps; k++)
        {
            // Drag comes off before the turn, so the first step already turns by the reduced
            // speed. With a drag of 2 the factor is 0.96 a step, and 180.3 falls to about 53 after
            // 30 steps.
            speed *= 1 - spinDrag * 0.02f;
            angle += speed * 0.02f;
        }
        // Concatenate applies the starting rotation first and the spin after it, so the turn is
        // about an axis fixed in the world, not one carried along by the piece.
        var expected = Quaternion.Concatenate(rotation0, Quaternion.CreateFromAxisAngle(Vector3.Normalize(spin), angle));
        var actual = t.Rotation;
        // Flips the sign when the two quaternions lie on opposite sides, since comparing
        // components would otherwise report equal rotations as far apart.
        if (Quaternion.Dot(expected, actual) < 0) actual = -actual;
        float off = MathF.Max(MathF.Max(MathF.Abs(expected.X - actual.X), MathF.Abs(expected.Y - actual.Y)), MathF.Max(MathF.Abs(expected.Z - actual.Z), MathF.Abs(expected.W - actual.W)));
        Assert.True(off < 1e-4f, $"turned to {actual}, by the spin {expected} ({off} apart)");
        Assert.Equal(speed, body.AngularVelocity.Length(), 3);
    }

    /// <summary>Lets a segment go as the game breaks a ring: collider off, killed layer, free to fly.</summary>
    private static Rigidbody BreakLoose((ConvexCollider Hull, Rigidbody Body, ContactRecorder Contacts) piece, bool gravity)
    {
        piece.Hull.Enabled = false;
        piece.Hull.GameObject.Layer = Killed;
        // Callers write the throw after this: a body frozen on every axis does not keep a velocity
        // through a step.
        piece.Body.Constraints = RigidbodyConstraints.None;
        piece.Body.UseGravity = gravity;
        return piece.Body;
    }
}
