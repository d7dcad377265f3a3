/// <summary>
/// Free objects per type index, so that frequent event messages are reused. Slot 0 is never used.
/// Main thread only; the pool has no upper bound.
/// </summary>
public static class AOTObjectPool
{
    /// <summary>Number of slots.</summary>
    internal static readonly int ArrayLen = AOTPoolObjInfo.typeIdxCnt + 1;

    private static readonly Stack<IAOTPoolObject>?[] pool = InitStack();

    /// <summary>Takes a free object of the slot, or makes a new one (which is not put into the pool).</summary>
    /// <exception cref="InvalidOperationException">A new <typeparamref name="T"/> does not report <paramref name="typeIdx"/>.</exception>
    internal static T Alloc<T>(int typeIdx)
        where T : class, IAOTPoolObject, new()
    {
        if (typeIdx >= 1 && typeIdx < ArrayLen)
        {
            if (pool[typeIdx] is { Count: > 0 } stack)
            {
                return (T)stack.Pop();
            }
        }
        else
        {
            Log.ErrorFormat("[ObjectPool] 对象池类型不存在：{0}", typeIdx);
        }

        var made = new T();
        if (made.GetTypeIdxM() != typeIdx)
        {
            throw new InvalidOperationException("[ObjectPool] 类型参数不匹配");
        }

        return made;
    }

    /// <summary>Returns an object to its slot; a missing object or one without a valid slot is dropped.</summary>
    /// <exception cref="InvalidOperationException">The object is already in its slot.</exception>
    internal static void Free(IAOTPoolObject? obj)
    {
        if (obj is null)
        {
            return;
        }

        var idx = obj.GetTypeIdxM();
        if (idx < 1 || idx >= ArrayLen)
        {
            return;
        }

        var stack = pool[idx] ??= new Stack<IAOTPoolObject>();
        foreach (var held in stack)
        {
            if (ReferenceEquals(held, obj))
            {
                throw new InvalidOperationException("[ObjectPool.Free]" + obj + "对象重复添加");
            }
        }

        stack.Push(obj);
    }

    /// <summary>Empties every slot, letting go of the free objects it held; the slots stay and fill again as objects are freed.</summary>
    public static void Clear()
    {
        for (var i = 1; i < ArrayLen; i++)
        {
            pool[i]?.Clear();
        }
    }

    internal static int FreeCount(int typeIdx) => pool[typeIdx]?.Count ?? 0;

    private static Stack<IAOTPoolObject>?[] InitStack()
    {
        var stacks = new Stack<IAOTPoolObject>?[ArrayLen];
        for (var i = 1; i < ArrayLen; i++)
        {
            stacks[i] = new Stack<IAOTPoolObject>();
        }

        return stacks;
    }
}
