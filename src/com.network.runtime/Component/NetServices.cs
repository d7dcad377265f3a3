namespace Net;

/// <summary>The live services; nothing in the core walks them.</summary>
public static class NetServices
{
    public const int checkInteral = 2000;
    public const int recvMaxIdleTime = 60000;
    public const int sendMaxIdleTime = 60000;

    public static HashSet<AService> Services { get; } = [];

    public static void Add(AService service)
    {
        if (!service.IsDispose())
        {
            Services.Add(service);
        }
    }

    public static void Remove(AService service)
    {
        if (!service.IsDispose())
        {
            Services.Remove(service);
        }
    }
}
