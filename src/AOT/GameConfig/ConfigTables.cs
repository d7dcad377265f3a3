using ProtoBuf;
using ProtoBuf.Meta;

namespace GameConfig;

/// <summary>
/// Decodes configuration table files for the game code. Each table type names its generated serializer,
/// so every decoder is always present and no list of prepared decoder types (the
/// <c>AOTGameRoot.TypeIn</c> record of an ahead-of-time build) is needed to keep them.
/// </summary>
public static class ConfigTables
{
    private static readonly RuntimeTypeModel Model = CreateModel();

    /// <summary>Decodes one table container (for example <see cref="Excel_Cat"/>) from the bytes of a table file.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a valid encoding of the container.</exception>
    public static TTable Decode<TTable>(ReadOnlySpan<byte> bytes) where TTable : class, new()
    {
        try
        {
            return Model.Deserialize<TTable>(bytes) ?? new TTable();
        }
        catch (Exception e) when (IsMalformedInput(e))
        {
            throw Malformed(typeof(TTable).Name, e);
        }
    }

    /// <summary>
    /// Decodes a map from int32 to table container: the encoding of a message whose field 1 is a
    /// <c>map&lt;int32, TTable&gt;</c> (repeated entries of key = 1, value = 2).
    /// </summary>
    /// <exception cref="InvalidDataException">The bytes are not a valid encoding of such a map.</exception>
    public static Dictionary<int, TTable> DecodeMap<TTable>(ReadOnlySpan<byte> bytes) where TTable : class, new()
    {
        try
        {
            return Model.Deserialize<Dictionary<int, TTable>>(bytes) ?? [];
        }
        catch (Exception e) when (IsMalformedInput(e))
        {
            throw Malformed($"map of int32 to {typeof(TTable).Name}", e);
        }
    }

    /// <summary>Encodes a table container, as a table file holds it.</summary>
    public static byte[] Encode<TTable>(TTable table) where TTable : class
    {
        using var stream = new MemoryStream();
        Model.Serialize(stream, table);
        return stream.ToArray();
    }

    /// <summary>Encodes a map from int32 to table container, in the form <see cref="DecodeMap{TTable}"/> reads.</summary>
    public static byte[] EncodeMap<TTable>(Dictionary<int, TTable> tables) where TTable : class
    {
        using var stream = new MemoryStream();
        Model.Serialize(stream, tables);
        return stream.ToArray();
    }

    // protobuf-net reports a length prefix beyond the data with an InvalidOperationException raised by
    // its reader; the model raises one too, for a type it cannot decode: a fault of the program, left as it is.
    private static bool IsMalformedInput(Exception e) =>
        e is ProtoException or EndOfStreamException or OverflowException
        || (e is InvalidOperationException && e.TargetSite?.DeclaringType == typeof(ProtoReader.State));

    private static InvalidDataException Malformed(string what, Exception cause) =>
        new($"The bytes are not a valid {what} table file: {cause.Message}", cause);

    private static RuntimeTypeModel CreateModel()
    {
        var model = RuntimeTypeModel.Create("GameConfig.Tables");
        model.UseImplicitZeroDefaults = true;
        model.AutoAddMissingTypes = true;
        return model;
    }
}
