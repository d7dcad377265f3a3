namespace Engine;

/// <summary>Yielded by a routine to resume once the engine clock has advanced by the given seconds.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}
