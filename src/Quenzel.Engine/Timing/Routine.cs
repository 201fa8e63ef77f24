using System.Collections;

namespace Quenzel.Engine;

/// <summary>Wait a number of seconds of game time (scaled) inside a routine.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Wait a number of seconds of real time, whatever the time scale.</summary>
public sealed class WaitRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Wait until a condition holds, checked once per frame.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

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

/// <summary>Runs every live routine once per frame, after the frame's updates.</summary>
public sealed class RoutineRunner
{
    private readonly App _app;
    private readonly List<Routine> _routines = new();

    internal RoutineRunner(App app) => _app = app;

    public int Count => _routines.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var r = new Routine(owner, body);
        if (!owner.GameObject.ActiveInHierarchy)
        {
            // Absorbed where it arises, as the game's failures are: one line, and a routine that is already over.
            _app.Log.Info($"routine refused: {owner} is switched off");
            r.IsDone = true;
            return r;
        }
        // A routine runs at once up to its first wait, as the caller expects.
        bool alive;
        try { alive = r.Step(_app); }
        catch (Exception e) { _app.ReportError(owner, e); alive = false; }
        if (alive) _routines.Add(r); else r.IsDone = true;
        return r;
    }

    internal void Stop(Routine r)
    {
        r.IsDone = true;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in _routines)
            if (r.Owner == owner) r.IsDone = true;
    }

    /// <param name="realTimeOnly">A paused game: only routines waiting on real time may wake; the rest keep their place.</param>
    internal void Run(bool realTimeOnly = false)
    {
        // Routines started during this pass wait for the next frame.
        int n = _routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (r.IsDone) continue;
            if (realTimeOnly && (!r.WakeOnRealTime || r.Until != null || r.Awaited != null)) continue;
            if (!r.Ready(_app)) continue;
            bool alive;
            try { alive = r.Step(_app); }
            catch (Exception e) { _app.ReportError(r.Owner, e); alive = false; }
            if (!alive) r.IsDone = true;
        }
        _routines.RemoveAll(static r => r.IsDone);
    }
}
