/*
 * Checks that raycasts against the physics world respect layer mask, trigger flag and maximum
 * distance, and meet colliders where their objects stand at the moment of the query. Each test
 * builds its own host and scene, then compares the collider a ray reports with the one whose
 * surface should come first. The scenes cover a stack of boxes that was never stepped, a ring
 * turned a little on each physics step, and a plate moved by its transform between two queries.
 */
using System.Numerics;
using Quenzel.Engine.Physics;
using static Quenzel.Tests.Engine.Physics.PhysicsScene;

namespace Quenzel.Tests.Engine.Physics;

public class QueryTests
{
    public enum Expect { Layer12Box, Plate, Trigger, Nothing }

    /// <summary>
    /// Clearing bit 12 removes the top box, so the ray goes on to the trigger if triggers count and
    /// to the plate if they don't. The plate's top is at 0.1, which is 4.9 below the origin at 5,
    /// so a limit of 4.8 ends just short of it and finds nothing.
    /// </summary>
    [Theory]
    [InlineData(PhysicsWorld.DefaultRaycastLayers, false, 10f, Expect.Layer12Box)]
    [InlineData(PhysicsWorld.DefaultRaycastLayers & ~(1 << 12), false, 10f, Expect.Plate)]
    [InlineData(PhysicsWorld.DefaultRaycastLayers & ~(1 << 12), true, 10f, Expect.Trigger)]
    [InlineData(PhysicsWorld.DefaultRaycastLayers & ~(1 << 12), false, 4.8f, Expect.Nothing)]
    [InlineData(~(1 << 12), false, 10f, Expect.Plate)] // "KILLED" allowed by the mask: still met by nothing
    public void A_ray_finds_the_first_collider_it_is_allowed_to_meet(int mask, bool hitTriggers, float maxDistance, Expect expect)
    {
        using var host = Host();
        var app = host.App;
        // From the top down: a box on layer 12, a solid box on "KILLED", a trigger, the plate.
        var (high, _) = AddBox(app, "layer 12", new Vector3(0, 3, 0), new Vector3(0.5f, 0.5f, 0.5f), trigger: false);
        high.GameObject.Layer = 12;
        var (killed, _) = AddBox(app, "killed", new Vector3(0, 2, 0), new Vector3(0.5f, 0.5f, 0.5f), trigger: false);
        killed.GameObject.Layer = Killed;
        var (trigger, _) = AddBox(app, "trigger", new Vector3(0, 1, 0), new Vector3(1, 1, 1), trigger: true);
        var (plate, _) = AddBox(app, "plate", Vector3.Zero, new Vector3(2, 0.2f, 2), trigger: false);

        // No step yet: the query brings the world up to date itself.
        var origin = new Vector3(0.1f, 5, -0.1f);
        // The direction has length 2 on purpose: the limit and the reported distance must be in
        // world units, not multiples of the direction. The layer 12 box is hit at 5 - 3.25 = 1.75,
        // not 0.875.
        bool found = app.Physics.Raycast(origin, new Vector3(0, -2, 0), maxDistance, out var hit, mask, hitTriggers);

        // Each height is the box's centre plus half its size, for example 3 + 0.5 / 2 = 3.25 for
        // the layer 12 box.
        var (collider, surfaceY) = expect switch
        {
            Expect.Layer12Box => (high, 3.25f),
            Expect.Plate => (plate, 0.1f),
            Expect.Trigger => (trigger, 1.5f),
            _ => ((Collider?)null, float.NaN),
        };
        if (collider == null)
        {
            Assert.False(found);
            return;
        }
        Assert.True(found);
        Assert.Same(collider, hit.Collider);
        Assert.Equal(5 - surfaceY, hit.Distance, 3);
        Assert.Equal(surfaceY, hit.Point.Y, 3);
        Assert.Equal(origin.X, hit.Point.X, 4);
        Assert.True(Vector3.Dot(hit.Normal, Vector3.UnitY) > 0.999f, $"normal {hit.Normal}");
    }

    /// <summary>Turns its object 2° about y every physics step.</summary>
    private sealed class Turner : Quenzel.Engine.Component
    {
        protected override void FixedUpdate() => Transform.Rotation = Quaternion.Concatenate(Transform.Rotation, TurnY(2));
    }

    [Fact]
    public void A_turning_ring_is_met_where_its_segments_are_now()
    {
        using var host = Host();
        var app = host.App;
        var ring = app.CreateObject("ring");
        var segments = new[] { AddSegment(app, ring.Transform, 0, trigger: false), AddSegment(app, ring.Transform, 120, trigger: false), AddSegment(app, ring.Transform, 240, trigger: false) };
        // These steps run before the Turner is added, so the ring is still at 0° when counting
        // starts and stands at 2° times the step number afterwards.
        host.Step(5);

        // Casts straight down from height 2 at radius 0.9, with the start point turned about y by
        // the given angle, so the angle alone decides which segment, if any, lies below.
        bool Hits(float angleDeg, out RaycastHit hit) =>
            app.Physics.Raycast(Vector3.Transform(new Vector3(0.9f, 2, 0), TurnY(angleDeg)), -Vector3.UnitY, 5, out hit);
        var turner = ring.AddComponent<Turner>();
        for (int step = 1; step <= 30; step++)
        {
            host.Step();
            // A degree either side of the first segment's leading edge, which has turned 2° a step.
            float edge = 2f * step;
            Assert.True(Hits(edge + 1, out var inside), $"step {step}: nothing just inside the edge at {edge}°");
            Assert.Same(segments[0].Hull, inside.Collider);
            Assert.False(Hits(edge - 1, out _), $"step {step}: something just outside the edge at {edge}°");
        }
        turner.Enabled = false;

        // Standing still, it goes on being met in place.
        host.Step(60);
        Assert.True(Hits(61, out var still));
        Assert.Same(segments[0].Hull, still.Collider);
        Assert.False(Hits(59, out _));
        // The second segment began at 120° and has turned 60° with the ring, so its edge is at
        // 180° and this ray falls 20° inside it.
        Assert.True(Hits(60 + 120 + 20, out var other));
        Assert.Same(segments[1].Hull, other.Collider);
    }

    [Fact]
    public void A_ray_sees_a_static_collider_where_its_object_was_moved()
    {
        using var host = Host();
        var app = host.App;
        var (plate, _) = AddBox(app, "plate", Vector3.Zero, new Vector3(1, 0.2f, 1), trigger: false);
        host.Step(2);
        Assert.True(app.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10, out _));
        // No step follows the move, so the next two queries must pick up the new position
        // themselves. The plate reaches only 0.5 from its centre, so its old and new places don't
        // overlap.
        plate.Transform.Position = new Vector3(3, 0, 0);
        Assert.False(app.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10, out _));
        Assert.True(app.Physics.Raycast(new Vector3(3, 5, 0), -Vector3.UnitY, 10, out var hit));
        Assert.Same(plate, hit.Collider);
    }
}
