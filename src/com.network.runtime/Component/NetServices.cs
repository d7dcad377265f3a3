namespace Net;

/// <summary>The live services; the end-of-frame send step walks them.</summary>
internal static class NetServices
{
    private static AService[] snapshot = [];
    private static bool changed;

    public const int checkInteral = 2000;
    public const int recvMaxIdleTime = 60000;
    public const int sendMaxIdleTime = 60000;

    public static HashSet<AService> Services { get; } = [];

    public static void Add(AService service)
    {
        if (!service.IsDispose())
        {
            Services.Add(service);
            changed = true;
        }
    }

    public static void Remove(AService service)
    {
        if (!service.IsDispose())
        {
            Services.Remove(service);
            changed = true;
        }
    }

    /// <summary>Starts the pending sends of every live service (main thread).</summary>
    internal static void StartSends()
    {
        // A copy: an error reported while sending may end a component and its service.
        if (changed || snapshot.Length != Services.Count)
        {
            snapshot = [.. Services];
            changed = false;
        }

        foreach (var service in snapshot)
        {
            if (!service.IsDispose())
            {
                service.Update();
            }
        }
    }
}
