using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Tasks.Tests")]

namespace Net;

/// <summary>
/// What the timer manager takes from the rest of the network library: the classes marked with
/// <see cref="TimerAttribute"/> (filled by the type registry), timer ids, and the error log.
/// </summary>
internal static class TimerRuntimeSeam
{
    private static long lastId;

    /// <summary>The concrete classes carrying <see cref="TimerAttribute"/>, in registry order.</summary>
    public static List<Type> HandlerTypes { get; } = new();

    /// <summary>Makes a fresh, non-zero timer id.</summary>
    public static Func<long> GenerateId { get; set; } = static () => ++lastId;

    /// <summary>Writes one error line.</summary>
    public static Action<string> LogError { get; set; } = static message => Console.Error.WriteLine(message);
}
