namespace Quenzel.Engine;

internal static class ListX
{
    /// <summary>
    /// Removes <paramref name="item"/> from <paramref name="list"/>, keeping the order. The last entry
    /// is tried first: a hierarchy taken down goes last child first, which a search from the front
    /// would make quadratic; anything else (debris going in the order it came) is found from the front.
    /// </summary>
    public static bool RemoveOne<T>(List<T> list, T item) where T : class
    {
        int last = list.Count - 1;
        if (last >= 0 && ReferenceEquals(list[last], item))
        {
            list.RemoveAt(last);
            return true;
        }
        return list.Remove(item);
    }
}
