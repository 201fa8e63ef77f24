namespace Quenzel.Engine;

/// <summary>
/// A scene object: a name, a layer, an active flag, a placement in the hierarchy and an
/// ordered list of components. An object that is not under a running <see cref="App"/> is a
/// template: it can be configured and copied, but nothing of its lifecycle runs.
/// </summary>
public sealed class GameObject
{
    internal readonly List<Component> _components = new();
    private bool _activeSelf = true;

    /// <summary>Creates a template (or a detached object): not live until attached under a live parent.</summary>
    public GameObject(string name = "GameObject")
    {
        Name = name;
        Transform = new Transform(this);
    }

    public string Name { get; set; }
    public int Layer { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }

    /// <summary>The running app this object lives in; null for a template or a destroyed object.</summary>
    public App? App { get; internal set; }
    public bool IsLive => App != null;
    public bool IsDestroyed { get; internal set; }

    /// <summary>Survives scene loads (only meaningful for scene roots).</summary>
    public bool KeepAcrossLoads { get; internal set; }

    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.GameObject._activeSelf) return false;
            return !IsDestroyed;
        }
    }

    internal int RootIndex => App?.Scene.RootIndexOf(this) ?? -1;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        App?.Lifecycle.RefreshSubtree(this);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type))
            throw new ArgumentException($"{type.Name} is not a component", nameof(type));
        var c = (Component)Activator.CreateInstance(type)!;
        Attach(c);
        return c;
    }

    internal void Attach(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' has been destroyed");
        c._gameObject = this;
        _components.Add(c);
        App?.Services.Enter(c);
        App?.Lifecycle.RefreshComponent(c);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c._destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c._destroyed) into.Add(t);
    }

    /// <summary>This object's component, or the first found depth-first among its descendants.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (!includeInactive && !child._activeSelf) continue;
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeSelf) return;
        GetComponents(into);
        foreach (var child in Transform.Children)
            child.GameObject.GetComponentsInChildren(into, includeInactive);
    }

    /// <summary>This object's component, or the nearest ancestor's.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal void Reparent(Transform? parent, bool worldPositionStays)
    {
        var oldApp = App;
        var newApp = parent == null ? oldApp : parent.GameObject.App;
        if (oldApp != null && newApp == null)
            throw new InvalidOperationException($"live object '{Name}' cannot be moved under template '{parent!.GameObject.Name}'");
        if (oldApp != null && Transform.Parent == null) oldApp.Scene.RemoveRoot(this);
        Transform.AttachTo(parent, worldPositionStays);
        if (parent == null && newApp != null) newApp.Scene.AddRoot(this);
        if (newApp != oldApp) SetAppRecursive(newApp);
        newApp?.Lifecycle.RefreshSubtree(this);
    }

    /// <summary>Moves the subtree into <paramref name="app"/>: its scene singletons register there before anything of it wakes.</summary>
    internal void SetAppRecursive(App? app)
    {
        var old = App;
        App = app;
        if (old != app)
            foreach (var c in _components)
            {
                if (c._destroyed) continue;
                old?.Services.Leave(c);
                app?.Services.Enter(c);
            }
        foreach (var child in Transform.Children) child.GameObject.SetAppRecursive(app);
    }

    public override string ToString() => $"GameObject '{Name}'";
}
