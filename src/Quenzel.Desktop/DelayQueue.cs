namespace Quenzel.Desktop;

/// <summary>Things waiting for a moment in real time, in the order they were added. Free of raylib.</summary>
public sealed class DelayQueue<T> where T : class
{
    private readonly List<(T Item, double Due)> _items = new();

    public int Count => _items.Count;

    public void Add(T item, double due) => _items.Add((item, due));

    /// <summary>Forgets every waiting entry of <paramref name="item"/> (a stop cancels a delayed start).</summary>
    public void Remove(T item)
    {
        for (int i = _items.Count - 1; i >= 0; i--)
            if (ReferenceEquals(_items[i].Item, item)) _items.RemoveAt(i);
    }

    /// <summary>Moves the entries due by <paramref name="now"/> into <paramref name="into"/>, oldest first.</summary>
    public void TakeDue(double now, List<T> into)
    {
        int kept = 0;
        for (int i = 0; i < _items.Count; i++)
        {
            if (_items[i].Due <= now) into.Add(_items[i].Item);
            else _items[kept++] = _items[i];
        }
        _items.RemoveRange(kept, _items.Count - kept);
    }

    public void Clear() => _items.Clear();
}
