/*
 * Builds the reference workload in a physics world of its own and returns the step times whose p99
 * divides the tower run's p99 in the program's last line. Run sets up the bodies, throws away the
 * first 500 steps as warm-up, times each later step by itself, prints the figures and disposes of
 * the world. The scene, the step length and the bounce speed together set that divisor, so
 * changing one of them shifts the ratio even when the game has not changed.
 */
using System.Diagnostics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Quenzel.Engine.Rendering;

namespace Quenzel.Bench;

/// <summary>
/// The library floor: a plain physics world holding only the contact work the game cannot avoid,
/// 300 static ring-sector hulls (30 rings of 10) and one ball bouncing on the top ring, stepped at
/// 0.02 s on one thread. The game's frame is judged against this step, so that the figure holds
/// on a loaded machine.
/// </summary>
internal static class Floor
{
    /// <summary>
    /// Only Frames and Bytes are filled in the result, so P99 works on it but the reports that read
    /// Phases do not. The number of steps must be at least 1, because Max throws on an empty list.
    /// </summary>
    public static Samples Run(int steps, bool profile = false)
    {
        var world = new World { Gravity = new JVector(0, -9.81f, 0) };
        var hull = MeshFactory.AnnularSectorHull(0.36f, 1.32f, -0.15f, -0.04f, 35f, 6);
        var vertices = hull.Select(p => (JVector)p).ToArray();
        var prototype = new PointCloudShape(vertices);
        for (int ring = 0; ring < 30; ring++)
            for (int s = 0; s < 10; s++)
            {
                var body = world.CreateRigidBody();
                // The ten sectors of a ring share one position and differ by turns of 36°. Each
                // ring is turned a further 0.035 rad, about 2°, from the one above it.
                body.Orientation = JQuaternion.CreateFromMatrix(JMatrix.CreateRotationY(s * MathF.Tau / 10 + ring * 0.035f));
                body.Position = new JVector(0, -0.28f * ring, 0.85f);
                // A shape can belong to only one body, so each body gets its own clone.
                body.AddShape(prototype.Clone());
                body.MotionType = MotionType.Static;
            }
        var ball = world.CreateRigidBody();
        ball.AddShape(new SphereShape(0.2f));
        ball.Position = new JVector(0, 0.5f, 0);
        ball.EnableCcd = true;
        ball.AllowedMotion = MotionAxes.LinearY;

        var samples = new Samples(steps);
        var stages = new double[11];
        var tree = new double[6];
        long pairs = 0, contacts = 0;
        int bounces = 0;
        for (int i = 0; i < steps + 500; i++)
        {
            // The allocation counter sees this thread only, which is enough because the step runs
            // with multiThread off. It is read outside the two timestamps so that its cost stays
            // out of the step time.
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            world.Step(0.02f, multiThread: false);
            long t1 = Stopwatch.GetTimestamp();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // The bounce the game scripts: a ball at rest on the ring is sent up again.
            if (ball.Position.Y < 0.25f && ball.Velocity.Y <= 0.05f) { ball.Velocity = new JVector(0, 4.5f, 0); bounces++; }
            if (i < 500) continue; // warm-up
            var st = world.DebugTimings;
            // These are running totals; dividing by steps when printing gives the mean, and 1000
            // turns milliseconds into µs.
            for (int k = 0; k < stages.Length && k < st.Length; k++) stages[k] += st[k];
            var tt = world.DynamicTree.DebugTimings;
            for (int k = 0; k < tree.Length && k < tt.Length; k++) tree[k] += tt[k];
            pairs += world.DynamicTree.HashSetInfo.Item2;
            contacts += new World.SpanData(world).Contacts.Length;
            samples.Frames.Add(Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds);
            samples.Bytes.Add(bytes);
        }
        Console.WriteLine($"== library floor: 300 static sector hulls and one bouncing ball, {steps} steps of 0.02 s ({bounces} bounces)");
        Console.WriteLine($"   step ms: median {Samples.Percentile(samples.Frames, 0.5):0.0000}  p99 {samples.P99:0.0000}  max {samples.Frames.Max():0.000};  {samples.Bytes.Count(b => b > 0)} steps allocate");
        if (profile)
        {
            string[] names = ["pre-step", "narrow", "add-arbiter", "reorder", "deactivation", "solve", "remove-arbiter", "update-contacts", "update-bodies", "broad", "post-step"];
            string[] treeNames = ["prune", "boxes", "scan-moved", "update-proxies", "scan-overlaps", "optimise"];
            Console.WriteLine("   library µs (mean):" + string.Concat(names.Select((n, k) => $" {n} {stages[k] * 1000 / steps:0.0}")));
            Console.WriteLine("   tree µs (mean):" + string.Concat(treeNames.Select((n, k) => $" {n} {tree[k] * 1000 / steps:0.0}")) + $";  tree pairs {(double)pairs / steps:0.0}, contacts {(double)contacts / steps:0.00}, tree slots {world.DynamicTree.HashSetInfo.Item1}");
        }
        world.Dispose();
        return samples;
    }
}
