using System.Numerics;

namespace Quenzel.Engine;

/// <summary>
/// The pointer and the back key as the game sees them. The host reports the raw state before
/// each frame; pressed and released are the edges of that frame.
/// </summary>
public sealed class InputState
{
    private bool _rawHeld, _rawBack, _rawSubmit;
    private int _rawPage;
    private Vector2 _rawPosition;

    public bool PointerHeld { get; private set; }
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }

    /// <summary>Pointer position in window pixels (top-left origin).</summary>
    public Vector2 PointerPosition { get; private set; }

    public bool BackPressed { get; private set; }

    /// <summary>The confirm key went down this frame: the open window's main control answers it.</summary>
    public bool SubmitPressed { get; private set; }

    /// <summary>A page turn asked for this frame: -1 back, +1 on, 0 none (the wheel, arrow keys, shoulder buttons).</summary>
    public int PageStep { get; private set; }

    /// <summary>Set when a UI control took this frame's press, so the play area ignores it.</summary>
    public bool PressConsumed { get; set; }

    /// <summary>The host's report of the current raw state.</summary>
    public void SetPointer(bool held, Vector2 position)
    {
        _rawHeld = held;
        _rawPosition = position;
    }

    public void SetPointer(bool held) => _rawHeld = held;

    /// <summary>The host reports a back-key press (latched until the next frame).</summary>
    public void PressBack() => _rawBack = true;

    /// <summary>The host reports a confirm-key press (latched until the next frame).</summary>
    public void PressSubmit() => _rawSubmit = true;

    /// <summary>The host reports a page turn (latched until the next frame).</summary>
    public void PressPage(int direction) => _rawPage = Math.Sign(direction);

    internal void BeginFrame()
    {
        PointerPressed = _rawHeld && !PointerHeld;
        PointerReleased = !_rawHeld && PointerHeld;
        PointerHeld = _rawHeld;
        PointerPosition = _rawPosition;
        BackPressed = _rawBack;
        _rawBack = false;
        SubmitPressed = _rawSubmit;
        _rawSubmit = false;
        PageStep = _rawPage;
        _rawPage = 0;
        PressConsumed = false;
    }
}
