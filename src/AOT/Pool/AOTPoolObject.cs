/// <summary>Base of pooled objects; every concrete pooled class provides its own index and name.</summary>
public class AOTPoolObject : IAOTPoolObject
{
    /// <summary>The class's pool slot index; each pooled class hides this with its own.</summary>
    public static int GetTypeIdx() => throw new NotImplementedException("A pooled class must define its own GetTypeIdx.");

    /// <inheritdoc />
    public virtual int GetTypeIdxM() => throw new NotImplementedException($"{GetType().Name} must override GetTypeIdxM.");

    /// <inheritdoc />
    public virtual string GetTypeNameM() => throw new NotImplementedException($"{GetType().Name} must override GetTypeNameM.");
}
