using Quenzel.Engine;
using Quenzel.Engine.Rendering;
using Quenzel.Engine.UI;
using Quenzel.Fx;
using Quenzel.Progress;
using Quenzel.Tests.Support;
using Quenzel.Tower;

namespace Quenzel.Tests.Look;

/// <summary>
/// Legibility computed from the real scene's palettes and HUD: every HUD text, the fire ring and
/// the progress bar hold 3:1 against what lies behind them, and walls stay 3:1 from every brick
/// colour of the tower, also to colour-blind eyes.
/// </summary>
public sealed class PaletteContrastTests
{
    public static TheoryData<int> PaletteIndices() => new() { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9 };

    public static TheoryData<int, Deficiency> PalettesAndEyes()
    {
        var data = new TheoryData<int, Deficiency>();
        for (int p = 0; p < 10; p++)
            foreach (var d in Enum.GetValues<Deficiency>()) data.Add(p, d);
        return data;
    }

    // The palettes as the real scene's catalogue holds them, read once for the whole table.
    private static readonly Lazy<List<Skin>> s_palettes = new(() =>
    {
        using var g = new GameHost();
        return SkinMan.Instance.m_list;
    });

    private static List<Skin> ScenePalettes() => s_palettes.Value;

    [Fact]
    public void The_scene_has_ten_palettes_for_these_tables()
    {
        Assert.Equal(10, ScenePalettes().Count);
    }

    [Theory]
    [MemberData(nameof(PalettesAndEyes))]
    public void Walls_stand_three_to_one_from_every_brick_colour_of_the_tower(int palette, Deficiency eye)
    {
        var p = ScenePalettes()[palette];
        for (int i = 0; i <= 20; i++)
        {
            var brick = Color.Lerp(p.colObj1, p.colObj2, i / 20f);
            float c = ColorVision.Contrast(brick, p.colWall, eye);
            Assert.True(c >= 3f, $"palette {palette}, {eye}: brick at {i * 5}% down the tower is {c:0.00}:1 from the walls");
        }
    }

    [Theory]
    [MemberData(nameof(PalettesAndEyes))]
    public void Wall_stripes_show_on_the_wall_for_every_eye(int palette, Deficiency eye)
    {
        var wall = ScenePalettes()[palette].colWall;
        float c = ColorVision.Contrast(Skin.WallStripes(wall), wall, eye);
        Assert.True(c >= 1.6f, $"palette {palette}, {eye}: stripes only {c:0.00}:1 on the wall");
    }

    [Fact]
    public void Walls_of_a_real_tower_carry_stripes_and_bricks_do_not()
    {
        using var f = new PlayFixture(new RoadSettings { length = 30, startEmpty = 0, fillMain = 50, sectorFill = 50, sectorLenMin = 3, sectorLenMax = 6, sectorLenRandom = 3 });
        int walls = 0, bricks = 0;
        foreach (var ring in f.Rings())
            foreach (var part in ring.m_parts)
            {
                var m = part.GetComponent<MeshRenderer>()!.SharedMaterial!;
                bool striped = m.HasColor(FigurePart.PatternProperty) && m.GetColor(FigurePart.PatternProperty).A > 0;
                Assert.Equal(part.IsWall(), striped);
                if (part.IsWall()) walls++; else bricks++;
            }
        Assert.True(walls > 10 && bricks > 10, $"the fixture tower needs both: {walls} walls, {bricks} bricks");
    }

    /// <summary>What can lie behind the HUD: the sky's two ends, the column, and the top rings.</summary>
    private static Color[] Grounds(Skin p) => [p.colBG1.WithAlpha(1), p.colBG2.WithAlpha(1), p.ColumnColor, p.colObj1.WithAlpha(1)];

    [Theory]
    [MemberData(nameof(PaletteIndices))]
    public void Hud_texts_the_fire_ring_and_the_bar_hold_three_to_one_on_every_palette(int palette)
    {
        // Level 10 + palette uses that palette (the catalogue cycles by level).
        using var f = new PlayFixture(options: new GameOptions { Level = 10 + palette });
        var p = SkinMan.Instance.GetSkin(Stats.Instance.level);
        Assert.Same(ScenePalettesOf(f)[palette], p);
        var hud = f.Ui.m_gameUI!;
        // Burning, so the fire ring shows in its fire colour.
        f.Fire.m_fire = true;
        f.Fire.m_fireFill = 1;
        f.G.Host.Step();
        f.App.UI.Layout();
        Assert.True(hud.m_circleBar!.ActiveSelf);

        var order = DrawOrder(hud.GameObject);
        var checkedItems = new List<string>();
        foreach (var g in order)
        {
            if (!g.IsActiveAndEnabled || g.Color.A < 0.05f) continue;
            bool meter = g == hud.m_imgBar || g == hud.m_imgCircleBar;
            if (g is not UIText { Text.Length: > 0 } && !meter) continue;
            var text = g as UIText;
            foreach (var ground in Grounds(p))
            {
                var behind = Behind(order, g, ground);
                var colour = ColorVision.Over(g.Color, behind);
                float c = ColorVision.Contrast(colour, behind);
                if (text is { Outline: true }) c = MathF.Max(c, ColorVision.Contrast(colour, ColorVision.Over(UILook.OutlineColor, behind)));
                Assert.True(c >= 3f, $"palette {palette}: '{g.GameObject.Name}' is {c:0.00}:1 against {behind}");
            }
            checkedItems.Add(g.GameObject.Name);
        }
        Assert.Contains("Score", checkedItems);
        Assert.Contains("Bar", checkedItems);
        Assert.Contains("Fill", checkedItems);
        Assert.Contains("Flame", checkedItems);
    }

    private static List<Skin> ScenePalettesOf(PlayFixture f) => SkinMan.Instance.m_list;

    /// <summary>The HUD's graphics in the order the renderer draws them: depth first, components in order.</summary>
    private static List<Graphic> DrawOrder(GameObject root)
    {
        var list = new List<Graphic>();
        void Walk(GameObject go)
        {
            if (!go.ActiveSelf) return;
            foreach (var c in go.Components) if (c is Graphic g) list.Add(g);
            for (int i = 0; i < go.Transform.ChildCount; i++) Walk(go.Transform.GetChild(i).GameObject);
        }
        Walk(root);
        return list;
    }

    /// <summary>The ground with every image drawn earlier that covers the graphic's centre laid over it.</summary>
    private static Color Behind(List<Graphic> order, Graphic item, Color ground)
    {
        var centre = item.GetComponent<UIRect>()!.Rect.Center;
        var c = ground;
        foreach (var g in order)
        {
            if (g == item) break;
            if (g is not UIImage img || !img.IsActiveAndEnabled || img.Color.A <= 0) continue;
            if (img.GetComponent<UIRect>()!.Rect.Contains(centre) && img.Fill == FillMethod.None) c = ColorVision.Over(img.Color, c);
        }
        return c;
    }

    [Fact]
    public void No_text_of_any_window_is_drawn_under_sixteen_pixels_in_the_default_window()
    {
        using var g = new GameHost();
        var texts = new List<UIText>();
        foreach (var root in g.App.Scene.Roots) root.GetComponentsInChildren(texts, includeInactive: true);
        Assert.NotEmpty(texts);
        // The default window is 540 pixels wide: half a canvas unit a pixel.
        float pixelsPerUnit = 540f / 1080f;
        Assert.All(texts, t => Assert.True(t.FontSize * pixelsPerUnit >= 16f, $"'{t.GameObject.Name}' under {t.GameObject.Transform.Parent?.GameObject.Name}: {t.FontSize * pixelsPerUnit} px"));
    }
}
