using System.Numerics;
using Quenzel.Engine;
using Raylib_cs;

namespace Quenzel.Desktop;

/// <summary>
/// Reads raylib's input after every poll of the window's events and hands it to the engine as
/// presses and releases in order. raylib keeps only the state at each poll (a press released
/// before the next poll leaves no trace in the mouse or gamepad state), so the host polls about
/// every millisecond while it waits for the next frame; keys also come through raylib's queue of
/// pressed keys, which keeps a press even when the key is already up again.
/// </summary>
internal sealed class DesktopInput
{
    private const int GamepadButtons = 18;

    private readonly bool[] _padWas = new bool[GamepadButtons];
    private bool _mouse, _space, _padA;
    private HostKeys _keys;

    // Raw button events (Linux): every click in order, even inside one poll interval.
    private readonly RawPointer? _raw;
    private readonly Action<bool> _onRawEdge;
    private InputState? _target;
    private Vector2 _position;
    private bool _rawDown, _touching, _everFocused;

    public DesktopInput(RawPointer? raw)
    {
        _raw = raw;
        _onRawEdge = OnRawEdge;
    }

    /// <summary>Whether clicks come as raw events (every one, in order) rather than as the state at each poll.</summary>
    public bool RawClicks => _raw != null;

    /// <summary>Polls raylib's events (only between frames: raylib also polls at the end of each frame).</summary>
    public static void PollEvents() => Raylib.PollInputEvents();

    /// <summary>The host keys pressed since the last call.</summary>
    public HostKeys TakeHostKeys()
    {
        var k = _keys;
        _keys = default;
        return k;
    }

    /// <summary>Reads the state after a poll and reports what changed since the last one.</summary>
    public void Read(InputState input)
    {
        bool touching = Raylib.GetTouchPointCount() > 0;
        Vector2 position = touching ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        _position = position;
        input.MovePointer(position);

        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        int spacePresses = 0;
        int key;
        while ((key = Raylib.GetKeyPressed()) != 0)
        {
            switch ((KeyboardKey)key)
            {
                case KeyboardKey.Space: spacePresses++; break;
                case KeyboardKey.Escape or KeyboardKey.Backspace: input.PressBack(); break;
                // Alt+Enter is the fullscreen switch and presses nothing in the game.
                case KeyboardKey.Enter or KeyboardKey.KpEnter:
                    if (alt) _keys.Fullscreen++; else input.PressSubmit();
                    break;
                case KeyboardKey.P: input.PressPause(); break;
                case KeyboardKey.M: input.PressMute(); break;
                case KeyboardKey.Up: input.MoveFocus(FocusMove.Up); break;
                case KeyboardKey.Down: input.MoveFocus(FocusMove.Down); break;
                case KeyboardKey.Left: input.MoveFocus(FocusMove.Left); break;
                case KeyboardKey.Right: input.MoveFocus(FocusMove.Right); break;
                case KeyboardKey.Tab: input.MoveFocus(shift ? FocusMove.Previous : FocusMove.Next); break;
                // Page turns (the shop's pager); the arrows move the focus, which reaches its arrows too.
                case KeyboardKey.PageUp: input.PressPage(-1); input.PressAnyKey(); break;
                case KeyboardKey.PageDown: input.PressPage(1); input.PressAnyKey(); break;
                case KeyboardKey.F3: _keys.DebugLog++; break;
                case KeyboardKey.F11: _keys.Fullscreen++; break;
                case KeyboardKey.F12: _keys.Screenshot++; break;
                // A modifier pressed in this same poll counts as held for the keys after it, even if
                // it is already up again (a quick Alt+Enter can fall between two polls whole).
                case KeyboardKey.LeftAlt or KeyboardKey.RightAlt: alt = true; break;
                case KeyboardKey.LeftShift or KeyboardKey.RightShift: shift = true; break;
                case KeyboardKey.LeftControl or KeyboardKey.RightControl or KeyboardKey.LeftSuper or KeyboardKey.RightSuper:
                    break; // modifiers alone are not a press
                default: input.PressAnyKey(); break;
            }
        }

        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.PressPage(wheel > 0 ? -1 : 1);

        bool padAvailable = Raylib.IsGamepadAvailable(0);
        bool padA = padAvailable && Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceDown);
        if (padAvailable) ReadGamepad(input);

        // Space and the gamepad's A are one action button: every queued press of Space is a press
        // and a release, even when both fell between two polls.
        bool spaceNow = Raylib.IsKeyDown(KeyboardKey.Space);
        for (int i = 0; i < spacePresses; i++)
        {
            if (_space) SetSpace(input, false, padA);
            SetSpace(input, true, padA);
        }
        if (_space != spaceNow) SetSpace(input, spaceNow, padA);
        if (padA != _padA)
        {
            _padA = padA;
            input.SetAction(_space || _padA);
        }

        if (_raw != null)
        {
            _position = position;
            _touching = touching;
            _target = input;
            _raw.Drain(_onRawEdge);
            SetMouse(input, _rawDown || _touching);
            return;
        }
        SetMouse(input, touching || Raylib.IsMouseButtonDown(MouseButton.Left));
    }

    private void SetMouse(InputState input, bool down)
    {
        if (down == _mouse) return;
        _mouse = down;
        input.SetPointer(down, _position);
    }

    /// <summary>
    /// A raw edge of the left button: the server reports clicks anywhere on the screen, so a press
    /// counts only over the window (and, where a window manager gives focus, while it has it); its
    /// release always follows it.
    /// </summary>
    private void OnRawEdge(bool down)
    {
        if (down)
        {
            if (Raylib.IsWindowFocused()) _everFocused = true;
            else if (_everFocused) return;
            if (_position.X < 0 || _position.Y < 0 || _position.X >= Raylib.GetScreenWidth() || _position.Y >= Raylib.GetScreenHeight()) return;
            if (_rawDown) return;
        }
        else if (!_rawDown) return;
        _rawDown = down;
        if (_target != null) SetMouse(_target, _rawDown || _touching);
    }

    private void SetSpace(InputState input, bool down, bool padA)
    {
        _space = down;
        input.SetAction(down || padA);
    }

    private void ReadGamepad(InputState input)
    {
        for (int b = 1; b < GamepadButtons; b++)
        {
            bool down = Raylib.IsGamepadButtonDown(0, (GamepadButton)b);
            bool pressed = down && !_padWas[b];
            _padWas[b] = down;
            if (!pressed) continue;
            switch ((GamepadButton)b)
            {
                case GamepadButton.RightFaceDown: break; // A: the action button, read as a state
                case GamepadButton.RightFaceRight: input.PressBack(); break; // B
                case GamepadButton.MiddleRight: input.PressStart(); break;
                case GamepadButton.LeftFaceUp: input.MoveFocus(FocusMove.Up); break;
                case GamepadButton.LeftFaceDown: input.MoveFocus(FocusMove.Down); break;
                case GamepadButton.LeftFaceLeft: input.MoveFocus(FocusMove.Left); break;
                case GamepadButton.LeftFaceRight: input.MoveFocus(FocusMove.Right); break;
                case GamepadButton.LeftTrigger1: input.PressPage(-1); input.PressAnyKey(); break;
                case GamepadButton.RightTrigger1: input.PressPage(1); input.PressAnyKey(); break;
                default: input.PressAnyKey(); break;
            }
        }
    }
}
