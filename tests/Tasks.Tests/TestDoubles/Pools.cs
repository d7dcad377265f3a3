namespace Net.Tests.TestDoubles;

/// <summary>Empties task pools so a test can tell which object the pool hands out next.</summary>
internal static class Pools
{
    public static void Drain()
    {
        while (NetTask.IdleCount > 0)
        {
            NetTask.Create(true);
        }
    }

    public static void Drain<T>()
    {
        while (NetTask<T>.IdleCount > 0)
        {
            NetTask<T>.Create(true);
        }
    }
}
