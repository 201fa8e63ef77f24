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
        RouteKeys(input);
        if (!input.PointerPressed && !input.PointerReleased) return;
        Layout();
        if (input.PointerPressed)
        {
            // The pointer took over from the keys: the highlight goes until a key moves it again.
            Focused = null;
            _keyboardMode = false;
            input.ActionPressesFocus = false;
            _pressed = Hit(input.PressPosition);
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

    /// <summary>Lets go of a control the pointer went down on (the game paused under the finger): the play area hears its release.</summary>
    public void CancelPress()
    {
        var target = _pressed;
        _pressed = null;
        switch (target)
        {
            case UIButton b: b.IsPressed = false; break;
            case UITouchArea a when !a.IsDestroyed && a.IsHeld: _app.Guard(a, static x => ((UITouchArea)x).Raise(false)); break;
        }
    }

    // ---- the focus: every control without a pointer ----------------------------------------

    private readonly List<Component> _reachable = new();
    private readonly List<Vector2> _centres = new();

    /// <summary>
    /// The control the keys and the D-pad point at, drawn with a highlight; null until a focus
    /// key is pressed, and again once the pointer is used or the control can no longer be reached.
    /// </summary>
    public Component? Focused { get; private set; }

    // Set by a focus key, cleared by the pointer: while set, a window that opens gets the focus on its main control.
    private bool _keyboardMode;

    /// <summary>Whether to draw the focus highlight (not over the cover of a paused game).</summary>
    public bool ShowsFocus => Focused != null && !_app.PausedByPlayer;

    /// <summary>The focused control's rectangle in window pixels (for the highlight).</summary>
    public UIRectF FocusedRectInPixels()
    {
        if (Focused?.GetComponent<UIRect>() is not { } r || Focused.GetComponentInParent<Canvas>() is not { } c) return default;
        var a = ToPixels(c, new Vector2(r.Rect.X, r.Rect.Y));
        var b = ToPixels(c, new Vector2(r.Rect.X + r.Rect.Width, r.Rect.Y + r.Rect.Height));
        return new UIRectF(a.X, a.Y, b.X - a.X, b.Y - a.Y);
    }

    /// <summary>
    /// The controls a pointer could press now, in reading order: interactable buttons and switches
    /// whose centre is not covered by anything above them. A dialog's cover hides the window
    /// beneath it, so these are the controls of the topmost window.
    /// </summary>
    public IReadOnlyList<Component> ReachableControls()
    {
        Layout();
        _reachable.Clear();
        _centres.Clear();
        for (int ci = 0; ci < _canvases.Count; ci++)
            if (_canvases[ci].IsActiveAndEnabled) CollectControls(_canvases[ci], _canvases[ci].GameObject);
        // Reading order: rows from the top, left to right within a row (insertion sort: a handful of controls, no allocation).
        for (int i = 1; i < _reachable.Count; i++)
        {
            var c = _reachable[i];
            var p = _centres[i];
            int j = i - 1;
            while (j >= 0 && ReadsAfter(_centres[j], p))
            {
                _reachable[j + 1] = _reachable[j];
                _centres[j + 1] = _centres[j];
                j--;
            }
            _reachable[j + 1] = c;
            _centres[j + 1] = p;
        }
        return _reachable;
    }

    /// <summary>True when a control centred at <paramref name="a"/> comes after one at <paramref name="b"/> in reading order.</summary>
    private static bool ReadsAfter(Vector2 a, Vector2 b) =>
        MathF.Abs(a.Y - b.Y) > RowTolerance ? a.Y > b.Y : a.X > b.X;

    /// <summary>Centres closer than this in window pixels count as one row.</summary>
    private const float RowTolerance = 24f;

    private void CollectControls(Canvas canvas, GameObject go)
    {
        Component? control = go.GetComponent<UIButton>() is { Interactable: true, IsActiveAndEnabled: true } b ? b
            : go.GetComponent<UIToggle>() is { Interactable: true, IsActiveAndEnabled: true } t ? t : null;
        if (control != null && go.GetComponent<UIRect>() is { } rect)
        {
            var centre = ToPixels(canvas, rect.Rect.Center);
            if (Hit(centre) == control)
            {
                _reachable.Add(control);
                _centres.Add(centre);
            }
        }
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].GameObject.ActiveSelf) CollectControls(canvas, children[i].GameObject);
    }

    private void RouteKeys(InputState input)
    {
        var moves = input.FocusMoves;
        bool keys = moves.Length > 0 || input.SubmitPressed || input.StartPressed || input.BackPressed || input.ActivatePressed || _keyboardMode;
        if (!keys) return;
        ReachableControls();
        var reachable = _reachable;
        if (Focused != null && !reachable.Contains(Focused)) Focused = null;
        // The window under the focus closed or another opened over it: the focus lands on the new topmost window.
        if (Focused == null && _keyboardMode && reachable.Count > 0) Focused = Landing();

        for (int m = 0; m < moves.Length; m++)
        {
            if (reachable.Count == 0) break;
            if (Focused == null)
            {
                // The first press shows where the focus is, without moving it.
                _keyboardMode = true;
                Focused = Landing();
                continue;
            }
            Focused = Move(Focused, moves[m]);
        }

        if (input.BackPressed && Cancel(reachable) is { } cancel)
        {
            input.ConsumeBack();
            _app.Guard(cancel, static x => ((UIButton)x).Invoke());
            if (Focused != null)
            {
                ReachableControls();
                Focused = _reachable.Count > 0 ? Landing() : null;
            }
            input.ActionPressesFocus = Focused != null;
            return;
        }
        if (Focused != null && (input.SubmitPressed || input.StartPressed || input.ActivatePressed))
        {
            input.ConsumeSubmit();
            Press(Focused);
            // The press may have opened or closed a window: the highlight goes where the keys now lead.
            ReachableControls();
            if (!_reachable.Contains(Focused)) Focused = _reachable.Count > 0 ? Landing() : null;
        }
        else if ((input.SubmitPressed || input.StartPressed) && DefaultButton() is { } main)
        {
            input.ConsumeSubmit();
            _app.Guard(main, static x => ((UIButton)x).Invoke());
        }
        else if (input.StartPressed)
        {
            // No window claims Start: it pauses the game.
            _app.PauseGame(true);
        }
        input.ActionPressesFocus = Focused != null;
    }

    /// <summary>Where the focus lands in a window: its main control, else the first one in reading order.</summary>
    private Component Landing()
    {
        var def = DefaultButton();
        return def != null && _reachable.Contains(def) ? def : _reachable[0];
    }

    private void Press(Component control)
    {
        switch (control)
        {
            case UIButton b: _app.Guard(b, static x => ((UIButton)x).Invoke()); break;
            case UIToggle t: _app.Guard(t, static x => ((UIToggle)x).Invoke()); break;
        }
    }

    /// <summary>The back key's control: the cancel button of the topmost window, if it can be reached.</summary>
    private static UIButton? Cancel(List<Component> reachable)
    {
        for (int i = reachable.Count - 1; i >= 0; i--)
            if (reachable[i] is UIButton { IsCancel: true } b) return b;
        return null;
    }

    /// <summary>The control the focus moves to from <paramref name="from"/>: Tab order wraps; a direction takes the nearest control that way, or stays.</summary>
    private Component Move(Component from, FocusMove move)
    {
        int at = _reachable.IndexOf(from);
        int n = _reachable.Count;
        if (move == FocusMove.Next) return _reachable[(at + 1) % n];
        if (move == FocusMove.Previous) return _reachable[(at - 1 + n) % n];
        var dir = move switch
        {
            FocusMove.Up => new Vector2(0, -1),
            FocusMove.Down => new Vector2(0, 1),
            FocusMove.Left => new Vector2(-1, 0),
            _ => new Vector2(1, 0),
        };
        var origin = _centres[at];
        Component best = from;
        float bestScore = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            if (i == at) continue;
            var d = _centres[i] - origin;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            // Straight ahead wins over a little closer but far to the side.
            float score = along + 2f * across;
            if (score < bestScore) { bestScore = score; best = _reachable[i]; }
        }
        return best;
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
