/// <summary>An object kept in <see cref="AOTObjectPool"/>, in the slot of its type index.</summary>
internal interface IAOTPoolObject
{
    /// <summary>The object's pool slot index.</summary>
    int GetTypeIdxM();

    /// <summary>The object's type name.</summary>
    string GetTypeNameM();
}
