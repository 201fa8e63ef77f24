/*
 * Checks the placement maths of the engine: Euler angles and SmoothStep in MathX, then position,
 * rotation, scale and parenting on Transform. The Transform tests build small GameObject trees,
 * write local or world values, and compare what is read back with vectors worked out by hand.
 * Rotations are compared by what they do to a vector, through Near.
 */
using System.Numerics;
using Quenzel.Engine;

namespace Quenzel.Tests.Engine;

public class TransformTests
{
    /// <summary>
    /// Compares by distance, since rotations and scales leave small float errors that exact
    /// equality would reject.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(30, 0, 0)]
    [InlineData(0, 45, 0)]
    [InlineData(0, 0, 60)]
    [InlineData(10, 20, 30)]
    [InlineData(80, 200, 300)]
    public void Euler_angles_round_trip_and_apply_z_then_x_then_y(float x, float y, float z)
    {
        // Concatenate applies its first argument first, so the expected rotation turns about Z,
        // then X, then Y. The way back through ToEuler may give other angles for the same
        // rotation, so rotated vectors are compared, not angles.
        var q = MathX.Euler(x, y, z);
        var expected = Quaternion.Concatenate(Quaternion.Concatenate(
            Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * MathX.Deg2Rad),
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * MathX.Deg2Rad)),
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * MathX.Deg2Rad));
        Near(Vector3.Transform(new Vector3(1, 2, 3), expected), Vector3.Transform(new Vector3(1, 2, 3), q));
        var back = MathX.Euler(MathX.ToEuler(q));
        Near(Vector3.Transform(new Vector3(1, 2, 3), q), Vector3.Transform(new Vector3(1, 2, 3), back));
    }

    [Fact]
    public void World_placement_follows_the_parent_chain()
    {
        var parent = new GameObject("p");
        parent.Transform.LocalPosition = new Vector3(0, 10, 0);
        parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        // The child's (1,0,0) is scaled to (2,0,0), turned 90 degrees about Y to (0,0,-2), then
        // shifted by the parent's (0,10,0).
        Near(new Vector3(0, 10, -2), child.Transform.Position);
        parent.Transform.LocalPosition = new Vector3(5, 0, 0);
        Near(new Vector3(5, 0, -2), child.Transform.Position);
        // Writing the world position has to undo the parent: (5,4,0) minus (5,0,0) leaves (0,4,0),
        // and halving for the scale gives a local (0,2,0).
        child.Transform.Position = new Vector3(5, 4, 0);
        Near(new Vector3(0, 2, 0), child.Transform.LocalPosition);
    }

    [Fact]
    public void Reparenting_keeps_the_world_placement_when_asked()
    {
        var a = new GameObject("a");
        a.Transform.LocalPosition = new Vector3(3, 0, 0);
        a.Transform.LocalScale = new Vector3(1.1f, 1.1f, 1.1f);
        var b = new GameObject("b");
        b.Transform.SetParent(a.Transform, worldPositionStays: false);
        b.Transform.LocalPosition = new Vector3(1, 1, 0);
        var world = b.Transform.Position;
        // With no parent left, local values are world values, so the 1.1 scale of the old parent
        // must move into b's own LocalScale.
        b.Transform.SetParent(null, worldPositionStays: true);
        Near(world, b.Transform.Position);
        Near(new Vector3(1.1f, 1.1f, 1.1f), b.Transform.LocalScale);
    }

    [Fact]
    public void Turning_about_an_axis_through_a_point_moves_and_turns()
    {
        var go = new GameObject("g");
        go.Transform.LocalPosition = new Vector3(2, 0, 0);
        // The offset from the pivot, (1,0,0), turns to (0,0,-1); adding the pivot back gives
        // (1,0,-1).
        go.Transform.RotateAround(new Vector3(1, 0, 0), Vector3.UnitY, 90);
        Near(new Vector3(1, 0, -1), go.Transform.Position);
        Near(new Vector3(0, 0, -1), go.Transform.Right);
    }

    [Fact]
    public void An_object_cannot_become_its_own_descendant()
    {
        var a = new GameObject("a");
        var b = new GameObject("b");
        b.Transform.SetParent(a.Transform);
        // Accepting this would close the parent chain into a loop, and a walk up to the root would
        // not end.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }

    /// <summary>
    /// For 0.375 between 0.25 and 0.75, t is 0.25 and t*t*(3-2t) gives 0.15625.
    /// </summary>
    [Theory]
    // edge0, edge1, x, expected: flat outside the edges, the Hermite ease between, a plain step for equal edges
    [InlineData(0f, 1f, -1f, 0f)]
    [InlineData(0f, 1f, 0.5f, 0.5f)]
    [InlineData(0f, 1f, 2f, 1f)]
    [InlineData(0.25f, 0.75f, 0.375f, 0.15625f)]
    [InlineData(1f, 0f, 0.25f, 0.84375f)] // reversed edges ease downwards
    [InlineData(0.5f, 0.5f, 0.4f, 0f)]
    [InlineData(0.5f, 0.5f, 0.5f, 1f)]
    public void SmoothStep_eases_between_its_edges(float edge0, float edge1, float x, float expected) =>
        Assert.Equal(expected, MathX.SmoothStep(edge0, edge1, x), 5);
}
