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
/// step's contacts); work held for after the steps (<see cref="AfterSteps"/>); Update; routines
/// and scheduled calls; LateUpdate; due removals; a pending scene load. The host draws after the frame.
/// <para>While the game is paused (<see cref="GameTimeStopped"/>) a frame keeps only what runs in
/// real time: posted work, pending Starts, the interface (unless the player paused: then any
/// press resumes and does nothing else), routines and calls waiting on real time, and due
/// removals. Game time, physics, the per-frame callbacks, particles and trails stand still.</para>
/// </remarks>
public sealed class App : IDisposable
{
    private readonly ConcurrentQueue<Action> _posted = new();
    private readonly Dictionary<string, Action<App>> _sceneBuilders = new(StringComparer.Ordinal);
    // Timed removals by due time (then by order of asking), so a frame looks only at those due.
    private readonly PriorityQueue<object, (double Due, long Order)> _removals = new();
    private readonly List<(long Order, object Target)> _dueNow = new();
    private long _removalOrder;
    private readonly Copier.Scratch _copyScratch = new();
    private double _physicsAccumulator, _fixedTime;
    private string? _pendingScene;
    private bool _inFrame;
    // Work asked for before this frame's physics steps, waiting for them (AfterSteps).
    private readonly List<(Component Owner, Action Work)> _afterSteps = new(4);
    private bool _stepsAhead;
    // Room for a few holders at once: a full-screen ad's hold makes nothing.
    private readonly List<object> _timeHolders = new(4);

    /// <summary>
    /// The app whose frame is running on this thread, or that last ran one, loaded a scene or was
    /// made on it; plain game objects that have no scene object, and the static <c>Instance</c> of
    /// every singleton, reach their app through it.
    /// </summary>
    /// <remarks>One per thread: an app run on another thread (a throwaway one that warms the code
    /// up while the player's plays) never becomes the player's singletons' app.</remarks>
    public static App? Current { get => t_current; private set => t_current = value; }

    [ThreadStatic] private static App? t_current;

    /// <param name="seed">Seed of the app's random generator; null takes one from the clock (recorded runs store it).</param>
    public App(IRealClock realClock, string dataDirectory, EngineLog? log = null, int? seed = null)
    {
        ArgumentNullException.ThrowIfNull(realClock);
        ArgumentException.ThrowIfNullOrEmpty(dataDirectory);
        DataDirectory = dataDirectory;
        Directory.CreateDirectory(dataDirectory);
        Log = log ?? new EngineLog(Path.Combine(dataDirectory, "engine.log"));
        Clock = new GameClock(realClock);
        Seed = seed ?? Environment.TickCount;
        Random = new GameRandom(Seed);
        Services = new ServiceRegistry(this);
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
    /// <summary>The seed the random generator started from.</summary>
    public int Seed { get; }
    /// <summary>The app's one random generator: everything the game draws at random goes through it.</summary>
    public GameRandom Random { get; }
    /// <summary>What this app holds for the game by type: services, per-app singletons and live scene singletons.</summary>
    public ServiceRegistry Services { get; }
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

    /// <summary>A frame is running (false between frames).</summary>
    public bool InFrame => _inFrame;

    public bool QuitRequested { get; private set; }
    public bool Paused { get; private set; }

    /// <summary>The player paused the game (the pause key, Start, or the window lost focus); any press resumes.</summary>
    public bool PausedByPlayer { get; private set; }

    /// <summary>Game time stands still: the player paused, or an open window (the exit panel) holds it.</summary>
    public bool GameTimeStopped => PausedByPlayer || _timeHolders.Count > 0;

    /// <summary>Raised when <see cref="PausedByPlayer"/> changes (the pause overlay shows or hides on it).</summary>
    public event Action<bool>? PlayerPauseChanged;

    /// <summary>Pauses the game for the player or resumes it.</summary>
    public void PauseGame(bool paused)
    {
        if (PausedByPlayer == paused) return;
        PausedByPlayer = paused;
        if (paused) UI.CancelPress();
        Log.Info(paused ? "game paused" : "game resumed");
        PlayerPauseChanged?.Invoke(paused);
    }

    /// <summary>Stops game time while <paramref name="holder"/> holds it (a window that pauses the game while it is open).</summary>
    public void HoldGameTime(object holder, bool hold)
    {
        ArgumentNullException.ThrowIfNull(holder);
        int at = _timeHolders.IndexOf(holder);
        if (hold && at < 0) _timeHolders.Add(holder);
        else if (!hold && at >= 0) _timeHolders.RemoveAt(at);
    }

    // ---- services -----------------------------------------------------------------------

    // Short forms of the registry's calls (see ServiceRegistry for how to keep something per app).
    public void SetService<T>(T service) where T : class => Services.Set(service);

    public T? GetService<T>() where T : class => Services.Get<T>();

    public T Service<T>() where T : class =>
        Services.Get<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} service is registered");

    /// <summary>Makes this app <see cref="Current"/> until the scope ends, then restores the one before.</summary>
    public CurrentScope MakeCurrent()
    {
        var previous = Current;
        Current = this;
        return new CurrentScope(previous);
    }

    /// <summary>Keeps this thread's current app as it is now once the scope ends, whatever apps are made inside it
    /// (a worker that makes an app for another thread keeps none of it).</summary>
    public static CurrentScope KeepCurrent() => new(Current);

    public readonly struct CurrentScope(App? previous) : IDisposable
    {
        public void Dispose() => Current = previous;
    }

    /// <summary>Queues work for the main thread; safe from any thread. Runs at the start of the next frame.</summary>
    public void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        _posted.Enqueue(work);
    }

    /// <summary>
    /// Runs <paramref name="work"/> once this frame's physics steps have run: asked for in a frame
    /// whose game time runs, before or during its steps (the interface's clicks), it waits and runs right
    /// after the steps, before Update, in the order asked; anywhere else (Update, routines,
    /// scheduled calls, a frame with game time standing still, between frames) it runs at once.
    /// </summary>
    /// <remarks>
    /// Heavy work set off by a click (a whole tower taken down and built anew) then shares its
    /// frame with steps that have already run, not with the step that first meets what it
    /// changed. An error in waiting work is reported against <paramref name="owner"/> like any
    /// component's, and the work after it still runs; run at once, an error goes to the caller.
    /// </remarks>
    public void AfterSteps(Component owner, Action work)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(work);
        if (_stepsAhead) _afterSteps.Add((owner, work));
        else work();
    }

    private void RunAfterSteps()
    {
        _stepsAhead = false;
        if (_afterSteps.Count == 0) return;
        Exception? first = null;
        try
        {
            // Work asked for by waiting work runs at once, inside it: the steps have run.
            for (int i = 0; i < _afterSteps.Count; i++)
            {
                var (owner, work) = _afterSteps[i];
                try { work(); }
                catch (Exception e) when (!ThrowOnComponentError) { ReportError(owner, e); }
                catch (Exception e) { first ??= new ComponentException(owner, e); }
            }
        }
        finally { _afterSteps.Clear(); }
        if (first != null) throw first;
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
        var copy = Copier.Copy(original, _copyScratch);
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

    /// <summary>Removes an object (with its children), a component or an asset at the end of this frame, or after <paramref name="delay"/> seconds of game time; an <see cref="ITimedRemoval"/> is told to remove itself then.</summary>
    public void Destroy(object target, float delay = 0f)
    {
        ArgumentNullException.ThrowIfNull(target);
        _removals.Enqueue(target, (Clock.TimeAsDouble + Math.Max(0, delay), _removalOrder++));
    }

    /// <summary>Makes room for <paramref name="count"/> timed removals waiting at once, ahead of need.</summary>
    public void ReserveRemovals(int count) => _removals.EnsureCapacity(count);

    /// <summary>Removes at once. Prefer <see cref="Destroy"/> inside callbacks.</summary>
    public void DestroyImmediate(object target)
    {
        switch (target)
        {
            case GameObject go: DestroyObject(go); break;
            case Component c: DestroyComponent(c); break;
            case Asset a: a.Destroy(); break;
            case ITimedRemoval r: r.Remove(this); break;
            default: throw new ArgumentException($"cannot destroy a {target.GetType().Name}", nameof(target));
        }
    }

    /// <summary>
    /// Makes <paramref name="copy"/>, an object once copied from <paramref name="original"/> (or from a
    /// copy of it), what a fresh copy would be, without making anything anew: its name, layer, tag,
    /// active flag and local placement, each component's enabled flag and copied fields (a list or
    /// dictionary it holds is refilled in place), and no timed calls. Its parent and children stay.
    /// </summary>
    /// <returns>
    /// False, with nothing changed, when the two do not carry components of the same types in the
    /// same order, or when one of them has an Awake or a Start: a fresh copy would wake and start
    /// anew, a refitted one does not.
    /// </returns>
    /// <remarks>The copy must be live in this app and switched off where it stands: nothing of it is in play while it changes.</remarks>
    public bool Refit(GameObject copy, GameObject original)
    {
        ArgumentNullException.ThrowIfNull(copy);
        ArgumentNullException.ThrowIfNull(original);
        if (copy.App != this) throw new ArgumentException($"'{copy.Name}' is not live in this app", nameof(copy));
        if (original.IsDestroyed) throw new ArgumentException($"'{original.Name}' has been destroyed", nameof(original));
        if (ReferenceEquals(copy, original)) throw new ArgumentException($"'{copy.Name}' cannot be refitted from itself", nameof(copy));
        if (copy.ActiveInHierarchy) throw new InvalidOperationException($"'{copy.Name}' is switched on: switch it off before refitting it");
        if (!Copier.CopyOnto(original, copy, _copyScratch)) return false;
        var components = copy._components;
        for (int i = 0; i < components.Count; i++) Scheduler.Cancel(components[i], null);
        return true;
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
        if (c._gameObject?.App == this)
        {
            Lifecycle.Destroyed(c);
            Services.Leave(c);
        }
        c._destroyed = true;
        c._activeAndEnabled = false;
        if (c._gameObject is { } owner) ListX.RemoveOne(owner._components, c);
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
        // Between frames another app may be current; the scene being built belongs to this one.
        using var scope = MakeCurrent();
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
            bool stopped = GameTimeStopped;
            // A frame with game time running holds its clicks' heavy work until its steps have run.
            _stepsAhead = !stopped;
            Clock.BeginFrame(realDelta, stopped);
            Input.BeginFrame();
            while (_posted.TryDequeue(out var work))
            {
                try { work(); }
                catch (Exception e) when (!ThrowOnComponentError) { Log.Info($"posted work failed: {e}"); }
            }
            Lifecycle.RunStarts();
            if (PausedByPlayer)
            {
                // The press that resumes is spent on resuming: it must not also drop the ball.
                if (Input.AnyPressed) PauseGame(false);
            }
            else
            {
                UI.RoutePointer(Input);
                if (Input.PausePressed) PauseGame(true);
            }
            if (stopped)
            {
                // A frame with game time standing still reports what it did, not the last running frame's split.
                long t0 = Stopwatch.GetTimestamp();
                Routines.Run(realTimeOnly: true);
                Scheduler.Run(realTimeOnly: true);
                long t1 = Stopwatch.GetTimestamp();
                RunRemovals();
                LastPhases = new FramePhases(0, 0, 0, Effects: t1 - t0, Removals: Stopwatch.GetTimestamp() - t1);
            }
            else RunGameTime();
            Lifecycle.Compact();
            Clock.EndFrame();
        }
        finally
        {
            _inFrame = false;
            _stepsAhead = false;
        }

        if (_pendingScene != null)
        {
            var name = _pendingScene;
            _pendingScene = null;
            LoadSceneNow(name);
        }
        FrameEnded?.Invoke();
    }

    /// <summary>Raised once at the very end of every frame, after a pending scene load (services that batch work per frame commit here).</summary>
    public event Action? FrameEnded;

    /// <summary>The part of a frame that runs in game time: physics steps, the per-frame callbacks, routines, particles.</summary>
    private void RunGameTime()
    {
        long t0 = Stopwatch.GetTimestamp();
        long physics = 0, contacts = 0;
        _physicsAccumulator += Clock.DeltaTime;
        float step = Clock.FixedDeltaTime;
        try
        {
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
        }
        finally { RunAfterSteps(); }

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
        LastPhases = new FramePhases(
            Physics: physics,
            Contacts: contacts,
            Behaviours: (t1 - t0) - physics - contacts + (t3 - t2),
            Effects: (t2 - t1) + (t4 - t3),
            Removals: Stopwatch.GetTimestamp() - t4);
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
    /// <remarks>Going to the background also pauses the game for the player: coming back shows the pause overlay until a press.</remarks>
    public void NotifyPause(bool paused)
    {
        if (Paused == paused) return;
        using var scope = MakeCurrent();
        Paused = paused;
        if (paused) PauseGame(true);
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
        using var scope = MakeCurrent();
        QuitRequested = true;
        Lifecycle.ForEachLive(static c => c.OnApplicationQuit());
        Quitting?.Invoke();
    }

    internal void Guard(Component c, Action<Component> call)
    {
        // A callback runs in its own app, even one set off between frames from another app's code
        // (an object made or switched on there): its singletons are this app's.
        var previous = Current;
        Current = this;
        try { call(c); }
        catch (Exception e) when (!ThrowOnComponentError) { ReportError(c, e); }
        finally { Current = previous; }
    }

    internal void ReportError(Component owner, Exception e)
    {
        if (ThrowOnComponentError) throw new ComponentException(owner, e);
        Log.Info($"error in {owner}: {e}");
    }

    public void Dispose()
    {
        using (MakeCurrent()) Services.Dispose();
        Physics.Dispose();
        Log.Dispose();
        if (Current == this) Current = null;
    }
}
