#pragma warning disable CS8981, IDE1006 // the pager's names are the game's own
using System.Numerics;
using Quenzel.Engine;
using Quenzel.Engine.UI;

namespace Quenzel.Ui;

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
