using System.Numerics;

namespace Quenzel.Engine.UI;

/// <summary>
/// Lays out the live canvases and routes the pointer to their controls. The pointer goes to
/// the topmost control under it (the last drawn), so buttons take presses before a full-screen
/// touch area beneath them.
/// </summary>
public sealed class UISystem
{
    private readonly App _app;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Graphic> _hitOrder = new();
    private Component? _pressed;
    private UIRectF _viewport = new(0, 0, 1080, 1920);

    internal UISystem(App app) => _app = app;

    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>The play area in window pixels; the headless default maps one pixel to one canvas unit.</summary>
    public UIRectF Viewport => _viewport;

    /// <summary>Canvas units per window pixel for a canvas of this reference width.</summary>
    public float PixelsPerUnit(Canvas c) => _viewport.Width / c.ReferenceWidth;

    public void SetViewport(UIRectF pixels)
    {
        if (pixels.Width <= 0 || pixels.Height <= 0) return;
        _viewport = pixels;
    }

    /// <summary>The canvas's own rectangle in canvas units.</summary>
    public UIRectF CanvasRect(Canvas c) => new(0, 0, c.ReferenceWidth, _viewport.Height / PixelsPerUnit(c));

    public Vector2 ToCanvas(Canvas c, Vector2 pixel) => (pixel - new Vector2(_viewport.X, _viewport.Y)) / PixelsPerUnit(c);

    public Vector2 ToPixels(Canvas c, Vector2 canvasPoint) => canvasPoint * PixelsPerUnit(c) + new Vector2(_viewport.X, _viewport.Y);

    internal void AddCanvas(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        _canvases.Add(c);
        _canvases.Sort(static (a, b) => a.SortOrder.CompareTo(b.SortOrder));
    }

    internal void RemoveCanvas(Canvas c) => _canvases.Remove(c);

    /// <summary>Recomputes every live element's rectangle.</summary>
    public void Layout()
    {
        foreach (var c in _canvases) LayoutTree(c.GameObject, CanvasRect(c));
    }

    private static void LayoutTree(GameObject go, UIRectF parent)
    {
        var rect = go.GetComponent<UIRect>();
        var own = parent;
        if (rect != null) { rect.Layout(parent); own = rect.Rect; }
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (child.ActiveSelf) LayoutTree(child, own);
        }
    }

    /// <summary>The element's centre in window pixels (tests press controls there).</summary>
    public Vector2 CenterInPixels(Component element)
    {
        Layout();
        var canvas = element.GetComponentInParent<Canvas>() ?? throw new ArgumentException($"{element} is not under a canvas", nameof(element));
        var rect = element.GetComponent<UIRect>() ?? throw new ArgumentException($"{element} has no UI rectangle", nameof(element));
        return ToPixels(canvas, rect.Rect.Center);
    }

    private readonly List<UIButton> _defaults = new();

    /// <summary>The default control of the topmost open window: the last live one in drawing order.</summary>
    public UIButton? DefaultButton()
    {
        for (int ci = _canvases.Count - 1; ci >= 0; ci--)
        {
            _defaults.Clear();
            CollectDefaults(_canvases[ci].GameObject, _defaults);
            for (int i = _defaults.Count - 1; i >= 0; i--)
                if (_defaults[i] is { Interactable: true, IsActiveAndEnabled: true } b) return b;
            if (_canvases[ci].Modal && HasActiveContent(_canvases[ci].GameObject)) return null;
        }
        return null;
    }

    private static bool HasActiveContent(GameObject go)
    {
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].GameObject.ActiveSelf) return true;
        return false;
    }

    private static void CollectDefaults(GameObject go, List<UIButton> into)
    {
        if (go.GetComponent<UIButton>() is { IsDefault: true } b) into.Add(b);
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].GameObject.ActiveSelf) CollectDefaults(children[i].GameObject, into);
    }

    internal void RoutePointer(InputState input)
    {
        if (input.SubmitPressed && DefaultButton() is { } def) _app.Guard(def, static x => ((UIButton)x).Invoke());
        if (!input.PointerPressed && !input.PointerReleased) return;
        Layout();
        if (input.PointerPressed)
        {
            _pressed = Hit(input.PointerPosition);
            switch (_pressed)
            {
                case UIButton b: b.IsPressed = true; input.PressConsumed = true; break;
                case UIToggle: input.PressConsumed = true; break;
                case UITouchArea t: _app.Guard(t, static x => ((UITouchArea)x).Raise(true)); break;
            }
        }
        if (input.PointerReleased && _pressed != null)
        {
            var target = _pressed;
            _pressed = null;
            bool over = Hit(input.PointerPosition) == target;
            switch (target)
            {
                case UIButton b:
                    b.IsPressed = false;
                    if (over && b.IsActiveAndEnabled) _app.Guard(b, static x => ((UIButton)x).Invoke());
                    break;
                case UIToggle t:
                    if (over && t.IsActiveAndEnabled) _app.Guard(t, static x => ((UIToggle)x).Invoke());
                    break;
                case UITouchArea a:
                    if (!a.IsDestroyed) _app.Guard(a, static x => ((UITouchArea)x).Raise(false));
                    break;
            }
        }
    }

    /// <summary>The control under a window pixel: the topmost raycast target's nearest control.</summary>
    public Component? Hit(Vector2 pixel)
    {
        for (int ci = _canvases.Count - 1; ci >= 0; ci--)
        {
            var canvas = _canvases[ci];
            var p = ToCanvas(canvas, pixel);
            _hitOrder.Clear();
            Collect(canvas.GameObject, _hitOrder);
            for (int i = _hitOrder.Count - 1; i >= 0; i--)
            {
                var g = _hitOrder[i];
                var r = g.GetComponent<UIRect>();
                if (r == null || !r.Rect.Contains(p)) continue;
                for (var t = g.Transform; t != null; t = t.Parent)
                {
                    var go = t.GameObject;
                    if (go.GetComponent<UIButton>() is { Interactable: true } b) return b;
                    if (go.GetComponent<UIToggle>() is { Interactable: true } tg) return tg;
                    if (go.GetComponent<UITouchArea>() is { } ta) return ta;
                    if (go.GetComponent<Canvas>() != null) break;
                }
                return null; // a raycast target without a control blocks what lies below
            }
        }
        return null;
    }

    private static void Collect(GameObject go, List<Graphic> into)
    {
        foreach (var c in go._components)
            if (c is Graphic { RaycastTarget: true, IsActiveAndEnabled: true } g) into.Add(g);
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].GameObject.ActiveSelf) Collect(children[i].GameObject, into);
    }
}
