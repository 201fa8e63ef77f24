using System.Numerics;
using Quenzel.Engine;
using Quenzel.Engine.Physics;
using Quenzel.Tests.Support;
using Quenzel.Tower;

namespace Quenzel.Tests.Tower;

/// <summary>
/// The debris of rings broken together in the real play scene, the tower turning: every piece
/// flies the arc and the tumble of its own throw, whatever flies beside it and at any frame rate.
/// </summary>
public class DebrisFlightTests
{
    [Theory]
    [InlineData(10, 1)]
    [InlineData(60, 1)]
    [InlineData(60, 3)]
    [InlineData(240, 3)]
    public void Each_piece_of_rings_broken_together_flies_its_own_throw(int fps, int ringsBroken)
    {
        using var f = new PlayFixture(spin: true);
        var host = f.G.Host;
        host.FrameSeconds = 1.0 / fps;
        host.RunFor(0.2); // the tower turning, the ball bouncing
        var pieces = new List<(Transform T, Rigidbody Body, Vector3 Throw, Vector3 Spin, Quaternion Rotation)>();
        foreach (var ring in f.Rings().Where(r => !r.IsKilled).Take(ringsBroken).ToList())
        {
            var parts = ring.m_parts.Select(p => p.GameObject).ToList();
            ring.KillMe();
            foreach (var seg in parts)
            {
                var body = seg.GetComponent<Rigidbody>()!;
                // Thrown with a spin of hundreds of radians a second: it flies at the cap.
                var spin = body.AngularVelocity;
                if (spin.Length() > body.MaxAngularVelocity) spin *= body.MaxAngularVelocity / spin.Length();
                pieces.Add((seg.Transform, body, body.Velocity, spin, seg.Transform.Rotation));
            }
        }
        Assert.Equal(10 * ringsBroken, pieces.Count);
        long start = f.App.Physics.StepCount;
        host.RunFor(0.5);
        int steps = (int)(f.App.Physics.StepCount - start);
        Assert.InRange(steps, 20, 30);

        const float dt = 0.02f;
        var gravity = new Vector3(0, -9.81f, 0);
        foreach (var (t, body, thrown, spin, rotation0) in pieces)
        {
            Assert.Equal(0f, body.LinearDamping);
            // Each step: gravity, then the spin's drag, then the move and the turn by the spin.
            float speed = spin.Length(), angle = 0;
            for (int k = 0; k < steps; k++)
            {
                speed *= 1 - body.AngularDamping * dt;
                angle += speed * dt;
            }
            var v = body.Velocity;
            Assert.True(Vector3.Distance(thrown + gravity * dt * steps, v) < 1e-3f, $"flies at {v}, thrown at {thrown}");
            Assert.Equal(speed, body.AngularVelocity.Length(), 3);
            Assert.True(Vector3.Distance(Vector3.Normalize(spin), Vector3.Normalize(body.AngularVelocity)) < 1e-4f, "it spins about its own axis");
            var expected = Quaternion.Concatenate(rotation0, Quaternion.CreateFromAxisAngle(Vector3.Normalize(spin), angle));
            var actual = t.Rotation;
            if (Quaternion.Dot(expected, actual) < 0) actual = -actual;
            float off = MathF.Max(MathF.Max(MathF.Abs(expected.X - actual.X), MathF.Abs(expected.Y - actual.Y)), MathF.Max(MathF.Abs(expected.Z - actual.Z), MathF.Abs(expected.W - actual.W)));
            Assert.True(off < 1e-4f, $"turned to {actual}, by its own spin to {expected} ({off} apart)");
        }
        // The pieces fly apart, each on its own arc: no two share a place.
        var places = pieces.Select(p => p.T.Position).ToList();
        for (int i = 0; i < places.Count; i++)
            for (int j = i + 1; j < places.Count; j++)
                Assert.True(Vector3.Distance(places[i], places[j]) > 1e-3f, $"pieces {i} and {j} fly together");
    }
}
