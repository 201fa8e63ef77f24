/*
 * Checks how the tower code picks its entry for a level: a skin, a shape, and level settings read
 * from a JSON resource. Each test makes its own headless host and adds the component under test to
 * a bare object, so a resource override in one test stays out of the others. The settings tests go
 * through Config, which sets the resource text and the starting list before the component's batch
 * ends.
 */
using Quenzel.Engine;
using Quenzel.Engine.Hosting;
using Quenzel.Tower;

namespace Quenzel.Tests.Tower;

public class CatalogueTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(4, 0)]
    [InlineData(5, 1)]
    public void Four_palettes_cycle_by_level(int level, int palette)
    {
        // The index is the level modulo the list's count: with four skins, level 3 gives 3, level
        // 4 wraps to 0 and level 5 gives 1.
        using var host = new HeadlessHost();
        var man = host.App.CreateObject("c").AddComponent<SkinMan>();
        man.m_list = Enumerable.Range(0, 4).Select(_ => new Skin()).ToList();
        Assert.Same(man.m_list[palette], man.GetSkin(level));
    }

    [Fact]
    public void With_one_shape_every_level_uses_it()
    {
        using var host = new HeadlessHost();
        var man = host.App.CreateObject("c").AddComponent<ShapeMan>();
        var shape = new GameObject("only");
        man.m_list = [shape];
        Assert.All(Enumerable.Range(1, 20), l => Assert.Same(shape, man.GetShape(l)));
    }

    private static RoadConfig Config(HeadlessHost host, string? text, List<Level>? initial = null)
    {
        // The order matters: the text is overridden before the component exists, and the starting
        // list is assigned inside the batch, so both are in place when EndBatch runs.
        host.App.Resources.Override(RoadConfig.ResourceName, text);
        host.App.Lifecycle.BeginBatch();
        var c = host.App.CreateObject("cfg").AddComponent<RoadConfig>();
        if (initial != null) c.m_levels = initial;
        host.App.Lifecycle.EndBatch();
        return c;
    }

    [Fact]
    public void The_levels_resource_fills_the_list_and_absent_members_keep_their_defaults()
    {
        using var host = new HeadlessHost();
        var c = Config(host, """{"levels":[{"numCars":9,"listParts":[1,2]},{"carSpeed":3.5}]}""");
        Assert.Equal(2, c.m_levels.Count);
        Assert.Equal(9, c.GetLevel(0)!.numCars);
        Assert.Equal([1, 2], c.GetLevel(0)!.listParts!);
        // The first entry leaves out numSegments and the second numCars, so 3 and 6 here are the
        // defaults of Level. Indexes outside the list, 2 and -1, give null and do not throw.
        Assert.Equal(3, c.GetLevel(0)!.numSegments);
        Assert.Equal(3.5f, c.GetLevel(1)!.carSpeed);
        Assert.Equal(6, c.GetLevel(1)!.numCars);
        Assert.Null(c.GetLevel(2));
        Assert.Null(c.GetLevel(-1));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("{ not json")]
    public void A_missing_empty_or_malformed_resource_keeps_the_list(string? text)
    {
        using var host = new HeadlessHost();
        var kept = new List<Level> { new() };
        var c = Config(host, text, kept);
        // Compared by reference: the very list assigned beforehand must survive, not an equal
        // copy.
        Assert.Same(kept, c.m_levels);
        if (text == "{ not json") Assert.Contains(host.App.Log.Recent, l => l.Contains("not valid JSON"));
    }

    [Fact]
    public void The_shipped_levels_resource_parses_and_round_trips()
    {
        using var host = new HeadlessHost();
        host.App.Resources.AddAssembly(typeof(RoadConfig).Assembly);
        host.App.Lifecycle.BeginBatch();
        var c = host.App.CreateObject("cfg").AddComponent<RoadConfig>();
        host.App.Lifecycle.EndBatch();
        Assert.NotEmpty(c.m_levels);
        // Overrides the resource in the same host with the JSON just written, so this second
        // component reads the first one's output.
        var again = Config(host, c.ToJSON());
        Assert.Equal(c.m_levels.Count, again.m_levels.Count);
        Assert.Equal(c.m_levels[0].listParts, again.m_levels[0].listParts);
    }
}
