using System.Numerics;
using Quenzel.Desktop;
using Quenzel.Engine;
using Quenzel.Engine.UI;
using Quenzel.Session;
using Quenzel.Tests.Support;
using Quenzel.Tower;
using Quenzel.Ui;

namespace Quenzel.Tests.Look;

/// <summary>
/// Nothing on screen sits on anything it should not: for every window of the real scene (each
/// on its own, and the pairs that open together), at the default window, a tall phone-like one
/// and a short wide one, no two visible texts, controls or pictures intersect unless one holds
/// the other. Whatever an opaque panel drawn later covers is hidden and not counted. The ball
/// stays clear of the menu's title and of NEXT LEVEL.
/// </summary>
public sealed class LayoutTests
{
    public static TheoryData<int, int> Windows() => new() { { 540, 960 }, { 540, 1170 }, { 1200, 800 } };

    /// <summary>A readable name per case: the open windows in order.</summary>
    public static TheoryData<string, int, int> States()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var state in StateNames)
            foreach (var (w, h) in new[] { (540, 960), (540, 1170), (1200, 800) }) data.Add(state, w, h);
        return data;
    }

    // Every window the scene holds is opened in turn by its type name; the menu's two popups and
    // the rate-us window over the level-complete one are the pairs a player meets.
    private static readonly string[] StateNames =
        ["each-window", "menu+SettingUi", "menu+MoreGameUi", "wndGameWin+WndRateUS", "menu+toast", "WndGameOver:restart", "wndShop:coins", "wndShop+CongoMenu"];

    private readonly record struct Item(string Name, UIRectF Box, GameObject Owner, int Order);

    [Theory]
    [MemberData(nameof(States))]
    public void Visible_texts_and_controls_do_not_intersect(string state, int width, int height)
    {
        using var g = new GameHost();
        var app = g.App;
        var area = PlayArea.Fit(width, height);
        app.UI.SetViewport(new UIRectF(area.X, area.Y, area.Width, area.Height));
        var ui = UIProc.Instance!;
        var windows = new List<Window>();
        foreach (var root in app.Scene.Roots) root.GetComponentsInChildren(windows, includeInactive: true);
        Assert.True(windows.Count >= 6, $"found {windows.Count} windows");

        var checks = new List<string>();
        void HideAll() { foreach (var w in windows) if (w.IsVisible) w.Hide(); }
        void Check(string name)
        {
            g.Host.Step();
            app.UI.Layout();
            AssertNoOverlaps(app, name, width, height);
            checks.Add(name);
        }

        switch (state)
        {
            case "each-window":
                foreach (var w in windows)
                {
                    HideAll();
                    if (w is WndGameOver over) over.Show(true, 12);
                    else w.Show();
                    Check(w.GetType().Name);
                }
                break;
            case "WndGameOver:restart":
                HideAll();
                ui.m_wndGameOver!.Show(false, 12);
                Check(state);
                break;
            case "wndGameWin+WndRateUS":
                HideAll();
                ui.ShowWin(3);
                ui.m_wndRateUS!.Show();
                Check(state);
                break;
            case "wndShop:coins":
                HideAll();
                ui.m_wndShop!.Show();
                ui.m_wndShop.OnCoinMenu();
                Check(state);
                break;
            case "wndShop+CongoMenu":
                HideAll();
                ui.m_wndShop!.Show();
                ui.m_wndShop.CongoMenu!.SetActive(true);
                ui.m_wndShop.NoThamksPanel!.SetActive(true);
                Check(state);
                break;
            case "menu+toast":
                HideAll();
                ui.m_mainMenu!.Show();
                ToastOverlay.Instance!.Show(WndMainMenu.NoNetworkText);
                Check(state);
                break;
            default:
                HideAll();
                ui.m_mainMenu!.Show();
                var popup = state.Split('+')[1];
                (popup == "SettingUi" ? ui.m_mainMenu.SettingUi : ui.m_mainMenu.MoreGameUi)!.SetActive(true);
                Check(state);
                break;
        }
        Assert.NotEmpty(checks);
    }

    private static void AssertNoOverlaps(App app, string state, int width, int height)
    {
        var drawn = new List<(Graphic G, UIRectF Box)>();
        foreach (var canvas in app.UI.Canvases) Collect(canvas.GameObject, drawn);
        var items = new List<Item>();
        for (int i = 0; i < drawn.Count; i++)
        {
            var (gr, box) = drawn[i];
            if (IsContent(gr, box, app) is not { } content) continue;
            if (HiddenByLater(drawn, i, content)) continue;
            items.Add(new Item(gr.GameObject.Name + " in " + gr.GameObject.Transform.Parent?.GameObject.Name, content, gr.GameObject, i));
        }
        Assert.True(items.Count >= 3, $"{state}: only {items.Count} visible items");
        for (int a = 0; a < items.Count; a++)
            for (int b = a + 1; b < items.Count; b++)
            {
                if (Related(items[a].Owner, items[b].Owner) || IsLabelOn(items[a], items[b]) || IsLabelOn(items[b], items[a])) continue;
                if (OnOpaquePanelOver(drawn, items[a], items[b]) || OnOpaquePanelOver(drawn, items[b], items[a])) continue;
                Assert.False(Intersect(items[a].Box, items[b].Box),
                    $"{state} at {width}x{height}: '{items[a].Name}' {items[a].Box} overlaps '{items[b].Name}' {items[b].Box}");
            }
    }

    /// <summary>Something drawn wholly inside a picture is on it by design: a number on a badge, a bar on its track.</summary>
    private static bool IsLabelOn(Item label, Item plate) =>
        plate.Owner.GetComponent<UIText>() == null && Contains(plate.Box, label.Box);

    private static void Collect(GameObject go, List<(Graphic, UIRectF)> into)
    {
        if (!go.ActiveSelf) return;
        var rect = go.GetComponent<UIRect>();
        if (rect != null)
            foreach (var c in go.Components)
                if (c is Graphic { IsActiveAndEnabled: true } g && g.Color.A > 0.02f) into.Add((g, rect.Rect));
        for (int i = 0; i < go.Transform.ChildCount; i++) Collect(go.Transform.GetChild(i).GameObject, into);
    }

    /// <summary>
    /// The box a graphic really paints, or null for backdrops: a text's ink (its lines at an
    /// average advance of 0.62 of its size for capitals, a little less for plain text, centred or
    /// aligned in its box), a leaf picture's box. Covers that span the canvas and containers with
    /// children of their own (pills, panels) are the ground others stand on, not items.
    /// </summary>
    private static UIRectF? IsContent(Graphic g, UIRectF box, App app)
    {
        var canvas = g.GetComponentInParent<Canvas>()!;
        var whole = app.UI.CanvasRect(canvas);
        if (g is UIText t)
        {
            if (string.IsNullOrEmpty(t.Text)) return null;
            var lines = t.Text.Split('\n');
            float advance = t.Bold || t.Display ? 0.62f : 0.54f;
            float w = MathF.Min(box.Width, lines.Max(l => l.Length) * t.FontSize * advance);
            float h = MathF.Min(box.Height, lines.Length * t.FontSize);
            float x = t.Align switch { TextAlign.Left => box.X, TextAlign.Right => box.X + box.Width - w, _ => box.X + (box.Width - w) / 2 };
            return new UIRectF(x, box.Y + (box.Height - h) / 2, w, h);
        }
        if (box.Width >= whole.Width * 0.95f && box.Height >= whole.Height * 0.6f) return null; // a cover or a log panel
        if (g.GameObject.GetComponent<UIButton>() != null) return box;
        bool hasChildren = false;
        for (int i = 0; i < g.Transform.ChildCount; i++) if (g.Transform.GetChild(i).GameObject.ActiveSelf) hasChildren = true;
        return hasChildren ? null : box;
    }

    /// <summary>True when <paramref name="top"/> stands on an opaque panel drawn after <paramref name="below"/>: the panel hides what it overlaps.</summary>
    private static bool OnOpaquePanelOver(List<(Graphic G, UIRectF Box)> drawn, Item below, Item top)
    {
        for (int j = below.Order + 1; j < top.Order; j++)
        {
            var (g, b) = drawn[j];
            if (g is UIImage { Fill: FillMethod.None, Sprite: null } img && img.Color.A >= 0.99f && Contains(b, top.Box)) return true;
        }
        return false;
    }

    /// <summary>True when an opaque image drawn later covers the whole box.</summary>
    private static bool HiddenByLater(List<(Graphic G, UIRectF Box)> drawn, int index, UIRectF box)
    {
        for (int j = index + 1; j < drawn.Count; j++)
        {
            var (g, b) = drawn[j];
            if (g is UIImage { Fill: FillMethod.None, Sprite: null } img && img.Color.A >= 0.99f && Contains(b, box) && !Related(g.GameObject, drawn[index].G.GameObject))
                return true;
        }
        return false;
    }

    private static bool Related(GameObject a, GameObject b)
    {
        for (var t = a.Transform; t != null; t = t.Parent) if (t.GameObject == b) return true;
        for (var t = b.Transform; t != null; t = t.Parent) if (t.GameObject == a) return true;
        // Two parts of one control (a button's label and its face) belong together.
        var ca = ControlOf(a);
        return ca != null && ca == ControlOf(b);
    }

    private static GameObject? ControlOf(GameObject go)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<UIButton>() != null) return t.GameObject;
        return null;
    }

    private static bool Intersect(UIRectF a, UIRectF b) =>
        a.X < b.X + b.Width - 0.5f && b.X < a.X + a.Width - 0.5f && a.Y < b.Y + b.Height - 0.5f && b.Y < a.Y + a.Height - 0.5f;

    private static bool Contains(UIRectF outer, UIRectF inner) =>
        inner.X >= outer.X && inner.Y >= outer.Y && inner.X + inner.Width <= outer.X + outer.Width && inner.Y + inner.Height <= outer.Y + outer.Height;

    // ---- the ball -------------------------------------------------------------------------

    /// <summary>The ball's box on the canvas, from the real camera.</summary>
    private static UIRectF BallBox(App app, Canvas canvas)
    {
        var camera = app.Render.Camera!;
        var vp = app.UI.Viewport;
        var view = ViewMath.View(camera.Transform.Position, camera.Transform.Rotation);
        var proj = ViewMath.Perspective(camera.FieldOfView, vp.Width / vp.Height, camera.Near, camera.Far);
        var ball = Game.Instance.m_ballMover!.Transform.Position + new Vector3(0, Quenzel.Scenes.Geometry.BallRadius, 0);
        var whole = app.UI.CanvasRect(canvas);
        Vector2 ToCanvas(Vector3 p)
        {
            var clip = Vector4.Transform(new Vector4(p, 1), view * proj);
            return new Vector2((clip.X / clip.W + 1) / 2 * whole.Width, (1 - clip.Y / clip.W) / 2 * whole.Height);
        }
        var centre = ToCanvas(ball);
        var top = ToCanvas(ball + camera.Transform.Up * Quenzel.Scenes.Geometry.BallRadius);
        float r = Vector2.Distance(centre, top);
        return new UIRectF(centre.X - r, centre.Y - r, 2 * r, 2 * r);
    }

    private static UIRectF InkOf(App app, UIText t) => IsContent(t, t.GetComponent<UIRect>()!.Rect, app)!.Value;

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_bouncing_ball_stays_clear_of_the_menu_title(int width, int height)
    {
        using var g = new GameHost();
        var app = g.App;
        var area = PlayArea.Fit(width, height);
        app.UI.SetViewport(new UIRectF(area.X, area.Y, area.Width, area.Height));
        g.Host.RunFor(3); // past the splash, the menu up, the ball bouncing
        var menu = UIProc.Instance!.m_mainMenu!;
        Assert.True(menu.IsVisible);
        var canvas = menu.GetComponentInParent<Canvas>()!;
        var texts = new List<UIText>();
        menu.GameObject.GetComponentsInChildren(texts);
        var titles = texts.Where(t => t.GameObject.Name is "Title" or "Title3D" && t.GameObject.Transform.Parent == menu.Transform).ToList();
        Assert.Equal(2, titles.Count);
        // A whole bounce, frame by frame.
        for (int i = 0; i < 90; i++)
        {
            g.Host.Step();
            app.UI.Layout();
            var ball = BallBox(app, canvas);
            foreach (var title in titles)
                Assert.False(Intersect(ball, InkOf(app, title)), $"frame {i}: the ball {ball} under '{title.Text}' {InkOf(app, title)}");
        }
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void Next_level_leaves_the_ball_on_the_finish_platform_in_view(int width, int height)
    {
        using var f = new PlayFixture(new RoadSettings { length = 8, startEmpty = 8, fillMain = 0, sectorFill = 0 });
        var app = f.App;
        var area = PlayArea.Fit(width, height);
        app.UI.SetViewport(new UIRectF(area.X, area.Y, area.Width, area.Height));
        f.G.Host.Press(new Vector2(area.X + area.Width / 2f, area.Y + area.Height * 0.55f)); // the play area, clear of every control
        for (int i = 0; i < 600 && !f.Game.m_finished; i++) f.G.Host.Step();
        Assert.True(f.Game.m_finished);
        f.G.Host.Release();
        f.G.Host.RunFor(1.5);
        var win = f.Ui.m_wndGameWin!;
        Assert.True(win.IsVisible);
        var next = win.GameObject.Transform.Find("Next")!.GameObject.GetComponent<UIRect>()!;
        var canvas = win.GetComponentInParent<Canvas>()!;
        for (int i = 0; i < 60; i++)
        {
            f.G.Host.Step();
            app.UI.Layout();
            var ball = BallBox(app, canvas);
            Assert.False(Intersect(ball, next.Rect), $"the ball {ball} under NEXT LEVEL {next.Rect}");
        }
    }
}
