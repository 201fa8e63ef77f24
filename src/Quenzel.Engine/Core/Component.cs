using Quenzel.Engine.Physics;

namespace Quenzel.Engine;

/// <summary>
/// Base of everything attached to a scene object: the game's behaviours as well as the
/// engine's renderers, colliders, bodies and audio sources.
/// </summary>
/// <remarks>
/// Lifecycle, in the order the engine calls it:
/// <list type="number">
/// <item>construction (the object may be a template; nothing else is called on templates);</item>
/// <item>going live in an app: a <see cref="SceneSingletonAttribute"/> type registers with the app's
/// <see cref="ServiceRegistry"/> now, before any Awake of its batch, and leaves it when destroyed;</item>
/// <item><see cref="Awake"/> once, when the object is first active in a running app
/// (for a scene being loaded or a copied hierarchy: after the whole batch exists);</item>
/// <item><see cref="OnEnable"/> each time the component becomes active and enabled;</item>
/// <item><see cref="Start"/> once, before its first frame;</item>
/// <item>each frame: <see cref="FixedUpdate"/> per physics step (0.02 s), then the contacts of that
/// step (<see cref="OnTriggerEnter"/>, <see cref="OnCollisionEnter"/>), then <see cref="Update"/>,
/// then deferred routines and scheduled calls, then <see cref="LateUpdate"/>, then removals;</item>
/// <item><see cref="OnDisable"/> when switched off; <see cref="OnDestroy"/> when removed.</item>
/// </list>
/// Switching an object off stops the routines of its components; disabling a single component does not.
/// <see cref="OnApplicationPause"/> and <see cref="OnApplicationQuit"/> reach every live component.
/// </remarks>
public abstract class Component
{
    private bool _enabled = true;

    // Engine bookkeeping; never copied with a template.
    internal GameObject? _gameObject;
    internal bool _awoken, _started, _startQueued, _activeAndEnabled, _destroyed;
    internal int _listMask;
    // Which of the lifecycle callbacks its type has of its own (Lifecycle's bits), once known.
    internal int _overrides = -1;
    // Has ever started a routine: one that never did has none to stop when it is switched off.
    internal bool _startedRoutines;
    // The calls scheduled by name on this component, bound once each (see Scheduler).
    internal List<(string Name, Action Call)>? _boundCalls;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");
    public Transform Transform => GameObject.Transform;
    public string Name => GameObject.Name;

    /// <summary>The running app this component lives in, or null on a template.</summary>
    public App? App => _gameObject?.App;

    /// <summary>The running app; throws on a template.</summary>
    protected App Engine => App ?? throw new InvalidOperationException($"{GetType().Name} on '{_gameObject?.Name}' is not in a running scene");

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            _gameObject?.App?.Lifecycle.RefreshActive(this);
        }
    }

    public bool IsActiveAndEnabled => _activeAndEnabled;
    public bool IsDestroyed => _destroyed;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Called on a fresh copy after its fields were copied from the original, before Awake.</summary>
    protected internal virtual void OnCopied(Component original) { }

    // ---- routines and scheduled calls -------------------------------------------------

    /// <summary>Starts a deferred routine; it runs at once up to its first wait. On an object that is
    /// switched off it is refused: one line in the engine log, and the routine comes back already over.</summary>
    public Routine StartRoutine(System.Collections.IEnumerator body) => Engine.Routines.Start(this, body);

    public void StopRoutine(Routine? routine) { if (routine != null) App?.Routines.Stop(routine); }

    public void StopAllRoutines() => App?.Routines.StopAll(this);

    /// <summary>Calls the named parameterless method of this component after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string methodName, float delay) => Engine.Scheduler.Schedule(this, methodName, delay, -1f);

    /// <summary>Calls the named method after <paramref name="delay"/> and then every <paramref name="rate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float rate)
    {
        if (rate <= 0) throw new ArgumentOutOfRangeException(nameof(rate), rate, "a repeat rate must be positive");
        Engine.Scheduler.Schedule(this, methodName, delay, rate);
    }

    /// <summary>Makes ahead what a later <see cref="Invoke(string, float)"/> of the named method needs, so that call allocates nothing.</summary>
    public void PrepareInvoke(string methodName) => Engine.Scheduler.Prepare(this, methodName);

    public void Invoke(Action call, float delay) => Engine.Scheduler.Schedule(this, call, delay, -1f, realTime: false);

    public void CancelInvoke(string? methodName = null) => App?.Scheduler.Cancel(this, methodName);

    public bool IsInvoking(string? methodName = null) => App?.Scheduler.IsScheduled(this, methodName) ?? false;

    public override string ToString() => $"{GetType().Name} on '{_gameObject?.Name}'";
}
