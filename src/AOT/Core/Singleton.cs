/// <summary>
/// Base of the launcher's process-wide managers: the instance is made on first access and kept for
/// the rest of the process. Main thread only; no lock is taken.
/// </summary>
/// <typeparam name="T">The manager class.</typeparam>
public class Singleton<T>
    where T : class, new()
{
    private static T? _instance;

    /// <summary>The single instance, made with the parameterless constructor on first access.</summary>
    public static T Instance => _instance ??= new T();

    /// <summary>Drops the instance so that the next access makes a new one (a process that starts the launcher again, as tests do).</summary>
    internal static void Release() => _instance = null;
}
