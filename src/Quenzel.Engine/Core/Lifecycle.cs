using System.Reflection;

namespace Quenzel.Engine;

/// <summary>
/// Keeps every live component's lifecycle state and the per-phase lists of components that
/// take part in it. Lists change only at fixed points: additions are merged when a phase
/// starts, switched-off entries are skipped at once and dropped at the frame's removal point.
/// </summary>
public sealed class Lifecycle
{
    private const int UpdateBit = 1, FixedBit = 2, LateBit = 4, AwakeBit = 8, StartBit = 16, EnableBit = 32, DisableBit = 64, DestroyBit = 128;

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, int> s_overrides = new();

    private readonly App _app;
    private readonly PhaseList _update = new(UpdateBit);
    private readonly PhaseList _fixed = new(FixedBit);
    private readonly PhaseList _late = new(LateBit);
    private readonly List<Component> _starts = new();
    private readonly List<Component> _startsRunning = new();
    private int _batchDepth;
    private readonly List<GameObject> _batched = new();

    internal Lifecycle(App app) => _app = app;

    /// <summary>Number of components that receive a per-frame update (for diagnostics and tests).</summary>
    public int UpdateCount => _update.Count;
    public int FixedUpdateCount => _fixed.Count;

    /// <summary>Defers Awake and OnEnable until <see cref="EndBatch"/>, so a scene built in code is wired before it wakes.</summary>
    public void BeginBatch() => _batchDepth++;

    public void EndBatch()
    {
        if (_batchDepth == 0) throw new InvalidOperationException("EndBatch without BeginBatch");
        if (--_batchDepth > 0) return;
        for (int i = 0; i < _batched.Count; i++)
        {
            var go = _batched[i];
            if (!go.IsDestroyed && go.App == _app) RefreshSubtree(go);
        }
        _batched.Clear();
    }

    internal void RefreshComponent(Component c)
    {
        if (_batchDepth > 0) { _batched.Add(c.GameObject); return; }
        Apply(c, c.GameObject.ActiveInHierarchy);
    }

    internal void RefreshActive(Component c) => RefreshComponent(c);

    internal void RefreshSubtree(GameObject go)
    {
        if (_batchDepth > 0) { _batched.Add(go); return; }
        Walk(go, go.ActiveInHierarchy);
    }

    private void Walk(GameObject go, bool active)
    {
        // Index loops: a callback may add components or children while we walk.
        for (int i = 0; i < go._components.Count; i++) Apply(go._components[i], active);
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            // A child switched off itself is off whatever its parent does: nothing under it changes
            // (a ring taken down switches its segments off first, then leaves for the pool).
            if (child.ActiveSelf) Walk(child, active);
        }
    }

    private void Apply(Component c, bool objectActive)
    {
        if (c._destroyed || c._gameObject?.App != _app) return;
        // A callback its type does not have is not called: the component's own empty one does nothing.
        int mask = OverridesOf(c);
        if (objectActive && !c._awoken)
        {
            c._awoken = true;
            if ((mask & AwakeBit) != 0) _app.Guard(c, static x => x.Awake());
            if (c._destroyed || !c.GameObject.ActiveInHierarchy) return;
        }
        bool want = objectActive && c.Enabled && c._awoken;
        if (want == c._activeAndEnabled) return;
        c._activeAndEnabled = want;
        if (want)
        {
            Register(c, mask);
            if ((mask & EnableBit) != 0) _app.Guard(c, static x => x.OnEnable());
        }
        else
        {
            if ((mask & DisableBit) != 0) _app.Guard(c, static x => x.OnDisable());
            if (c._startedRoutines && (!c.GameObject.ActiveInHierarchy || c._destroyed)) _app.Routines.StopAll(c);
        }
    }

    private void Register(Component c, int mask)
    {
        if (!c._started && !c._startQueued) { c._startQueued = true; _starts.Add(c); }
        if ((mask & UpdateBit) != 0) _update.Add(c);
        if ((mask & FixedBit) != 0) _fixed.Add(c);
        if ((mask & LateBit) != 0) _late.Add(c);
    }

    internal void Destroyed(Component c)
    {
        int mask = OverridesOf(c);
        if (c._activeAndEnabled)
        {
            c._activeAndEnabled = false;
            if ((mask & DisableBit) != 0) _app.Guard(c, static x => x.OnDisable());
        }
        if (c._startedRoutines) _app.Routines.StopAll(c);
        _app.Scheduler.Cancel(c, null);
        if (c._awoken && (mask & DestroyBit) != 0) _app.Guard(c, static x => x.OnDestroy());
    }

    internal void RunStarts()
    {
        // Starts may create objects whose Start must also run before their first frame.
        while (_starts.Count > 0)
        {
            _startsRunning.AddRange(_starts);
            _starts.Clear();
            foreach (var c in _startsRunning)
            {
                c._startQueued = false;
                if (c._started || c._destroyed || !c._activeAndEnabled) continue;
                c._started = true;
                _app.Guard(c, static x => x.Start());
            }
            _startsRunning.Clear();
        }
    }

    internal void RunFixedUpdate() => _fixed.Run(_app, static c => c.FixedUpdate());
    internal void RunUpdate() => _update.Run(_app, static c => c.Update());
    internal void RunLateUpdate() => _late.Run(_app, static c => c.LateUpdate());

    internal void Compact()
    {
        _update.Compact();
        _fixed.Compact();
        _late.Compact();
    }

    internal void ForEachLive(Action<Component> call)
    {
        // Roots are copied because a callback may add or remove objects.
        var roots = _app.Scene.RootsSnapshot();
        foreach (var root in roots) Visit(root, call);
    }

    private void Visit(GameObject go, Action<Component> call)
    {
        if (go.IsDestroyed) return;
        for (int i = 0; i < go._components.Count; i++)
        {
            var c = go._components[i];
            if (c._awoken && !c._destroyed) _app.Guard(c, call);
        }
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i].GameObject, call);
    }

    /// <summary>Whether components of this type have an Awake or a Start of their own: what runs once in a component's life.</summary>
    internal static bool HasOnceCalls(Type t) => (OverridesOf(t) & (AwakeBit | StartBit)) != 0;

    private static int OverridesOf(Component c)
    {
        int mask = c._overrides;
        if (mask < 0) c._overrides = mask = OverridesOf(c.GetType());
        return mask;
    }

    // Read without a lock: every component that wakes asks, and the answer never changes for a type.
    private static int OverridesOf(Type t) => s_overrides.GetOrAdd(t, static t =>
    {
        int m = 0;
        if (Overrides(t, nameof(Component.Update))) m |= UpdateBit;
        if (Overrides(t, nameof(Component.FixedUpdate))) m |= FixedBit;
        if (Overrides(t, nameof(Component.LateUpdate))) m |= LateBit;
        if (Overrides(t, nameof(Component.Awake))) m |= AwakeBit;
        if (Overrides(t, nameof(Component.Start))) m |= StartBit;
        if (Overrides(t, nameof(Component.OnEnable))) m |= EnableBit;
        if (Overrides(t, nameof(Component.OnDisable))) m |= DisableBit;
        if (Overrides(t, nameof(Component.OnDestroy))) m |= DestroyBit;
        return m;
    });

    private static bool Overrides(Type t, string name)
    {
        var method = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return method != null && method.GetBaseDefinition().DeclaringType == typeof(Component) && method.DeclaringType != typeof(Component);
    }

    private sealed class PhaseList(int bit)
    {
        private readonly List<Component> _items = new();
        private readonly List<Component> _pending = new();
        private bool _running;

        public int Count => _items.Count + _pending.Count;

        public void Add(Component c)
        {
            if ((c._listMask & bit) != 0) return;
            c._listMask |= bit;
            if (_running) _pending.Add(c); else _items.Add(c);
        }

        public void Run(App app, Action<Component> call)
        {
            if (_pending.Count > 0) { _items.AddRange(_pending); _pending.Clear(); }
            _running = true;
            try
            {
                var items = _items;
                for (int i = 0; i < items.Count; i++)
                {
                    var c = items[i];
                    if (!c._activeAndEnabled || !c._started) continue;
                    app.Guard(c, call);
                }
            }
            finally { _running = false; }
        }

        public void Compact()
        {
            if (_pending.Count > 0) { _items.AddRange(_pending); _pending.Clear(); }
            int w = 0;
            for (int r = 0; r < _items.Count; r++)
            {
                var c = _items[r];
                if (c._activeAndEnabled) _items[w++] = c;
                else c._listMask &= ~bit;
            }
            if (w < _items.Count) _items.RemoveRange(w, _items.Count - w);
        }
    }
}
