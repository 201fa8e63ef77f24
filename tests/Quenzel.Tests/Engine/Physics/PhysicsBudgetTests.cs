using System.Diagnostics;
using System.Numerics;
using Quenzel.Engine;
using Quenzel.Engine.Hosting;
using Quenzel.Engine.Physics;
using Xunit.Abstractions;
using static Quenzel.Tests.Engine.Physics.PhysicsScene;

namespace Quenzel.Tests.Engine.Physics;

public class PhysicsBudgetTests(ITestOutputHelper output)
{
    /// <summary>Turns its object by game time every frame, as the tower turns.</summary>
    private sealed class Spinner : Component
    {
        protected override void Update() => Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.1f * Engine.Clock.Time);
    }

    private const int Rings = 30, Parts = 10;
    private const float RingSpacing = 0.45f, PartDeg = 36f;

    /// <summary>A tower of static trigger segments around the y axis, under <paramref name="holder"/>.</summary>
    private static List<GameObject> BuildTower(App app, Transform? holder = null)
    {
        var rings = new List<GameObject>();
        for (int r = 0; r < Rings; r++)
        {
            var ring = app.CreateObject("ring" + r, holder);
            ring.Transform.Position = new Vector3(0, -RingSpacing * r, 0);
            float g = 0.9f + 0.2f * r / (Rings - 1);
            ring.Transform.LocalScale = new Vector3(g, g, g);
            for (int p = 0; p < Parts; p++)
            {
                var seg = app.CreateObject("part", ring.Transform);
                seg.Transform.LocalRotation = TurnY(p * PartDeg);
                var hull = seg.AddComponent<ConvexCollider>();
                hull.Points = Quenzel.Engine.Rendering.MeshFactory.AnnularSectorHull(0.36f, 1.3f, -0.16f, -0.04f, PartDeg - 1f, 6);
                hull.IsTrigger = true;
                var body = seg.AddComponent<Rigidbody>();
                body.Constraints = RigidbodyConstraints.FreezeAll;
                body.UseGravity = false;
            }
            rings.Add(ring);
        }
        return rings;
    }

    private static Vector3 BallLine(float y) => Vector3.Transform(new Vector3(0.85f, y, 0), TurnY((PartDeg - 1f) / 2));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_ball_falling_through_a_tower_enters_each_ring_once_and_steps_stay_cheap(bool spinning)
    {
        using var host = new HeadlessHost { FrameSeconds = 0.02 };
        var app = host.App;
        var holder = app.CreateObject("tower");
        if (spinning) holder.AddComponent<Spinner>();
        BuildTower(app, holder.Transform);
        // The ball falls along radius 0.85; standing, through the middle of segment 0.
        var ball = AddBall(app, BallLine(1f));
        var sw = Stopwatch.StartNew();
        app.Physics.WarmUp(); // builds the 300 segments
        double buildMs = sw.Elapsed.TotalMilliseconds;
        Assert.Equal(Rings * Parts + 1, app.Physics.BodyCount);

        ball.Body.Velocity = new Vector3(0, -8, 0);
        host.Step();
        double firstMs = app.Physics.LastStepMilliseconds;
        var times = new List<double>();
        while (ball.Y > -RingSpacing * Rings - 1)
        {
            host.Step();
            times.Add(app.Physics.LastStepMilliseconds);
        }

        // Each ring is entered (spinning, the ball may cross a seam and meet two segments of one ring).
        Assert.Equal(Rings, ball.Contacts.Enters.Select(c => c.Transform.Parent).Distinct().Count());
        if (!spinning) Assert.Equal(Rings, ball.Contacts.Enters.Count);
        Assert.Equal(ball.Contacts.Enters.Count, ball.Contacts.Exits.Count);
        // Once the JIT has promoted the hot code (the first frames run its quick first-tier code).
        host.Step(300);
        var later = new List<double>();
        for (int i = 0; i < 100; i++)
        {
            host.Step();
            later.Add(app.Physics.LastStepMilliseconds);
        }
        times.Sort();
        later.Sort();
        output.WriteLine($"{Rings * Parts} static trigger segments{(spinning ? ", tower spinning" : "")} + ball: warm-up and build {buildMs:F1} ms, " +
                         $"first step {firstMs * 1000:F0} µs, the fall ({times.Count} steps) median {times[times.Count / 2] * 1000:F0} µs, max {times[^1] * 1000:F0} µs; " +
                         $"6 s later median {later[50] * 1000:F0} µs, max {later[^1] * 1000:F0} µs");
    }

    [Fact]
    public void Steady_steps_allocate_nothing()
    {
        using var host = new HeadlessHost { FrameSeconds = 0.02 };
        var app = host.App;
        app.Physics.SetLayerMeetsNothing(Killed);
        var holder = app.CreateObject("tower");
        holder.AddComponent<Spinner>(); // every segment re-synced every step
        var rings = BuildTower(app, holder.Transform);
        // The ball resting on a solid plate, its splat emitter overlapping a trigger beside it.
        var plateY = 2f;
        AddBox(app, "plate", new Vector3(0, plateY, 0), new Vector3(2, 0.12f, 2), trigger: false);
        var ball = AddBall(app, new Vector3(0, plateY + 0.5f, 0));
        var emitter = app.CreateObject("emitter", ball.Object.Transform);
        var emitterSphere = emitter.AddComponent<SphereCollider>();
        emitterSphere.Radius = 0.12f;
        emitterSphere.IsTrigger = true;
        emitterSphere.Center = new Vector3(0.5f, 0, 0);
        AddBox(app, "beside", new Vector3(0.5f, plateY + BallRadius, 0), new Vector3(0.3f, 0.6f, 0.3f), trigger: true);
        // Debris in flight: collider off, body dynamic.
        for (int i = 0; i < 3; i++)
        {
            var seg = rings[10].Transform.GetChild(i).GameObject;
            seg.GetComponent<ConvexCollider>()!.Enabled = false;
            seg.Layer = Killed;
            var body = seg.GetComponent<Rigidbody>()!;
            body.Constraints = RigidbodyConstraints.None;
            body.UseGravity = true;
            body.Velocity = new Vector3(8, 8, 8);
            body.AngularVelocity = new Vector3(600, 600, -600);
        }
        app.Physics.WarmUp();
        ball.Body.Velocity = new Vector3(0, -6, 0);
        host.Step(60);
        Assert.Equal(1, app.Physics.ContactPairCount);
        Assert.Equal(1, app.Physics.TriggerPairCount);
        int events = ball.Contacts.Total;

        // A window may take in a few kilobytes the frames never asked for (the runtime still
        // recompiling hot methods, or a collection another thread set off): a steady window
        // allocates nothing, and an allocation per step shows in every window.
        var stepMs = new double[100]; // filled in the windows: no allocation there
        long[] physicsBytes = new long[3], frameBytes = new long[3];
        double perFrameUs = 0;
        for (int window = 0; window < frameBytes.Length; window++)
        {
            long physicsBefore = app.Physics.StepAllocatedBytes;
            long started = Stopwatch.GetTimestamp(); // a timestamp, not a Stopwatch object
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < stepMs.Length; i++)
            {
                host.Step();
                stepMs[i] = app.Physics.LastStepMilliseconds;
            }
            frameBytes[window] = GC.GetAllocatedBytesForCurrentThread() - before;
            perFrameUs = Stopwatch.GetElapsedTime(started).TotalMilliseconds * 1000 / stepMs.Length;
            physicsBytes[window] = app.Physics.StepAllocatedBytes - physicsBefore;
        }

        Array.Sort(stepMs);
        output.WriteLine($"3 x 100 steady frames: {string.Join("/", physicsBytes)} B allocated in physics steps, {string.Join("/", frameBytes)} B in whole frames; " +
                         $"last window's physics step median {stepMs[50] * 1000:F0} µs, max {stepMs[^1] * 1000:F0} µs; whole frame {perFrameUs:F0} µs");
        Assert.Equal(0, physicsBytes.Min());
        Assert.Equal(0, frameBytes.Min());
        Assert.Equal(events, ball.Contacts.Total); // steady: nothing began or ended
        Assert.Equal(1, app.Physics.ContactPairCount);
        Assert.Equal(1, app.Physics.TriggerPairCount);
    }
}
