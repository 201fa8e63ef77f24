using Quenzel.Engine;
using Quenzel.Engine.Hosting;
using Quenzel.Engine.Rendering;
using Quenzel.Tests.Support;

namespace Quenzel.Tests.Engine;

public class RenderRegistryTests
{
    [Fact]
    public void The_host_draws_the_live_renderers_in_the_order_they_came_on()
    {
        using var host = new HeadlessHost();
        var app = host.App;
        var r = Enumerable.Range(0, 40).Select(i => app.CreateObject("r" + i).AddComponent<MeshRenderer>()).ToArray();
        // Many go at once between two reads (a tower taken down), some come back, one twice over.
        for (int i = 0; i < 40; i += 2) r[i].GameObject.SetActive(false);
        r[6].GameObject.SetActive(true);
        r[3].Enabled = false;
        r[3].Enabled = true;
        r[3].Enabled = true;
        var expected = r.Where((_, i) => i % 2 == 1 && i != 3).Append(r[6]).Append(r[3]).ToList();
        Assert.Equal(expected, app.Render.Meshes);
        // Read again with nothing changed, and after one more leaves: no renderer twice, none gone stale.
        Assert.Equal(expected, app.Render.Meshes);
        r[39].GameObject.SetActive(false);
        r[40 - 2].GameObject.SetActive(true);
        expected.Remove(r[39]);
        expected.Add(r[38]);
        Assert.Equal(expected, app.Render.Meshes);
    }

    [Fact]
    public void A_full_list_with_holes_closes_them_rather_than_grow_and_keeps_the_order()
    {
        using var host = new HeadlessHost();
        var app = host.App;
        app.Render.Reserve(8);
        var r = Enumerable.Range(0, 8).Select(i => app.CreateObject("r" + i).AddComponent<MeshRenderer>()).ToArray();
        Assert.Equal(r, app.Render.Meshes); // full: eight on, room for eight
        foreach (var i in new[] { 1, 4, 6 }) r[i].GameObject.SetActive(false);
        long before = GC.GetAllocatedBytesForCurrentThread();
        r[4].GameObject.SetActive(true);
        r[1].GameObject.SetActive(true);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(new[] { r[0], r[2], r[3], r[5], r[7], r[4], r[1] }, app.Render.Meshes);
    }

    /// <summary>
    /// An emitter that goes leaves its particle array to the next emitter of its size (a finish's
    /// confetti, made every level), which plays as a fresh one does: the same particles, frame by
    /// frame, as one given a new array after the same draws.
    /// </summary>
    [Theory]
    [InlineData(10)]
    [InlineData(60)]
    [InlineData(240)]
    public void An_emitter_made_after_one_went_takes_its_array_and_plays_as_a_fresh_one(int fps)
    {
        (List<string> Frames, long Bytes) Play(int earlierSize)
        {
            using var host = new HeadlessHost(seed: 3);
            host.FrameSeconds = 1.0 / fps;
            var app = host.App;
            ParticleEmitter Make(int size)
            {
                var go = app.CreateObject("burst");
                go.SetActive(false); // wakes once set up
                var e = go.AddComponent<ParticleEmitter>();
                e.MaxParticles = size; e.Burst = 26; e.Duration = 0.05f; e.PlayOnAwake = true;
                e.LifeMin = 0.9f; e.LifeMax = 1.6f; e.SpeedMin = 3; e.SpeedMax = 6; e.Gravity = new System.Numerics.Vector3(0, -6, 0);
                go.SetActive(true);
                return e;
            }
            var earlier = Make(earlierSize);
            host.RunFor(0.4); // halfway through its particles' lives
            app.Destroy(earlier.GameObject);
            host.Step();
            long before = GC.GetAllocatedBytesForCurrentThread();
            var next = Make(30);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            var frames = new List<string>();
            for (int i = 0; i < fps; i++)
            {
                host.Step();
                frames.Add(string.Join(" ", next.Particles.ToArray().Select(p => $"{p.Position:R} {p.Age:R} {p.Size:R}")));
            }
            return (frames, bytes);
        }

        Play(earlierSize: 30); // the code runs once
        var reused = Play(earlierSize: 30);
        var fresh = Play(earlierSize: 31);
        Assert.Equal(fresh.Frames, reused.Frames);
        Assert.Contains(reused.Frames, f => f.Length > 0);
        Assert.True(fresh.Bytes - reused.Bytes >= 30 * System.Runtime.CompilerServices.Unsafe.SizeOf<Particle>(), $"a new array was made: {reused.Bytes} B against {fresh.Bytes} B");
    }

    [Fact]
    public void A_renderer_from_another_app_switched_off_here_takes_nothing_from_this_apps_list()
    {
        using var one = new HeadlessHost();
        using var two = new HeadlessHost();
        var visitor = one.App.CreateObject("visitor").AddComponent<MeshRenderer>();
        var own = two.App.CreateObject("own").AddComponent<MeshRenderer>();
        // Both came on first in their own app's list; the visitor then moves into the other app.
        visitor.GameObject.Transform.SetParent(two.App.CreateObject("holder").Transform);
        visitor.GameObject.SetActive(false);
        Assert.Equal([own], two.App.Render.Meshes);
        own.GameObject.SetActive(false);
        Assert.Empty(two.App.Render.Meshes);
    }

    [Fact]
    public void A_rebuilt_tower_leaves_the_host_only_its_live_renderers()
    {
        using var f = new PlayFixture();
        for (int k = 0; k < 3; k++)
        {
            f.Rings()[k].KillMe();
            f.Game.Restart();
            f.Run(0.1);
        }
        var live = new List<MeshRenderer>();
        foreach (var root in f.App.Scene.Roots) root.GetComponentsInChildren(live, includeInactive: false);
        live.RemoveAll(m => !m.Enabled);
        Assert.Equal(live.ToHashSet(), f.App.Render.Meshes.ToHashSet());
        Assert.Equal(live.Count, f.App.Render.Meshes.Count);
    }
}
