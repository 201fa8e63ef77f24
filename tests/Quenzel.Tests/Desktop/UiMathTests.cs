using System.Numerics;
using Quenzel.Desktop;
using Quenzel.Engine.Hosting;
using Quenzel.Engine.UI;

namespace Quenzel.Tests.Desktop;

public class UiMathTests
{
    private static float SignedArea(ReadOnlySpan<Vector2> polygon)
    {
        // Shoelace; with y pointing down, counter-clockwise on screen comes out negative.
        float sum = 0;
        for (int i = 0; i < polygon.Length; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % polygon.Length];
            sum += a.X * b.Y - b.X * a.Y;
        }
        return sum / 2;
    }

    [Theory]
    [InlineData(1200, 800, 0.5f, 1f, 230, 100, -120, -140)] // wide window: the play area starts to the right
    [InlineData(540, 960, 0.5f, 1f, 600, 160, 0, -320)]
    [InlineData(1920, 1080, 1f, 0f, 230, 84, -150, 70)]
    [InlineData(450, 1000, 0f, 0.5f, 200, 200, 120, 0)] // a taller window than 9:16
    public void WhatIsDrawnIsWhereThePointerHitsIt(int windowWidth, int windowHeight, float ax, float ay, float w, float h, float ox, float oy)
    {
        using var host = new HeadlessHost();
        var app = host.App;
        var canvasObj = app.CreateObject("Canvas");
        var canvas = canvasObj.AddComponent<Canvas>();
        var buttonObj = app.CreateObject("Button", canvasObj.Transform);
        buttonObj.AddComponent<UIRect>().Place(new Vector2(ax, ay), new Vector2(w, h), new Vector2(ox, oy));
        buttonObj.AddComponent<UIImage>();
        var button = buttonObj.AddComponent<UIButton>();
        host.Step();

        var area = PlayArea.Fit(windowWidth, windowHeight);
        app.UI.SetViewport(new UIRectF(area.X, area.Y, area.Width, area.Height));
        app.UI.Layout();
        var map = UiMap.ForCanvas(app.UI, canvas);
        var box = map.Apply(buttonObj.GetComponent<UIRect>()!.Rect);

        Assert.Same(button, app.UI.Hit(box.Centre));
        Assert.Same(button, app.UI.Hit(new Vector2(box.X + 1, box.Y + 1)));
        Assert.Null(app.UI.Hit(new Vector2(box.X - 2, box.Centre.Y)));
        Assert.Null(app.UI.Hit(new Vector2(box.Centre.X, box.Y + box.Height + 2)));
        // The canvas spans the play area exactly.
        Assert.Equal(area.Width, canvas.ReferenceWidth * map.Scale, 3);
    }

    [Theory]
    [InlineData(0.96f, 300f, 400f, 2f, 100f, 0f)]
    [InlineData(0.5f, 0f, 0f, 1f, 0f, 0f)]
    [InlineData(0.96f, 540f, 1700f, 0.5f, 420f, 37f)]
    public void APressedBranchShrinksAboutItsCentre(float factor, float cx, float cy, float scale, float offsetX, float offsetY)
    {
        var map = new UiMap(scale, new Vector2(offsetX, offsetY));
        var centre = new Vector2(cx, cy);
        var pressed = map.ScaledAbout(centre, factor);

        Assert.True(Vector2.Distance(map.Apply(centre), pressed.Apply(centre)) < 1e-3f);
        foreach (var corner in new[] { new Vector2(-100, -40), new Vector2(100, 40), new Vector2(250, -10) })
        {
            var p = centre + corner;
            var before = map.Apply(p) - map.Apply(centre);
            var after = pressed.Apply(p) - pressed.Apply(centre);
            Assert.True(Vector2.Distance(before * factor, after) < 1e-3f, $"{p}: {before} -> {after}");
        }
        // Pressing inside a pressed branch compounds.
        var twice = pressed.ScaledAbout(centre, factor);
        Assert.Equal(scale * factor * factor, twice.Scale, 4);
    }

    [Theory]
    [InlineData(560, 34, 17)]   // a pill: the radius is half the height
    [InlineData(600, 160, 60)]
    [InlineData(100, 300, 24)]  // the short side is the width
    [InlineData(80, 80, 200)]   // more than the box can hold: a circle at most
    [InlineData(50, 20, 0)]
    public void RoundnessGivesRaylibTheCornerRadiusAsked(float w, float h, float radius)
    {
        float roundness = UiMath.Roundness(w, h, radius);
        Assert.InRange(roundness, 0, 1);
        // raylib turns roundness into a radius as roundness × short side / 2.
        float drawn = roundness * MathF.Min(w, h) / 2;
        Assert.Equal(MathF.Min(radius, MathF.Min(w, h) / 2), drawn, 3);
    }

    [Theory]
    [InlineData(100, 100, 0.125f)]
    [InlineData(100, 100, 0.375f)]
    [InlineData(100, 100, 0.5f)]
    [InlineData(100, 100, 0.875f)]
    [InlineData(300, 120, 0.25f)]
    [InlineData(300, 120, 0.5f)]
    [InlineData(300, 120, 0.75f)]
    [InlineData(300, 120, 1f)]
    public void ARadialFillCoversItsShareOfTheBoxClockwiseFromTheTop(float w, float h, float fill)
    {
        var box = new PixelBox(20, 30, w, h);
        Span<Vector2> fan = stackalloc Vector2[8];
        int n = UiMath.RadialBoxFan(box, fill, fan);
        var polygon = fan[..n];

        // These shares cut the box along its lines of symmetry, so the area is exact.
        Assert.Equal(fill * w * h, MathF.Abs(SignedArea(polygon)), 1);
        // raylib's fan culls clockwise triangles: the outline must run counter-clockwise on screen.
        Assert.True(SignedArea(polygon) < 0);
        Assert.Equal(box.Centre, polygon[0]);
        // The last point is where the sweep starts: 12 o'clock.
        Assert.True(Vector2.Distance(new Vector2(box.Centre.X, box.Y), polygon[n - 1]) < 1e-3f);
        // Clockwise from the top, the first quarter lies right of the centre line.
        if (fill <= 0.25f)
            foreach (var p in polygon) Assert.True(p.X >= box.Centre.X - 1e-3f && p.Y <= box.Centre.Y + 1e-3f, $"{p}");
    }

    [Theory]
    [InlineData(0f, -90f, -90f)]
    [InlineData(0.25f, -90f, 0f)]   // a quarter ends at 3 o'clock
    [InlineData(0.5f, -90f, 90f)]   // half ends at 6 o'clock (y grows downward)
    [InlineData(1f, -90f, 270f)]
    [InlineData(1.7f, -90f, 270f)]
    [InlineData(-0.3f, -90f, -90f)]
    public void RadialSweepsStartAtTwelveAndRunClockwise(float fill, float start, float end)
    {
        var (s, e) = UiMath.RadialSweep(fill);
        Assert.Equal(start, s, 3);
        Assert.Equal(end, e, 3);
        // In raylib's screen angles, the end point of a sweep lies where the clock hand would.
        float a = e * MathF.PI / 180f;
        var hand = new Vector2(MathF.Cos(a), MathF.Sin(a));
        float clock = Math.Clamp(fill, 0, 1) * 2 * MathF.PI;
        Assert.True(Vector2.Distance(new Vector2(MathF.Sin(clock), -MathF.Cos(clock)), hand) < 1e-3f);
    }

    [Theory]
    [InlineData(65f)]
    [InlineData(20f)]
    public void AStarHasFivePointsUpFirstAndRunsCounterClockwise(float radius)
    {
        var centre = new Vector2(200, 300);
        Span<Vector2> corners = stackalloc Vector2[10];
        UiMath.StarCorners(centre, radius, corners);

        Assert.True(Vector2.Distance(centre + new Vector2(0, -radius), corners[0]) < 1e-3f);
        for (int k = 0; k < 10; k++)
        {
            float expected = k % 2 == 0 ? radius : radius * UiMath.StarInnerRatio;
            Assert.Equal(expected, Vector2.Distance(centre, corners[k]), 3);
        }
        // A regular pentagram: the line from the top point to the second point on (lower left)
        // runs through the inner corners beside the first point and the second.
        var a = corners[0]; var b = corners[4];
        foreach (var inner in new[] { corners[1], corners[3] })
        {
            float cross = (b.X - a.X) * (inner.Y - a.Y) - (b.Y - a.Y) * (inner.X - a.X);
            Assert.True(MathF.Abs(cross) < radius * radius * 1e-3f, $"{inner} is off the line");
        }
        Assert.True(SignedArea(corners) < 0);
    }

    [Theory]
    [InlineData(TextAlign.Left, 100f, 400f, 120f, 100f)]
    [InlineData(TextAlign.Center, 100f, 400f, 120f, 240f)]
    [InlineData(TextAlign.Right, 100f, 400f, 120f, 380f)]
    [InlineData(TextAlign.Center, 0f, 200f, 260f, -30f)] // wider than its box: overflows both sides evenly
    public void LinesSitInTheirBoxAsAligned(TextAlign align, float x, float width, float lineWidth, float expectedX) =>
        Assert.Equal(expectedX, UiMath.LineX(new PixelBox(x, 0, width, 50), lineWidth, align), 3);

    [Theory]
    [InlineData(1, 60f)]
    [InlineData(2, 55f)]
    [InlineData(5, 20f)]
    public void ABlockOfLinesIsCentredVertically(int lines, float lineHeight)
    {
        var box = new PixelBox(0, 100, 300, 150);
        float top = UiMath.BlockTop(box, lines, lineHeight);
        float bottom = top + lines * lineHeight;
        Assert.Equal(box.Y + box.Height / 2, (top + bottom) / 2, 3);
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 255)]
    [InlineData(0.5f, 128)]
    [InlineData(1.4f, 255)]
    [InlineData(-0.2f, 0)]
    [InlineData(float.NaN, 0)]
    public void ColourChannelsBecomeClampedBytes(float channel, int expected) =>
        Assert.Equal(expected, Quenzel.Engine.Color.ToByte(channel));
}
