#pragma warning disable CS8981, IDE1006 // the pager's names are the game's own
using System.Numerics;
using Quenzel.Engine;

namespace Quenzel.Ui;

/// <summary>
/// A pager over a horizontally scrolled row of pages (the children of its object): once the
/// pointer lifts, it eases the scroll bar a tenth of the way per frame toward the page in which the
/// pointer was released, and grows that page to full size while the others shrink to 0.8.
/// </summary>
public sealed class Swipe_menu : Component
{
    public GameObject? scrollbar;
    public float Scroll_pos;
    public float[] pos = [];

    private UIScrollbar? Bar => scrollbar?.GetComponent<UIScrollbar>();

    /// <summary>The page whose snap range holds <see cref="Scroll_pos"/>, or -1.</summary>
    public int CurrentPage
    {
        get
        {
            int n = pos.Length;
            float d = n > 1 ? 1f / (n - 1) : float.PositiveInfinity;
            for (int i = 0; i < n; i++)
                if (pos[i] - d / 2 < Scroll_pos && Scroll_pos < pos[i] + d / 2) return i;
            return -1;
        }
    }

    protected override void Update()
    {
        var bar = Bar;
        if (bar == null) return;
        int n = Rebuild();
        float d = 1f / (n - 1);
        // One page: d is infinite, its position undefined; nothing snaps or scales.
        if (n < 2) return;

        // Held down on the pager, that is: a press on another control (a page arrow) is no drag.
        if (Engine.Input.PointerHeld && bar.IsDragging) Scroll_pos = bar.Value;
        else
        {
            for (int i = 0; i < n; i++)
                if (pos[i] - d / 2 < Scroll_pos && Scroll_pos < pos[i] + d / 2)
                    bar.Value = Lerp(bar.Value, pos[i], 0.1f);
        }
        for (int i = 0; i < n; i++)
        {
            var t = Transform.GetChild(i);
            bool current = pos[i] - d / 2 < Scroll_pos && Scroll_pos < pos[i] + d / 2;
            float target = current ? 1f : 0.8f;
            var s = t.LocalScale;
            t.LocalScale = new Vector3(Lerp(s.X, target, 0.1f), Lerp(s.Y, target, 0.1f), 0);
        }
    }

    // The snap positions, rebuilt every frame (the array is kept while the count stays).
    private int Rebuild()
    {
        int n = Transform.ChildCount;
        if (pos.Length != n) pos = new float[n];
        float d = 1f / (n - 1);
        for (int i = 0; i < n; i++) pos[i] = i * d;
        return n;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    /// <summary>Turns one page left (-1) or right (+1): the wheel, the arrow keys and the shoulder buttons.</summary>
    public void TurnPage(int direction)
    {
        int n = Rebuild(); // it may come before the pager's first frame
        if (n < 2) return;
        int page = CurrentPage;
        if (page < 0) page = (int)MathF.Round(Scroll_pos * (n - 1));
        page = Math.Clamp(page + Math.Sign(direction), 0, n - 1);
        Scroll_pos = pos[page];
    }
}
