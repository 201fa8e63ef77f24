using System.Collections;

namespace Quenzel.Engine;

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
        owner._startedRoutines = true;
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
