namespace Quenzel.Engine;

/// <summary>The live scene: its root objects in order, and the name it was loaded as.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();

    public string Name { get; internal set; } = "";
    public IReadOnlyList<GameObject> Roots => _roots;

    internal void AddRoot(GameObject go) => _roots.Add(go);
    internal void RemoveRoot(GameObject go) => _roots.Remove(go);
    internal int RootIndexOf(GameObject go) => _roots.IndexOf(go);

    internal void MoveRoot(GameObject go, int index)
    {
        int at = _roots.IndexOf(go);
        if (at < 0) return;
        _roots.RemoveAt(at);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
    }
    internal GameObject[] RootsSnapshot() => _roots.ToArray();

    /// <summary>Finds a live object by name, depth-first from the roots.</summary>
    public GameObject? Find(string name)
    {
        foreach (var r in _roots)
        {
            var hit = Find(r, name);
            if (hit != null) return hit;
        }
        return null;
    }

    private static GameObject? Find(GameObject go, string name)
    {
        if (go.Name == name) return go;
        foreach (var c in go.Transform.Children)
        {
            var hit = Find(c.GameObject, name);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>The first live component of a type anywhere in the scene.</summary>
    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (var r in _roots)
        {
            var c = r.GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }
}
