/*
 * Lets the wire tests handle network messages and config tables the same way: a full name goes in,
 * and a C# type, an encoding or a decoded object comes out. The namespace picks the route.
 * GameConfig types reach the generic methods of ConfigTables through reflection, while other types
 * go to ProtobufHelper. The catalogue supplies the names for the theories, prefixed so that
 * ClrType can resolve them.
 */
using System.Reflection;
using GameConfig;
using ProtoGen.Generation;
using ProtoGen.Model;

namespace Net.Protocol.Tests.Support;

/// <summary>The catalogue, the C# types it names, and the production encoders of both families.</summary>
internal static class Codecs
{
    public static Catalogue Catalogue { get; } = Generator.LoadCatalogue(Repository.Root);

    public static Assembly ProtocolAssembly => typeof(OuterOpcode).Assembly;

    public static Assembly TablesAssembly => typeof(ConfigTables).Assembly;

    /// <summary>The C# type of a full name: "Net.C2R_Login" or "GameConfig.Excel_Cat".</summary>
    public static Type ClrType(string fullName) =>
        (fullName.StartsWith("Net.", StringComparison.Ordinal) ? ProtocolAssembly : TablesAssembly).GetType(fullName)
        ?? throw new TypeLoadException($"no C# type {fullName}");

    /// <summary>
    /// The runtime type of the value picks the encoder. On the GameConfig route, Invoke wraps an
    /// exception from the encoder in a TargetInvocationException.
    /// </summary>
    public static byte[] Encode(object value) =>
        value.GetType().Namespace == "GameConfig"
            ? (byte[])Generic(nameof(ConfigTables.Encode), value.GetType()).Invoke(null, [value])!
            : ProtobufHelper.ToBytes(value);

    public static object Decode(Type type, byte[] bytes) =>
        type.Namespace == "GameConfig"
            ? DecodeTable(type, bytes)
            : ProtobufHelper.FromBytes(type, bytes, 0, bytes.Length);

    public static TheoryData<string> MessageNames()
    {
        var data = new TheoryData<string>();
        foreach (var message in Catalogue.Messages)
        {
            data.Add("Net." + message.Name);
        }

        return data;
    }

    public static TheoryData<string> TableTypeNames()
    {
        var data = new TheoryData<string>();
        foreach (var table in Catalogue.Tables)
        {
            data.Add("GameConfig." + table.Name);
            data.Add("GameConfig." + table.ContainerName);
        }

        return data;
    }

    private static object DecodeTable(Type type, byte[] bytes)
    {
        // ConfigTables.Decode takes a span, which reflection cannot pass; the generic call does.
        var method = typeof(Codecs).GetMethod(nameof(DecodeTyped), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(type);
        return method.Invoke(null, [bytes])!;
    }

    /// <summary>
    /// Must stay private and static, because DecodeTable looks it up with exactly those flags.
    /// </summary>
    private static object DecodeTyped<T>(byte[] bytes) where T : class, new() => ConfigTables.Decode<T>(bytes);

    /// <summary>
    /// The lookup is by name alone, so a second public static overload of that name would make
    /// GetMethod throw AmbiguousMatchException.
    /// </summary>
    private static MethodInfo Generic(string name, Type type) =>
        typeof(ConfigTables).GetMethod(name, BindingFlags.Public | BindingFlags.Static)!.MakeGenericMethod(type);
}
