using System.Reflection;

namespace Quenzel.Engine;

/// <summary>Calls scheduled by name or by delegate, once or repeating, in game time or real time.</summary>
public sealed class Scheduler
{
    private readonly App _app;
    private readonly List<Entry> _entries = new();
    private static readonly Dictionary<(Type, string), MethodInfo?> s_methods = new();

    internal Scheduler(App app) => _app = app;

    // Entries that have run out wait here for the next call scheduled: a scheduled call makes
    // no garbage once the scheduler has had as many at once before.
    private readonly Stack<Entry> _spare = new(8);

    private sealed class Entry
    {
        public Component Owner = null!;
        public string? Name;
        public Action? Call;
        public double Due;
        public float Rate;
        public bool RealTime;
        public bool Cancelled;
    }

    internal void Schedule(Component owner, string methodName, float delay, float rate)
    {
        var call = Bound(owner, methodName); // throws for a method it does not have, before an entry is taken
        var entry = Take();
        entry.Owner = owner;
        entry.Name = methodName;
        entry.Call = call;
        entry.Due = _app.Clock.TimeAsDouble + delay;
        entry.Rate = rate;
        _entries.Add(entry);
    }

    /// <summary>
    /// Makes ahead what a later call of <paramref name="methodName"/> on <paramref name="owner"/>
    /// scheduled by name needs (its bound call, an entry, room in the list), so that scheduling it
    /// makes nothing.
    /// </summary>
    internal void Prepare(Component owner, string methodName)
    {
        Bound(owner, methodName);
        _entries.EnsureCapacity(_entries.Count + 1);
        if (_spare.Count == 0) _spare.Push(new Entry());
    }

    private Entry Take() => _spare.Count > 0 ? _spare.Pop() : new Entry();

    /// <summary>The call of a method by name, bound once per component and name and kept by the component.</summary>
    private static Action Bound(Component owner, string methodName)
    {
        var calls = owner._boundCalls;
        if (calls != null)
            foreach (var (name, kept) in calls)
                if (string.Equals(name, methodName, StringComparison.Ordinal)) return kept;
        var method = Find(owner.GetType(), methodName)
            ?? throw new ArgumentException($"{owner.GetType().Name} has no parameterless method '{methodName}'", nameof(methodName));
        // A void method is called through a delegate bound to its owner: calling through reflection
        // builds the runtime's invoker on a method's first calls (1.4 KB in the frame it falls due).
        Action call = method.ReturnType == typeof(void) && !method.ContainsGenericParameters
            ? method.CreateDelegate<Action>(owner)
            : ThroughReflection(method, owner);
        (owner._boundCalls ??= new(1)).Add((methodName, call));
        return call;
    }

    // Apart, so that a call already bound captures nothing (a lambda's captures are made on entry).
    private static Action ThroughReflection(MethodInfo method, Component owner) => () => method.Invoke(owner, null);

    internal void Schedule(Component owner, Action call, float delay, float rate, bool realTime)
    {
        ArgumentNullException.ThrowIfNull(call);
        var entry = Take();
        entry.Owner = owner;
        entry.Call = call;
        entry.Rate = rate;
        entry.RealTime = realTime;
        entry.Due = (realTime ? _app.Clock.RealtimeSinceStartup : _app.Clock.TimeAsDouble) + delay;
        _entries.Add(entry);
    }

    internal void Cancel(Component owner, string? name)
    {
        foreach (var e in _entries)
            if (e.Owner == owner && (name == null || e.Name == name)) e.Cancelled = true;
    }

    internal bool IsScheduled(Component owner, string? name)
    {
        foreach (var e in _entries)
            if (!e.Cancelled && e.Owner == owner && (name == null || e.Name == name)) return true;
        return false;
    }

    /// <param name="realTimeOnly">A paused game: only calls scheduled in real time are due.</param>
    internal void Run(bool realTimeOnly = false)
    {
        int n = _entries.Count;
        for (int i = 0; i < n; i++)
        {
            var e = _entries[i];
            if (e.Cancelled || (realTimeOnly && !e.RealTime)) continue;
            if (e.Owner.IsDestroyed) { e.Cancelled = true; continue; }
            double now = e.RealTime ? _app.Clock.RealtimeSinceStartup : _app.Clock.TimeAsDouble;
            if (now < e.Due) continue;
            if (e.Rate > 0) e.Due += e.Rate; else e.Cancelled = true;
            try { e.Call!(); }
            catch (TargetInvocationException tie) when (tie.InnerException != null) { _app.ReportError(e.Owner, tie.InnerException); }
            catch (Exception ex) { _app.ReportError(e.Owner, ex); }
        }
        int kept = 0;
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (!e.Cancelled) { _entries[kept++] = e; continue; }
            // Back as a fresh one: it holds on to nothing of the call it was.
            e.Owner = null!;
            e.Name = null;
            e.Call = null;
            e.Due = 0;
            e.Rate = 0;
            e.RealTime = false;
            e.Cancelled = false;
            _spare.Push(e);
        }
        _entries.RemoveRange(kept, _entries.Count - kept);
    }

    private static MethodInfo? Find(Type t, string name)
    {
        lock (s_methods)
        {
            if (!s_methods.TryGetValue((t, name), out var m))
            {
                m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
                s_methods[(t, name)] = m;
            }
            return m;
        }
    }
}
