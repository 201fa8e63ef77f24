using System.Numerics;
using Quenzel.Engine.Rendering;

namespace Quenzel.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private static int s_warmedUp;

    /// <summary>The throwaway scene's layer for debris, which meets nothing (as a game's broken pieces do).</summary>
    private const int WarmUpOutLayer = 31;

    /// <summary>
    /// Takes the first-step hitch (JIT of Jitter and of this class, about 20 ms) out of the first
    /// frame: once per process a throwaway scene (a ball with CCD landing on a plate through a
    /// ring of trigger segments, one of them turned into debris, a raycast) runs in a private
    /// world; then what is pending in this world is built. Call it while a level loads.
    /// </summary>
    public void WarmUp()
    {
        if (Interlocked.Exchange(ref s_warmedUp, 1) == 0) RunThrowawayScene();
        if (!_disposed) PrepareStep(forStep: false);
    }

    private static void RunThrowawayScene()
    {
        using var scratch = new PhysicsWorld(null);
        scratch.SetLayerMeetsNothing(WarmUpOutLayer);
        // Template objects (no app): registered by hand, so nothing of their lifecycle runs.
        var plate = new GameObject("warm-up plate");
        plate.Transform.Position = new Vector3(0, -0.5f, 0);
        var plateBox = plate.AddComponent<BoxCollider>();
        plateBox.Size = new Vector3(3, 0.1f, 3);
        scratch.AddCollider(plateBox);

        var hull = MeshFactory.AnnularSectorHull(0.36f, 1.3f, -0.16f, -0.04f, 43.8f, 6);
        var ring = new GameObject("warm-up ring");
        var segments = new ConvexCollider[8];
        for (int i = 0; i < segments.Length; i++)
        {
            var seg = new GameObject("warm-up segment");
            seg.Transform.SetParent(ring.Transform, worldPositionStays: false);
            seg.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * MathF.Tau / segments.Length);
            var col = seg.AddComponent<ConvexCollider>();
            col.Points = hull;
            col.IsTrigger = i != 0;
            var body = seg.AddComponent<Rigidbody>();
            body.Constraints = RigidbodyConstraints.FreezeAll;
            body.UseGravity = false;
            scratch.AddCollider(col);
            scratch.AddBody(body);
            segments[i] = col;
        }

        var ball = new GameObject("warm-up ball");
        ball.Transform.Position = new Vector3(0.9f, 0.4f, 0.3f);
        var ballBody = ball.AddComponent<Rigidbody>();
        ballBody.UseGravity = false;
        ballBody.ContinuousCollision = true;
        ballBody.Constraints = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotation;
        var ballSphere = ball.AddComponent<SphereCollider>();
        ballSphere.Radius = 0.2f;
        ballSphere.Center = new Vector3(0, 0.2f, 0);
        scratch.AddBody(ballBody);
        scratch.AddCollider(ballSphere);
        var emitter = new GameObject("warm-up emitter");
        emitter.Transform.SetParent(ball.Transform, worldPositionStays: false);
        var emitterSphere = emitter.AddComponent<SphereCollider>();
        emitterSphere.Radius = 0.12f;
        emitterSphere.IsTrigger = true;
        scratch.AddCollider(emitterSphere);

        ballBody.Velocity = new Vector3(0, -8, 0);
        for (int i = 0; i < 45; i++)
        {
            if (i == 10)
            {
                // A segment breaking off: collisions out first, then dynamic with a wild spin.
                var seg = segments[1];
                scratch.RemoveCollider(seg);
                seg.GameObject.Layer = WarmUpOutLayer;
                var body = seg.GameObject.GetComponent<Rigidbody>()!;
                body.Constraints = RigidbodyConstraints.None;
                body.UseGravity = true;
                body.Velocity = new Vector3(8, 8, 8);
                body.AngularVelocity = new Vector3(600, -600, 300);
            }
            // The tower turns, then stands (driven static bodies, then static again).
            if (i < 12) ring.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.03f * i);
            if (i == 20) ballSphere.IsTrigger = true;
            if (i == 25) ballBody.Velocity = new Vector3(0, -8, 0);
            scratch.Step(0.02f);
            scratch.DispatchContacts();
            _ = ballBody.Velocity;
        }
        scratch.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10, out _);
    }
}
