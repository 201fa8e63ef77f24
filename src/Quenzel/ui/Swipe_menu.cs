#pragma warning disable CS8981, IDE1006 // the pager's names are the game's own
using System.Numerics;
using Quenzel.Engine;
using Quenzel.Engine.UI;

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

/// <summary>
/// A horizontal scroll position from 0 to 1 over a row of equal pages: dragging the pointer
/// across its viewport moves it, and the pages' row is placed from it every frame.
/// </summary>
public sealed class UIScrollbar : Component
{
    private float _value;
    private bool _dragging;
    private Vector2 _dragStart;
    private float _valueAtStart;

    /// <summary>The row of pages that the value scrolls (its children are the pages).</summary>
    public UIRect? m_content;
    /// <summary>Width of one page in canvas units.</summary>
    public float m_pageWidth = 1080;

    /// <summary>The pointer went down on the viewport and is still held.</summary>
    public bool IsDragging => _dragging;

    public float Value
    {
        get => _value;
        set => _value = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
    }

    private int Pages => m_content?.Transform.ChildCount ?? 0;

    protected override void Update()
    {
        var input = Engine.Input;
        var rect = GetComponent<UIRect>();
        var canvas = GetComponentInParent<Canvas>();
        if (rect != null && canvas != null)
        {
            var p = Engine.UI.ToCanvas(canvas, input.PointerPosition);
            if (input.PointerPressed && rect.Rect.Contains(p) && IsMine(Engine.UI.Hit(input.PointerPosition)))
            {
                _dragging = true;
                _dragStart = p;
                _valueAtStart = _value;
            }
            if (!input.PointerHeld) _dragging = false;
            if (_dragging && Pages > 1)
                Value = _valueAtStart - (p.X - _dragStart.X) / (m_pageWidth * (Pages - 1));
        }
        Place();
    }

    protected override void LateUpdate() => Place();

    // A press on nothing, or on something inside the viewport (an item), starts a drag; one on a control laid over it does not.
    private bool IsMine(Component? hit)
    {
        if (hit == null) return true;
        for (var t = hit.Transform; t != null; t = t.Parent)
            if (t == Transform) return true;
        return false;
    }

    private void Place()
    {
        if (m_content == null) return;
        float x = -_value * MathF.Max(0, Pages - 1) * m_pageWidth;
        var size = m_content.OffsetMax - m_content.OffsetMin;
        m_content.OffsetMin = new Vector2(x, m_content.OffsetMin.Y);
        m_content.OffsetMax = new Vector2(x + size.X, m_content.OffsetMax.Y);
    }
}
