namespace Net;

/// <summary>A shared pool of idle objects by concrete type. Objects are not reset by the pool.</summary>
public sealed class MonoPool : IDisposable
{
    private readonly Dictionary<Type, Queue<object>> pool = [];

    public static MonoPool Instance { get; } = new();

    /// <summary>An idle object of the type, or a new one made with its parameterless constructor.</summary>
    public object Fetch(Type type)
    {
        if (pool.TryGetValue(type, out var queue) && queue.Count > 0)
        {
            return queue.Dequeue();
        }

        return Activator.CreateInstance(type)
            ?? throw new InvalidOperationException($"The pool cannot make an object of type {type.FullName}.");
    }

    /// <summary>Hands an object back to the queue of its exact type.</summary>
    public void Recycle(object obj)
    {
        var type = obj.GetType();
        if (!pool.TryGetValue(type, out var queue))
        {
            queue = new Queue<object>();
            pool.Add(type, queue);
        }

        queue.Enqueue(obj);
    }

    public void Dispose() => pool.Clear();
}
