using System.Runtime.CompilerServices;

/// <summary>
/// Publish-and-subscribe registry keyed by event type. An object holds at most one listener per
/// event type and kind; listeners are called from the last registered to the first.
/// Main thread only.
/// </summary>
public class AOTEventMgr : Singleton<AOTEventMgr>
{
    private readonly Dictionary<AOTGameEventType, List<AOTEventListener>> listenerListDic = [];
    private readonly Dictionary<AOTGameEventType, List<AOTEventListenerNoArg>> listenerNoArgListDic = [];

    /// <summary>Adds a message listener; a refused registration is silent.</summary>
    public void RegisterNew(AOTGameEventType eventType, AOTEventListener listener) => Register(listenerListDic, eventType, listener);

    /// <summary>Adds a no-argument listener; a refused registration is silent.</summary>
    public void RegisterNew(AOTGameEventType eventType, AOTEventListenerNoArg listener) => Register(listenerNoArgListDic, eventType, listener);

    /// <summary>Removes the first message listener equal to <paramref name="listener"/>.</summary>
    public void UnregisterNew(AOTGameEventType eventType, AOTEventListener listener) => Unregister(listenerListDic, eventType, listener);

    /// <summary>Removes the first no-argument listener equal to <paramref name="listener"/>.</summary>
    public void UnregisterNew(AOTGameEventType eventType, AOTEventListenerNoArg listener) => Unregister(listenerNoArgListDic, eventType, listener);

    /// <summary>Calls the message listeners with <paramref name="msg"/> (when present), then the no-argument listeners.</summary>
    public void DispatchNew(AOTGameEventType eventType, AOTEventMsg? msg)
    {
        if (msg is not null)
        {
            msg.eventType = eventType;
            if (listenerListDic.TryGetValue(eventType, out var list))
            {
                // Read the list again at each step: a listener may unregister itself during the walk.
                for (var i = list.Count - 1; i >= 0; i--)
                {
                    if (i < list.Count)
                    {
                        list[i](msg);
                    }
                }
            }
        }

        DispatchNew(eventType);
    }

    /// <summary>Calls the no-argument listeners of <paramref name="eventType"/>.</summary>
    public void DispatchNew(AOTGameEventType eventType)
    {
        if (listenerNoArgListDic.TryGetValue(eventType, out var list))
        {
            for (var i = list.Count - 1; i >= 0; i--)
            {
                if (i < list.Count)
                {
                    list[i]();
                }
            }
        }
    }

    internal bool HasListeners(AOTGameEventType eventType) =>
        listenerListDic.ContainsKey(eventType) || listenerNoArgListDic.ContainsKey(eventType);

    private static bool Register<TListener>(Dictionary<AOTGameEventType, List<TListener>> map, AOTGameEventType eventType, TListener listener)
        where TListener : Delegate
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (!map.TryGetValue(eventType, out var list))
        {
            map.Add(eventType, [listener]);
            return true;
        }

        if (!MayAdd(list, listener))
        {
            return false;
        }

        list.Add(listener);
        return true;
    }

    private static bool MayAdd<TListener>(List<TListener> list, TListener listener)
        where TListener : Delegate
    {
        var target = listener.Target;
        // A lambda's target is a compiler-made object, not an owner: such a listener counts as its own function.
        var byOwner = target is not null && !Attribute.IsDefined(target.GetType(), typeof(CompilerGeneratedAttribute));
        foreach (var existing in list)
        {
            var taken = byOwner ? ReferenceEquals(existing.Target, target) : existing.Equals(listener);
            if (taken)
            {
                return false;
            }
        }

        return true;
    }

    private static void Unregister<TListener>(Dictionary<AOTGameEventType, List<TListener>> map, AOTGameEventType eventType, TListener listener)
        where TListener : Delegate
    {
        if (listener is null || !map.TryGetValue(eventType, out var list))
        {
            return;
        }

        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].Equals(listener))
            {
                list.RemoveAt(i);
                break;
            }
        }

        if (list.Count == 0)
        {
            map.Remove(eventType);
        }
    }
}
