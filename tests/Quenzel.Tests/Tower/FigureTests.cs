/*
 * Checks the life of one tower ring: laying out its segments, colouring them as bricks or walls,
 * and breaking it into debris. Most tests use a bare TowerFixture, where the Ring helper copies a
 * template under the tower core and SetColors or SetMask fills m_parts. KillMe then empties the
 * ring, so tests that follow the pieces take their list of segments first. The last test plays the
 * real scene through PlayFixture and lets the ball do the breaking.
 */
using System.Numerics;
using Quenzel.Engine;
using Quenzel.Engine.Physics;
using Quenzel.Engine.Rendering;
using Quenzel.Tests.Support;
using Quenzel.Tower;

namespace Quenzel.Tests.Tower;

public class FigureTests
{
    /// <summary>
    /// Without a mask the whole ring becomes red brick through SetColors; with one, SetMask also
    /// gets the wall colour, near black unless the caller names another.
    /// </summary>
    private static Figure Ring(TowerFixture t, int parts, List<int>? mask = null, Color? wall = null)
    {
        var go = t.App.Instantiate(TowerFixture.Ring(parts), t.Builder.m_objCore!.Transform);
        var f = go.GetComponent<Figure>()!;
        if (mask == null) f.SetColors(new Color(1, 0, 0));
        else f.SetMask(mask, new Color(1, 0, 0), wall ?? new Color(0.1f, 0.1f, 0.1f));
        return f;
    }

    [Fact]
    public void A_ring_of_eight_has_segments_every_45_degrees_sharing_one_brick_material()
    {
        using var t = new TowerFixture();
        var f = Ring(t, 8);
        Assert.Equal(8, f.m_parts.Count);
        var centre = f.Transform.Position;
        for (int i = 0; i < 8; i++)
        {
            var p = f.m_parts[i].Transform.Position - centre;
            // Z is negated because a positive turn about +Y carries +X towards -Z. Atan2 answers
            // from -180 to 180, so segment 6 comes out as -90 and is lifted to 270; the -0.01
            // margin keeps segment 0 from jumping to 360 on a rounding error.
            float angle = MathF.Atan2(-p.Z, p.X) * MathX.Rad2Deg;
            if (angle < -0.01f) angle += 360;
            Assert.Equal(45f * i, angle, 2);
        }
        var materials = f.m_parts.Select(p => p.GetComponent<MeshRenderer>()!.SharedMaterial).Distinct().ToList();
        Assert.Single(materials);
        Assert.Equal(new Color(1, 0, 0), materials[0]!.Color);
        Assert.Equal(Color.Black, f.m_c2);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    public void Copies_are_turned_about_the_worlds_vertical_through_the_ring_whether_it_stands_upright_or_not(float tiltDeg)
    {
        using var t = new TowerFixture();
        var go = t.App.Instantiate(TowerFixture.Ring(8), t.Builder.m_objCore!.Transform);
        go.Transform.LocalPosition = new Vector3(0.3f, -1f, 0.2f);
        go.Transform.LocalRotation = MathX.Euler(tiltDeg, 40f, 0f);
        var f = go.GetComponent<Figure>()!;
        // Read before SetColors, while this child still stands where the template put it: its
        // position and rotation are the base from which the turn of each copy is worked out.
        var first = f.Transform.GetChild(0);
        var centre = f.Transform.Position;
        var p0 = first.Position;
        var r0 = first.Rotation;
        f.SetColors(new Color(1, 0, 0));
        for (int i = 1; i < 8; i++)
        {
            // The turn is about the world's Y axis, not the ring's own. Upright the two agree; at
            // a tilt of 30 degrees they part, and only the world axis gives these positions.
            var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 45f * i * MathX.Deg2Rad);
            var expected = centre + Vector3.Transform(p0 - centre, q);
            Assert.True(Vector3.Distance(expected, f.m_parts[i].Transform.Position) < 1e-4f, $"segment {i} position");
            // Concatenate applies r0 first and then q. The absolute value is needed because a
            // quaternion and its negative are the same rotation; above 0.9999 the two differ by
            // less than about 1.6 degrees.
            Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Concatenate(r0, q), f.m_parts[i].Transform.Rotation)) > 0.9999f, $"segment {i} turn");
        }
    }

    [Fact]
    public void Masked_segments_become_solid_walls_in_the_wall_colour_and_the_rest_stay_triggers()
    {
        using var t = new TowerFixture();
        // The mask has ten entries for eight segments: entries 0 and 2 make walls, and the ones at
        // 8 and 9 have no segment and change nothing.
        var f = Ring(t, 8, [1, 0, 1, 0, 0, 0, 0, 0, 1, 1]);
        var walls = f.m_parts.Select(p => p.IsWall()).ToArray();
        Assert.Equal([true, false, true, false, false, false, false, false], walls);
        Assert.All(f.m_parts, p => Assert.Equal(!p.IsWall(), p.GetComponent<Collider>()!.IsTrigger));
        Assert.Equal(new Color(0.1f, 0.1f, 0.1f), f.m_parts[0].GetComponent<MeshRenderer>()!.SharedMaterial!.Color);
    }

    [Fact]
    public void Each_wall_colour_keeps_its_own_shared_material()
    {
        using var t = new TowerFixture();
        var red = new Color(0.3f, 0.02f, 0.02f);
        var blue = new Color(0.02f, 0.02f, 0.3f);
        var a = Ring(t, 8, [1, 0, 0, 0, 0, 0, 0, 0, 0, 0], red);
        var b = Ring(t, 8, [1, 0, 0, 0, 0, 0, 0, 0, 0, 0], blue);
        // Same red as the first ring, but on another ring and another segment, so the shared
        // material must be found by colour and not by position.
        var c = Ring(t, 8, [0, 1, 0, 0, 0, 0, 0, 0, 0, 0], red);
        var ma = a.m_parts[0].GetComponent<MeshRenderer>()!.SharedMaterial!;
        var mb = b.m_parts[0].GetComponent<MeshRenderer>()!.SharedMaterial!;
        var mc = c.m_parts[1].GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.Equal(red, ma.Color);
        Assert.Equal(blue, mb.Color);
        Assert.Same(ma, mc);
        Assert.StartsWith("n_", ma.Name);
    }

    [Fact]
    public void A_broken_ring_hands_its_segments_away_as_debris_and_goes()
    {
        using var t = new TowerFixture();
        var f = Ring(t, 8, [1, 0, 0, 0, 0, 0, 0, 0, 0, 0]);
        // Taken before KillMe, which leaves the ring without children. Segment 0 is the wall and
        // segment 1 a brick, so one material of each kind can be followed to the end.
        var parts = f.m_parts.Select(p => p.GameObject).ToList();
        var brick = parts[1].GetComponent<MeshRenderer>()!.SharedMaterial!;
        var wall = parts[0].GetComponent<MeshRenderer>()!.SharedMaterial!;
        t.Host.Step();

        f.KillMe();
        Assert.True(f.IsKilled);
        Assert.Equal(0, f.Transform.ChildCount);
        foreach (var seg in parts)
        {
            Assert.Same(t.Holder.Transform, seg.Transform.Parent); // under the object holding the tower container
            Assert.Equal(GameLayers.Killed, seg.Layer);
            Assert.False(seg.GetComponent<Collider>()!.Enabled);
            var body = seg.GetComponent<Rigidbody>()!;
            Assert.Equal(RigidbodyConstraints.None, body.Constraints);
            // Each piece flies to the side where it shows, a little towards the camera, and low
            // enough to stay under the HUD.
            var mesh = seg.GetComponent<MeshRenderer>()!.Mesh;
            // The middle of the mesh bounds in world space tells where the piece is seen; its own
            // position serves only when there is no mesh.
            var shown = mesh != null ? Vector3.Transform((mesh.BoundsMin + mesh.BoundsMax) * 0.5f, seg.Transform.WorldMatrix) : seg.Transform.Position;
            float dx = shown.X - f.Transform.Position.X;
            // Pieces within 0.05 of the ring's centre line are skipped, as their side is too close
            // to call.
            if (MathF.Abs(dx) > 0.05f) Assert.Equal(MathF.Sign(dx), MathF.Sign(body.Velocity.X));
            Assert.InRange(body.Velocity.Y, 0.5f, 3f);
            Assert.True(body.Velocity.Z < 0, $"debris comes a little towards the camera: {body.Velocity}");
        }

        // The waits add up to 1.05, 2.55 and 3.15 seconds after the break. The ring object is gone
        // by the first, while its debris lives on until the last.
        t.Host.RunFor(1.05);
        Assert.True(f.GameObject.IsDestroyed);
        Assert.False(parts[0].IsDestroyed);
        t.Host.RunFor(1.5);
        Assert.False(brick.IsDestroyed); // the debris still shows it at 2.5 s
        t.Host.RunFor(0.6);
        Assert.All(parts, p => Assert.True(p.IsDestroyed));
        // The brick material goes with its ring's debris, but the wall material must outlive it,
        // since rings with the same wall colour share it.
        Assert.True(brick.IsDestroyed);
        Assert.False(wall.IsDestroyed);
    }

    [Theory]
    [InlineData(1)] // each level of the first five takes another ring template
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void A_ring_the_ball_breaks_in_the_turning_tower_splits_left_and_right(int level)
    {
        using var f = new PlayFixture(spin: true);
        f.Stats.level = level;
        // Every settings entry is replaced, so whichever one the level uses gives forty clear
        // rings. The level and settings are set before Restart, which builds the tower from them.
        for (int i = 0; i < f.Builder.m_settings.Count; i++)
            f.Builder.m_settings[i] = new RoadSettings { length = 40, startEmpty = 40, fillMain = 0, sectorFill = 0 };
        f.Game.Restart();
        f.Run(0.7); // the tower has turned some way
        var ring = f.Rings()[0];
        var parts = ring.m_parts.Select(p => p.GameObject).ToList();
        var seen = new List<(float CentreX, float Vx)>();
        f.Press();
        Assert.True(f.RunUntil(() => ring.IsKilled, 1.0));
        foreach (var seg in parts)
        {
            var mesh = seg.GetComponent<MeshRenderer>()!.Mesh!;
            var centre = seg.Transform.TransformPoint((mesh.BoundsMin + mesh.BoundsMax) / 2);
            seen.Add((centre.X, seg.GetComponent<Rigidbody>()!.Velocity.X));
        }
        // A frame of flight has passed: judge only segments clearly on one side.
        var clear = seen.Where(s => MathF.Abs(s.CentreX) > 0.25f).ToList();
        Assert.All(clear, s => Assert.True(MathF.Sign(s.CentreX) == MathF.Sign(s.Vx) && MathF.Abs(s.Vx) >= 4f, $"centre x {s.CentreX}, vx {s.Vx}"));
        // At least two pieces on each side are required, because the check above would also pass
        // on an empty or one-sided list.
        Assert.True(clear.Count(s => s.CentreX < 0) >= 2, "shards fly left");
        Assert.True(clear.Count(s => s.CentreX > 0) >= 2, "shards fly right");
    }
}
