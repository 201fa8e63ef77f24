namespace Quenzel.Engine;

/// <summary>
/// Everything one running app holds for the game by type: the platform services a host or the
/// game installs, the plain singletons made once per app, and the live scene singletons. Two apps
/// side by side, or two runs of one seed, never see each other's; whatever is here leaves with
/// its app.
/// </summary>
/// <remarks>
/// <para>How other code keeps something per app:</para>
/// <list type="bullet">
/// <item>a service the host or the game installs: <c>app.Services.Set(service)</c>, found with
/// <c>app.Services.Get&lt;T&gt;()</c> (null when absent) or <c>Require&lt;T&gt;()</c>;</item>
/// <item>a plain singleton made on first use: <c>app.Services.GetOrCreate(static a =&gt; new Thing(a))</c>;
/// a static front (a static class keeping its interface) holds its state in such an object;</item>
/// <item>a component of which a scene has one: mark its class <see cref="SceneSingletonAttribute"/>.
/// It registers when it goes live (created in, copied into or moved into the running scene),
/// before any Awake of its batch, and leaves when destroyed; templates and copies that are not
/// live never register. Its static <c>Instance</c> reads <c>App.Current?.Services.Get&lt;T&gt;()</c>.</item>
/// </list>
/// <para>Disposal: <see cref="App.Dispose"/> disposes every object registered here that is
/// <see cref="IDisposable"/>, the latest first (components excepted: they go with their scene).</para>
/// </remarks>
public sealed class ServiceRegistry : IDisposable
{
    private readonly App _app;
    private readonly Dictionary<Type, object> _services = new();
    private readonly List<object> _order = new();
    private readonly Dictionary<Type, List<Component>> _live = new();
    private bool _disposed;

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, SceneSingletonAttribute?> s_marks = new();

    internal ServiceRegistry(App app) => _app = app;

    /// <summary>Registers <paramref name="service"/> as this app's <typeparamref name="T"/>, replacing any earlier one (which is not disposed).</summary>
    public void Set<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_services.TryGetValue(typeof(T), out var old)) _order.Remove(old);
        _services[typeof(T)] = service;
        _order.Add(service);
    }

    /// <summary>This app's <typeparamref name="T"/>: a registered service, or the live scene singleton; null when there is none.</summary>
    public T? Get<T>() where T : class
    {
        if (_services.TryGetValue(typeof(T), out var s)) return (T)s;
        if (_live.TryGetValue(typeof(T), out var list) && list.Count > 0) return (T)(object)list[^1];
        return null;
    }

    /// <summary>Like <see cref="Get{T}"/>, but a missing one is an error naming the type.</summary>
    public T Require<T>() where T : class =>
        Get<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} is registered with this app");

    /// <summary>
    /// This app's <typeparamref name="T"/>, made by <paramref name="create"/> on first use and kept
    /// until the app goes. A factory that makes a scene singleton (a component on an object of its
    /// own) may simply return it: the live component is what later calls find.
    /// </summary>
    public T GetOrCreate<T>(Func<App, T> create) where T : class
    {
        ArgumentNullException.ThrowIfNull(create);
        var found = Get<T>();
        if (found != null) return found;
        ObjectDisposedException.ThrowIf(_disposed, this);
        var made = create(_app) ?? throw new InvalidOperationException($"the factory of {typeof(T).Name} returned null");
        if (made is Component) return Get<T>() ?? made;
        // A factory may have asked for its own type again (a constructor reaching its Instance):
        // the first registration stands.
        var again = Get<T>();
        if (again != null) return again;
        Set(made);
        return made;
    }

    /// <summary>Forgets the <typeparamref name="T"/> registered as a service, if it is <paramref name="service"/>; true when it was.</summary>
    public bool Remove<T>(T service) where T : class
    {
        if (!_services.TryGetValue(typeof(T), out var s) || !ReferenceEquals(s, service)) return false;
        _services.Remove(typeof(T));
        _order.Remove(s);
        return true;
    }

    /// <summary>The live scene singletons of type <typeparamref name="T"/>; the last one is the one that answers (for diagnostics and tests).</summary>
    public IReadOnlyList<Component> LiveOf<T>() where T : Component =>
        _live.TryGetValue(typeof(T), out var list) ? list : Array.Empty<Component>();

    internal static bool IsSingleton(Component c) => MarkOf(c.GetType()) != null;

    // Read without a lock: every component entering or leaving an app asks.
    private static SceneSingletonAttribute? MarkOf(Type t) => s_marks.GetOrAdd(t,
        static t => (SceneSingletonAttribute?)Attribute.GetCustomAttribute(t, typeof(SceneSingletonAttribute), inherit: false));

    /// <summary>A component went live in this app.</summary>
    internal void Enter(Component c)
    {
        var mark = MarkOf(c.GetType());
        if (mark == null) return;
        if (!_live.TryGetValue(c.GetType(), out var list)) _live[c.GetType()] = list = new List<Component>(1);
        if (list.Contains(c)) return;
        if (mark.KeepFirst) list.Insert(0, c); // the first stays last in the list, the one that answers
        else list.Add(c);
    }

    /// <summary>A component left this app (destroyed, or moved to another app).</summary>
    internal void Leave(Component c)
    {
        if (_live.TryGetValue(c.GetType(), out var list)) list.Remove(c);
    }

    /// <summary>Disposes the registered disposable services, the latest first, and forgets everything. A failure is logged, and the rest still close.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        for (int i = _order.Count - 1; i >= 0; i--)
        {
            if (_order[i] is not IDisposable d || _order[i] is Component) continue;
            // One service failing to close must not keep the others open.
            try { d.Dispose(); }
            catch (Exception e) { _app.Log.Info($"closing {d.GetType().Name} failed: {e.Message}"); }
        }
        _order.Clear();
        _services.Clear();
        _live.Clear();
    }
}
