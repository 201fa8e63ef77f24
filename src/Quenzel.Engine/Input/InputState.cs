using System.Numerics;

namespace Quenzel.Engine;

/// <summary>
/// The pointer, the keys and the gamepad as the game sees them. The host reports presses and
/// releases as they arrive (or the raw state, from which the edges follow); each frame takes
/// them in order, so a press and release that both fall between two frames still count once
/// each. A frame takes at most one press, and a release only after its press: a later press
/// waits for the next frame, so nothing is merged away.
/// </summary>
public sealed class InputState
{
    private const int MaxQueued = 64;
    private const int MaxMoves = 8;

    private readonly struct Edge(bool action, bool down, Vector2 position)
    {
        public readonly bool Action = action;
        public readonly bool Down = down;
        public readonly Vector2 Position = position;
    }

    // A ring of edges not yet taken by a frame; fixed size, so reporting input never allocates.
    private readonly Edge[] _queue = new Edge[MaxQueued];
    private int _head, _count;
    private readonly FocusMove[] _rawMoves = new FocusMove[MaxMoves];
    private readonly FocusMove[] _moves = new FocusMove[MaxMoves];
    private int _rawMoveCount;

    private bool _rawPointer, _rawAction;
    private bool _pointerDown, _actionDown, _actionToFocus;
    private bool _rawBack, _rawSubmit, _rawStart, _rawPause, _rawMute, _rawAny;
    private int _rawPage;
    private Vector2 _rawPosition;

    public bool PointerHeld { get; private set; }
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }

    /// <summary>Pointer position in window pixels (top-left origin): where the last edge of the frame happened, else the latest reported.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>Where this frame's press happened (the pointer may have moved before its release in the same frame).</summary>
    public Vector2 PressPosition { get; private set; }

    public bool BackPressed { get; private set; }

    /// <summary>The confirm key (Enter) went down this frame: the focused control, else the open window's main control, answers it.</summary>
    public bool SubmitPressed { get; private set; }

    /// <summary>The gamepad's Start went down: like submit, and it pauses the game when no window claims it.</summary>
    public bool StartPressed { get; private set; }

    /// <summary>The pause key went down this frame.</summary>
    public bool PausePressed { get; private set; }

    /// <summary>The sound key (M) went down this frame.</summary>
    public bool MutePressed { get; private set; }

    /// <summary>The action key (Space, the gamepad's A) went down while a control had the focus: it presses that control instead of the play area.</summary>
    public bool ActivatePressed { get; private set; }

    /// <summary>Any key, button or pointer went down this frame (a paused game resumes on it).</summary>
    public bool AnyPressed { get; private set; }

    /// <summary>A page turn asked for this frame: -1 back, +1 on, 0 none (the wheel, arrow keys, shoulder buttons).</summary>
    public int PageStep { get; private set; }

    /// <summary>Set when a UI control took this frame's press, so the play area ignores it.</summary>
    public bool PressConsumed { get; set; }

    /// <summary>When true (the UI shows a focus), an action-key press goes to the focused control, not to the play area.</summary>
    public bool ActionPressesFocus { get; set; }

    /// <summary>This frame's focus moves, in the order they were pressed.</summary>
    public ReadOnlySpan<FocusMove> FocusMoves => _moves.AsSpan(0, MoveCount);

    private int MoveCount { get; set; }

    /// <summary>Hears every report of the host, in order, before it takes effect: a recorder keeps them so a run can be played again.</summary>
    public Action<InputReport>? Reported { get; set; }

    /// <summary>Repeats a report heard through <see cref="Reported"/>: the same reports between the same frames give the same input.</summary>
    public void Apply(InputReport r)
    {
        switch (r.Kind)
        {
            case InputReportKind.Pointer: SetPointer(r.Held, r.Position); break;
            case InputReportKind.PointerHeld: SetPointer(r.Held); break;
            case InputReportKind.MovePointer: MovePointer(r.Position); break;
            case InputReportKind.Action: SetAction(r.Held); break;
            case InputReportKind.Back: PressBack(); break;
            case InputReportKind.Submit: PressSubmit(); break;
            case InputReportKind.Start: PressStart(); break;
            case InputReportKind.Pause: PressPause(); break;
            case InputReportKind.Mute: PressMute(); break;
            case InputReportKind.AnyKey: PressAnyKey(); break;
            case InputReportKind.Focus: MoveFocus(r.Move); break;
            default: throw new ArgumentOutOfRangeException(nameof(r), r.Kind, "not an input report");
        }
    }

    /// <summary>The host's report of the pointer's current state (mouse button or touch); a change is queued as a press or a release.</summary>
    public void SetPointer(bool held, Vector2 position)
    {
        Reported?.Invoke(new InputReport(InputReportKind.Pointer, held, position));
        _rawPosition = position;
        SetPointerCore(held);
    }

    public void SetPointer(bool held)
    {
        Reported?.Invoke(new InputReport(InputReportKind.PointerHeld, held));
        SetPointerCore(held);
    }

    private void SetPointerCore(bool held)
    {
        if (held == _rawPointer) return;
        _rawPointer = held;
        Enqueue(new Edge(action: false, held, _rawPosition));
    }

    /// <summary>Moves the pointer without a press or release.</summary>
    public void MovePointer(Vector2 position)
    {
        // The host reports the pointer at every poll; only a move is news (and worth recording).
        if (position == _rawPosition) return;
        Reported?.Invoke(new InputReport(InputReportKind.MovePointer, Position: position));
        _rawPosition = position;
    }

    /// <summary>The action key's state (Space, the gamepad's A): it holds the play area like the pointer, or presses the focused control.</summary>
    public void SetAction(bool held)
    {
        Reported?.Invoke(new InputReport(InputReportKind.Action, held));
        if (held == _rawAction) return;
        _rawAction = held;
        Enqueue(new Edge(action: true, held, _rawPosition));
    }

    /// <summary>The host reports a back-key press (latched until the next frame).</summary>
    public void PressBack() { Reported?.Invoke(new InputReport(InputReportKind.Back)); _rawBack = true; _rawAny = true; }

    /// <summary>The host reports a confirm-key press (latched until the next frame).</summary>
    public void PressSubmit() { Reported?.Invoke(new InputReport(InputReportKind.Submit)); _rawSubmit = true; _rawAny = true; }

    /// <summary>The host reports the gamepad's Start (latched until the next frame).</summary>
    public void PressStart() { Reported?.Invoke(new InputReport(InputReportKind.Start)); _rawStart = true; _rawAny = true; }

    public void PressPause() { Reported?.Invoke(new InputReport(InputReportKind.Pause)); _rawPause = true; _rawAny = true; }

    public void PressMute() { Reported?.Invoke(new InputReport(InputReportKind.Mute)); _rawMute = true; _rawAny = true; }

    /// <summary>A key that means nothing else went down; a paused game resumes on it.</summary>
    public void PressAnyKey()
    {
        Reported?.Invoke(new InputReport(InputReportKind.AnyKey));
        _rawAny = true;
    }

    /// <summary>A focus-moving key went down (arrows, Tab, the D-pad).</summary>
    public void MoveFocus(FocusMove move)
    {
        Reported?.Invoke(new InputReport(InputReportKind.Focus, Move: move));
        _rawAny = true;
        if (_rawMoveCount < MaxMoves) _rawMoves[_rawMoveCount++] = move;
    }

    /// <summary>Forgets a back press the UI has answered, so the game does not answer it too.</summary>
    public void ConsumeBack() => BackPressed = false;

    /// <summary>Forgets this frame's submit and Start, once a control answered them.</summary>
    public void ConsumeSubmit() { SubmitPressed = false; StartPressed = false; }

    private void Enqueue(Edge e)
    {
        if (_count == MaxQueued) { _head = (_head + 1) % MaxQueued; _count--; } // a stalled game keeps the latest input
        _queue[(_head + _count) % MaxQueued] = e;
        _count++;
    }

    /// <summary>The host reports a page turn (latched until the next frame).</summary>
    public void PressPage(int direction) => _rawPage = Math.Sign(direction);

    internal void BeginFrame()
    {
        bool pressed = false, released = false, activated = false;
        Vector2 position = _rawPosition, pressAt = _rawPosition;
        bool any = _rawAny;
        while (_count > 0)
        {
            var e = _queue[_head];
            bool pointer = _pointerDown, action = _actionDown, toFocus = _actionToFocus;
            bool activates = false;
            if (e.Action)
            {
                action = e.Down;
                if (e.Down && ActionPressesFocus) { toFocus = true; activates = true; }
                if (!e.Down) toFocus = false;
            }
            else pointer = e.Down;
            bool before = _pointerDown || (_actionDown && !_actionToFocus);
            bool after = pointer || (action && !toFocus);
            bool press = after && !before, release = before && !after;
            // One press per frame, and a release only after it: anything else waits for the next frame.
            if ((press && (pressed || released)) || (release && released) || (activates && activated)) break;
            _head = (_head + 1) % MaxQueued;
            _count--;
            _pointerDown = pointer; _actionDown = action; _actionToFocus = toFocus;
            if (e.Down) any = true;
            if (press) { pressed = true; pressAt = e.Position; }
            if (release) released = true;
            if (activates) activated = true;
            position = e.Position;
        }
        if (_count == 0) position = _rawPosition;
        PointerHeld = _pointerDown || (_actionDown && !_actionToFocus);
        PointerPressed = pressed;
        PointerReleased = released;
        PointerPosition = position;
        PressPosition = pressed ? pressAt : position;
        ActivatePressed = activated;
        BackPressed = _rawBack;
        SubmitPressed = _rawSubmit;
        StartPressed = _rawStart;
        PausePressed = _rawPause;
        MutePressed = _rawMute;
        AnyPressed = any;
        PageStep = _rawPage;
        _rawPage = 0;
        _rawBack = _rawSubmit = _rawStart = _rawPause = _rawMute = _rawAny = false;
        _rawMoves.AsSpan(0, _rawMoveCount).CopyTo(_moves);
        MoveCount = _rawMoveCount;
        _rawMoveCount = 0;
        PressConsumed = false;
    }
}
