using System.Reflection;

namespace Quenzel.Engine;

/// <summary>Calls scheduled by name or by delegate, once or repeating, in game time or real time.</summary>
public sealed class Scheduler
{
    private readonly App _app;
    private readonly List<Entry> _entries = new();
    private static readonly Dictionary<(Type, string), MethodInfo?> s_methods = new();

    internal Scheduler(App app) => _app = app;

    private sealed class Entry
    {
        public required Component Owner;
        public string? Name;
        public Action? Call;
        public double Due;
        public float Rate;
        public bool RealTime;
        public bool Cancelled;
    }

    internal void Schedule(Component owner, string methodName, float delay, float rate)
    {
        var method = Find(owner.GetType(), methodName)
            ?? throw new ArgumentException($"{owner.GetType().Name} has no parameterless method '{methodName}'", nameof(methodName));
        // A void method is called through a delegate bound to its owner: calling through reflection
        // builds the runtime's invoker on a method's first calls (1.4 KB in the frame it falls due).
        Action call = method.ReturnType == typeof(void) && !method.ContainsGenericParameters
            ? method.CreateDelegate<Action>(owner)
            : () => method.Invoke(owner, null);
        _entries.Add(new Entry
        {
            Owner = owner, Name = methodName, Call = call,
            Due = _app.Clock.TimeAsDouble + delay, Rate = rate,
        });
    }

    internal void Schedule(Component owner, Action call, float delay, float rate, bool realTime)
    {
        ArgumentNullException.ThrowIfNull(call);
        _entries.Add(new Entry
        {
            Owner = owner, Call = call, Rate = rate, RealTime = realTime,
            Due = (realTime ? _app.Clock.RealtimeSinceStartup : _app.Clock.TimeAsDouble) + delay,
        });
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
        _entries.RemoveAll(static e => e.Cancelled);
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
