using System.Numerics;
using Quenzel.Engine;
using Quenzel.Engine.Hosting;
using Quenzel.Engine.Physics;
using Quenzel.Engine.Rendering;

namespace Quenzel.Tests.Engine.Physics;

/// <summary>Writes down every contact callback its object receives.</summary>
internal sealed class ContactRecorder : Component
{
    public readonly List<Collider> Enters = new();
    public readonly List<Collider> Exits = new();
    public readonly List<Collision> Collisions = new();

    protected override void OnTriggerEnter(Collider other) => Enters.Add(other);
    protected override void OnTriggerExit(Collider other) => Exits.Add(other);
    protected override void OnCollisionEnter(Collision collision) => Collisions.Add(collision);

    public int Total => Enters.Count + Exits.Count + Collisions.Count;
}

/// <summary>Small scenes for the physics tests: one physics step per frame, the ball on the y axis.</summary>
internal static class PhysicsScene
{
    public const float BallRadius = 0.2f;
    public const RigidbodyConstraints BallConstraints =
        RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotation;

    /// <summary>A layer the fixture declares to meet nothing, as a game does for its broken pieces.</summary>
    public const int Killed = 8;
    /// <summary>A layer for the ball, which meets everything unless a test says otherwise.</summary>
    public const int BallLayer = 9;

    /// <summary>A headless host whose frames are exactly one 0.02 s physics step, with <see cref="Killed"/> meeting nothing.</summary>
    public static HeadlessHost Host()
    {
        var host = new HeadlessHost { FrameSeconds = 0.02 };
        host.App.Physics.SetLayerMeetsNothing(Killed);
        host.App.Physics.WarmUp();
        return host;
    }

    public sealed record Ball(GameObject Object, Rigidbody Body, SphereCollider Sphere, ContactRecorder Contacts)
    {
        public float Y => Object.Transform.Position.Y;
    }

    /// <summary>The game's ball: a dynamic sphere, no gravity, CCD, moving only along y.</summary>
    public static Ball AddBall(App app, Vector3 position, bool kinematic = false, RigidbodyConstraints constraints = BallConstraints, bool gravity = false)
    {
        var go = app.CreateObject("ball");
        go.Transform.Position = position;
        var body = go.AddComponent<Rigidbody>();
        body.UseGravity = gravity;
        body.ContinuousCollision = true;
        body.IsKinematic = kinematic;
        body.Constraints = constraints;
        var sphere = go.AddComponent<SphereCollider>();
        sphere.Radius = BallRadius;
        return new Ball(go, body, sphere, go.AddComponent<ContactRecorder>());
    }

    /// <summary>A box without a body: static, placed by its transform.</summary>
    public static (BoxCollider Box, ContactRecorder Contacts) AddBox(App app, string name, Vector3 position, Vector3 size, bool trigger, Transform? parent = null)
    {
        var go = app.CreateObject(name, parent);
        go.Transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return (box, go.AddComponent<ContactRecorder>());
    }

    /// <summary>Corners of the ring segment the game uses: inner radius 0.36, outer 1.3, 12 thick, 43.8° wide.</summary>
    public static Vector3[] SegmentHull(float yTop = -0.04f) => MeshFactory.AnnularSectorHull(0.36f, 1.3f, yTop - 0.12f, yTop, 43.8f, 6);

    /// <summary>Turned <paramref name="angleDeg"/> about y, a segment covers the angles from there to 43.8° further on.</summary>
    public static Quaternion TurnY(float angleDeg) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, angleDeg * MathF.PI / 180f);

    /// <summary>A ring segment as the ring template makes it: hull collider and a body frozen on every axis.</summary>
    public static (ConvexCollider Hull, Rigidbody Body, ContactRecorder Contacts) AddSegment(App app, Transform ring, float angleDeg, bool trigger)
    {
        var go = app.CreateObject("segment", ring);
        go.Transform.LocalRotation = TurnY(angleDeg);
        var hull = go.AddComponent<ConvexCollider>();
        hull.Points = SegmentHull();
        hull.IsTrigger = trigger;
        var body = go.AddComponent<Rigidbody>();
        body.Constraints = RigidbodyConstraints.FreezeAll;
        body.UseGravity = false;
        return (hull, body, go.AddComponent<ContactRecorder>());
    }

    /// <summary>Runs frames until the ball's height passes <paramref name="y"/> (fails the test if it never does).</summary>
    public static void RunUntilBallPasses(HeadlessHost host, Ball ball, float y, int maxFrames = 400)
    {
        bool down = ball.Y > y;
        for (int i = 0; i < maxFrames; i++)
        {
            if (down ? ball.Y < y : ball.Y > y) return;
            host.Step();
        }
        Assert.Fail($"the ball stayed at {ball.Y} and never passed {y}");
    }

    /// <summary>Moves an object by its transform, as the game moves its ball between bounces, one frame per step.</summary>
    public static void MoveByTransform(HeadlessHost host, GameObject go, float toY, float perFrame)
    {
        var p = go.Transform.Position;
        float dir = MathF.Sign(toY - p.Y);
        while (dir * (toY - go.Transform.Position.Y) > 1e-5f)
        {
            p = go.Transform.Position;
            float y = dir > 0 ? MathF.Min(toY, p.Y + perFrame) : MathF.Max(toY, p.Y - perFrame);
            var body = go.GetComponent<Rigidbody>();
            if (body is { IsKinematic: true }) body.MovePosition(new Vector3(p.X, y, p.Z));
            else go.Transform.Position = new Vector3(p.X, y, p.Z);
            host.Step();
        }
    }
}
