using System.Collections.Concurrent;
using System.Diagnostics;
using Quenzel.Engine.Audio;
using Quenzel.Engine.Physics;
using Quenzel.Engine.Rendering;

namespace Quenzel.Engine;

/// <summary>
/// The running engine: the live scene, the clocks, input, physics, routines, the shared random
/// generator, the engine log and the platform services the game registers.
/// </summary>
/// <remarks>
/// One <see cref="Frame"/> runs, in order: posted main-thread work; pending Starts; as many
/// fixed physics steps as the elapsed game time holds (FixedUpdate, the Jitter2 step, then the
/// step's contacts); Update; routines and scheduled calls; LateUpdate; due removals; a pending
/// scene load. The host draws after the frame.
/// </remarks>
public sealed class App : IDisposable
{
    private readonly ConcurrentQueue<Action> _posted = new();
    private readonly Dictionary<string, Action<App>> _sceneBuilders = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, object> _services = new();
    // Timed removals by due time (then by order of asking), so a frame looks only at those due.
    private readonly PriorityQueue<object, (double Due, long Order)> _removals = new();
    private readonly List<(long Order, object Target)> _dueNow = new();
    private long _removalOrder;
    private double _physicsAccumulator, _fixedTime;
    private string? _pendingScene;
    private bool _inFrame;

    /// <summary>The app whose frame is running (or that was made last); plain game objects that have no scene object reach the engine through it.</summary>
    public static App? Current { get; private set; }

    public App(IRealClock realClock, string dataDirectory, EngineLog? log = null)
    {
        ArgumentNullException.ThrowIfNull(realClock);
        ArgumentException.ThrowIfNullOrEmpty(dataDirectory);
        DataDirectory = dataDirectory;
        Directory.CreateDirectory(dataDirectory);
        Log = log ?? new EngineLog(Path.Combine(dataDirectory, "engine.log"));
        Clock = new GameClock(realClock);
        Scene = new Scene();
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineRunner(this);
        Scheduler = new Scheduler(this);
        Physics = new PhysicsWorld(this);
        Render = new RenderRegistry();
        Audio = new AudioRegistry();
        UI = new UI.UISystem(this);
        Current = this;
    }

    public string DataDirectory { get; }
    public EngineLog Log { get; }
    public GameClock Clock { get; }
    public InputState Input { get; } = new();
    public GameRandom Random { get; } = new(Environment.TickCount);
    public Scene Scene { get; }
    public Lifecycle Lifecycle { get; }
    public RoutineRunner Routines { get; }
    public Scheduler Scheduler { get; }
    public PhysicsWorld Physics { get; }
    public RenderRegistry Render { get; }
    public AudioRegistry Audio { get; }
    public TextResources Resources { get; } = new();
    public UI.UISystem UI { get; }

    /// <summary>Rethrow exceptions from components (tests) instead of logging them and going on (a shipped game).</summary>
    public bool ThrowOnComponentError { get; set; }

    /// <summary>Where the last frame's time went (timestamp ticks), for the benchmark and the debug overlay.</summary>
    public FramePhases LastPhases { get; private set; }

    public bool QuitRequested { get; private set; }
    public bool Paused { get; private set; }

    // ---- services -----------------------------------------------------------------------

    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;

    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public T Service<T>() where T : class =>
        GetService<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} service is registered");

    /// <summary>Queues work for the main thread; safe from any thread. Runs at the start of the next frame.</summary>
    public void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        _posted.Enqueue(work);
    }

    // ---- objects --------------------------------------------------------------------------

    /// <summary>Creates a live object under <paramref name="parent"/> (a scene root when null).</summary>
    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent != null)
        {
            if (parent.GameObject.App != this) throw new ArgumentException($"parent '{parent.GameObject.Name}' is not live in this app", nameof(parent));
            go.Transform.AttachTo(parent, worldPositionStays: false);
        }
        else Scene.AddRoot(go);
        go.App = this;
        return go;
    }

    /// <summary>
    /// Copies a template or a live object with its whole hierarchy under <paramref name="parent"/>.
    /// The copy keeps the original's local placement; it wakes once the whole copy exists.
    /// </summary>
    /// <param name="active">False makes the copy's root start switched off, so nothing of it wakes until it is switched on.</param>
    public GameObject Instantiate(GameObject original, Transform? parent = null, bool active = true)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new ArgumentException($"'{original.Name}' has been destroyed", nameof(original));
        var copy = Copier.Copy(original);
        if (!active) copy.SetActive(false);
        if (parent == null)
        {
            Scene.AddRoot(copy);
            copy.SetAppRecursive(this);
            Lifecycle.RefreshSubtree(copy);
        }
        else copy.Reparent(parent, worldPositionStays: false);
        return copy;
    }

    public T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var go = Instantiate(original.GameObject, parent);
        int index = original.GameObject._components.IndexOf(original);
        return (T)go._components[index];
    }

    /// <summary>Removes an object (with its children), a component or an asset at the end of this frame, or after <paramref name="delay"/> seconds of game time.</summary>
    public void Destroy(object target, float delay = 0f)
    {
        ArgumentNullException.ThrowIfNull(target);
        _removals.Enqueue(target, (Clock.TimeAsDouble + Math.Max(0, delay), _removalOrder++));
    }

    /// <summary>Removes at once. Prefer <see cref="Destroy"/> inside callbacks.</summary>
    public void DestroyImmediate(object target)
    {
        switch (target)
        {
            case GameObject go: DestroyObject(go); break;
            case Component c: DestroyComponent(c); break;
            case Asset a: a.Destroy(); break;
            default: throw new ArgumentException($"cannot destroy a {target.GetType().Name}", nameof(target));
        }
    }

    /// <summary>Keeps a root object alive across scene loads.</summary>
    public void KeepAcrossLoads(GameObject go)
    {
        if (go.Transform.Parent != null) go.Transform.SetParent(null);
        go.KeepAcrossLoads = true;
    }

    private void DestroyObject(GameObject go)
    {
        if (go.IsDestroyed) return;
        // Children first, so each component sees its parent still in place while it goes.
        var children = go.Transform.Children;
        for (int i = children.Count - 1; i >= 0; i--) DestroyObject(children[i].GameObject);
        for (int i = go._components.Count - 1; i >= 0; i--) DestroyComponent(go._components[i]);
        if (go.Transform.Parent == null) Scene.RemoveRoot(go);
        else go.Transform.AttachTo(null, worldPositionStays: false);
        go.IsDestroyed = true;
        go.App = null;
    }

    private void DestroyComponent(Component c)
    {
        if (c._destroyed) return;
        if (c._gameObject?.App == this) Lifecycle.Destroyed(c);
        c._destroyed = true;
        c._activeAndEnabled = false;
        c._gameObject?._components.Remove(c);
    }

    // ---- scenes ---------------------------------------------------------------------------

    public void RegisterScene(string name, Action<App> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _sceneBuilders[name] = build ?? throw new ArgumentNullException(nameof(build));
    }

    public bool HasScene(string name) => _sceneBuilders.ContainsKey(name);

    /// <summary>Loads a scene by name: at the end of the current frame, or at once between frames.</summary>
    public void LoadScene(string name)
    {
        if (!_sceneBuilders.ContainsKey(name)) throw new ArgumentException($"no scene named '{name}'", nameof(name));
        if (_inFrame) _pendingScene = name;
        else LoadSceneNow(name);
    }

    private void LoadSceneNow(string name)
    {
        foreach (var root in Scene.RootsSnapshot())
            if (!root.KeepAcrossLoads) DestroyObject(root);
        Scene.Name = name;
        Lifecycle.BeginBatch();
        try { _sceneBuilders[name](this); }
        finally { Lifecycle.EndBatch(); }
        Log.Info($"scene '{name}' loaded");
    }

    // ---- the frame ------------------------------------------------------------------------

    /// <summary>Runs one frame that took <paramref name="realDelta"/> seconds of real time.</summary>
    public void Frame(double realDelta)
    {
        Current = this;
        _inFrame = true;
        try
        {
            Clock.BeginFrame(realDelta);
            Input.BeginFrame();
            while (_posted.TryDequeue(out var work))
            {
                try { work(); }
                catch (Exception e) when (!ThrowOnComponentError) { Log.Info($"posted work failed: {e}"); }
            }
            long t0 = Stopwatch.GetTimestamp();
            long physics = 0, contacts = 0;
            Lifecycle.RunStarts();
            UI.RoutePointer(Input);

            _physicsAccumulator += Clock.DeltaTime;
            float step = Clock.FixedDeltaTime;
            while (_physicsAccumulator >= step - 1e-7)
            {
                _physicsAccumulator -= step;
                _fixedTime += step;
                Clock.BeginFixedStep(_fixedTime);
                try
                {
                    Lifecycle.RunFixedUpdate();
                    long a = Stopwatch.GetTimestamp();
                    Physics.Step(step);
                    long b = Stopwatch.GetTimestamp();
                    Physics.DispatchContacts();
                    physics += b - a;
                    contacts += Stopwatch.GetTimestamp() - b;
                }
                finally { Clock.EndFixedStep(); }
            }

            Lifecycle.RunStarts();
            Lifecycle.RunUpdate();
            long t1 = Stopwatch.GetTimestamp();
            Routines.Run();
            Scheduler.Run();
            long t2 = Stopwatch.GetTimestamp();
            Lifecycle.RunLateUpdate();
            long t3 = Stopwatch.GetTimestamp();
            Render.Simulate(Clock.DeltaTime, Clock.Time);
            long t4 = Stopwatch.GetTimestamp();
            RunRemovals();
            Lifecycle.Compact();
            long t5 = Stopwatch.GetTimestamp();
            Clock.EndFrame();
            LastPhases = new FramePhases(
                Physics: physics,
                Contacts: contacts,
                Behaviours: (t1 - t0) - physics - contacts + (t3 - t2),
                Effects: (t2 - t1) + (t4 - t3),
                Removals: t5 - t4);
        }
        finally { _inFrame = false; }

        if (_pendingScene != null)
        {
            var name = _pendingScene;
            _pendingScene = null;
            LoadSceneNow(name);
        }
    }

    private void RunRemovals()
    {
        double now = Clock.TimeAsDouble;
        // Those due go in the order they were asked for; removals asked for by a removal, and
        // due already, go after them in the same frame.
        while (_removals.TryPeek(out _, out var first) && first.Due <= now + 1e-9)
        {
            while (_removals.TryPeek(out _, out var key) && key.Due <= now + 1e-9)
                _dueNow.Add((key.Order, _removals.Dequeue()));
            _dueNow.Sort(static (a, b) => a.Order.CompareTo(b.Order));
            int done = 0;
            try
            {
                for (; done < _dueNow.Count; done++)
                {
                    var target = _dueNow[done].Target;
                    if (target is GameObject { IsDestroyed: true } or Component { IsDestroyed: true }) continue;
                    DestroyImmediate(target);
                }
            }
            finally
            {
                // A removal that threw leaves the rest due, not forgotten.
                for (int i = done + 1; i < _dueNow.Count; i++) _removals.Enqueue(_dueNow[i].Target, (now, _dueNow[i].Order));
                _dueNow.Clear();
            }
        }
    }

    /// <summary>The game went to the background (true) or came back (false).</summary>
    public void NotifyPause(bool paused)
    {
        if (Paused == paused) return;
        Paused = paused;
        Lifecycle.ForEachLive(paused ? static c => c.OnApplicationPause(true) : static c => c.OnApplicationPause(false));
        PauseChanged?.Invoke(paused);
    }

    /// <summary>Raised after every component has heard of a pause or resume (services save here).</summary>
    public event Action<bool>? PauseChanged;

    /// <summary>Raised once after every component has heard that the game quits.</summary>
    public event Action? Quitting;

    /// <summary>Asks the host to end the game; components hear it once.</summary>
    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        Lifecycle.ForEachLive(static c => c.OnApplicationQuit());
        Quitting?.Invoke();
    }

    internal void Guard(Component c, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e) when (!ThrowOnComponentError) { ReportError(c, e); }
    }

    internal void ReportError(Component owner, Exception e)
    {
        if (ThrowOnComponentError) throw new ComponentException(owner, e);
        Log.Info($"error in {owner}: {e}");
    }

    public void Dispose()
    {
        Physics.Dispose();
        Log.Dispose();
        if (Current == this) Current = null;
    }
}

/// <summary>
/// One frame's time by phase, in <see cref="Stopwatch"/> ticks: the physics steps, their contact
/// callbacks, the behaviours (starts, fixed updates, updates, late updates, pointer routing),
/// the effects (routines, scheduled calls, particles and trails) and the due removals.
/// </summary>
public readonly record struct FramePhases(long Physics, long Contacts, long Behaviours, long Effects, long Removals);

/// <summary>An exception from a component's callback, rethrown where errors are not absorbed.</summary>
public sealed class ComponentException(Component owner, Exception inner)
    : Exception($"{owner}: {inner.Message}", inner)
{
    public Component Owner { get; } = owner;
}
