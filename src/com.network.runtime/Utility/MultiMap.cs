namespace Net;

/// <summary>An ordered map (ascending keys) from a key to a list of values. Lists keep insertion order, may hold duplicates and come from <see cref="MonoPool"/>.</summary>
public class MultiMap<T, K> : SortedDictionary<T, List<K>> where T : notnull
{
    /// <summary>The shared empty list returned for absent keys; never change it.</summary>
    public readonly List<K> Empty = [];

    public void Add(T t, K k)
    {
        if (!TryGetValue(t, out var list))
        {
            list = (List<K>)MonoPool.Instance.Fetch(typeof(List<K>));
            list.Clear();
            base.Add(t, list);
        }

        list.Add(k);
    }

    /// <summary>Removes the first equal value; the key goes when its list becomes empty.</summary>
    public bool Remove(T t, K k)
    {
        if (!TryGetValue(t, out var list) || !list.Remove(k))
        {
            return false;
        }

        if (list.Count == 0)
        {
            Remove(t);
        }

        return true;
    }

    /// <summary>Removes the key and hands its list back to the pool.</summary>
    public new bool Remove(T t)
    {
        if (!TryGetValue(t, out var list))
        {
            return false;
        }

        base.Remove(t);
        list.Clear();
        MonoPool.Instance.Recycle(list);
        return true;
    }

    /// <summary>A copy of the key's list (empty when absent).</summary>
    public K[] GetAll(T t) => TryGetValue(t, out var list) ? [.. list] : [];

    /// <summary>The key's own list, or <see cref="Empty"/>.</summary>
    public new List<K> this[T t] => TryGetValue(t, out var list) ? list : Empty;

    /// <summary>The first value of the key, or the default.</summary>
    public K? GetOne(T t) => TryGetValue(t, out var list) && list.Count > 0 ? list[0] : default;

    public bool Contains(T t, K k) => TryGetValue(t, out var list) && list.Contains(k);
}
