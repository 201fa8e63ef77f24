using System.Collections;

namespace Quenzel.Engine;

/// <summary>
/// A deferred routine: an iterator that yields waits. <c>yield return null</c> resumes next
/// frame; a <see cref="WaitSeconds"/>, <see cref="WaitRealtime"/>, <see cref="WaitUntil"/>, another
/// <see cref="Routine"/> or a nested iterator resumes when that is over. Whatever it waits for, a
/// routine never resumes in the frame in which it yielded: one started in Start, Update,
/// FixedUpdate or a button handler reaches the frame's routine pass with its wait just begun.
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();
    internal double WakeTime;
    internal bool WakeOnRealTime;
    internal Func<bool>? Until;
    internal Routine? Awaited;
    // The frame in which the routine last yielded; it may resume from the next frame on.
    private int _yieldFrame;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public Component Owner { get; }
    public bool IsDone { get; internal set; }

    /// <summary>Advances to the next wait; false when the routine has ended.</summary>
    internal bool Step(App app)
    {
        // Between frames (a test, a host callback) the frame to come counts as the next one.
        _yieldFrame = app.InFrame ? app.Clock.FrameCount : app.Clock.FrameCount - 1;
        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            if (!top.MoveNext()) { _stack.Pop(); continue; }
            switch (top.Current)
            {
                case null:
                    WakeTime = double.NegativeInfinity;
                    WakeOnRealTime = false;
                    return true;
                case WaitSeconds w:
                    WakeTime = app.Clock.TimeAsDouble + w.Seconds;
                    WakeOnRealTime = false;
                    return true;
                case WaitRealtime w:
                    WakeTime = app.Clock.RealtimeSinceStartup + w.Seconds;
                    WakeOnRealTime = true;
                    return true;
                case WaitUntil w:
                    Until = w.Condition;
                    return true;
                case Routine r:
                    Awaited = r;
                    return true;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                default:
                    WakeTime = double.NegativeInfinity;
                    return true;
            }
        }
        return false;
    }

    internal bool Ready(App app)
    {
        if (app.Clock.FrameCount <= _yieldFrame) return false;
        if (Awaited != null)
        {
            if (!Awaited.IsDone) return false;
            Awaited = null;
            return true;
        }
        if (Until != null)
        {
            if (!Until()) return false;
            Until = null;
            return true;
        }
        double now = WakeOnRealTime ? app.Clock.RealtimeSinceStartup : app.Clock.TimeAsDouble;
        return now >= WakeTime;
    }
}
