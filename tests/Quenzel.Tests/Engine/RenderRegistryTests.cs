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
