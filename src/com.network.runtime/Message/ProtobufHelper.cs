using ProtoBuf;
using ProtoBuf.Meta;

namespace Net;

/// <summary>
/// The Protocol Buffers body codec, driven by the declared field numbers: plain varints for signed
/// integers, non-packed repeated fields, default values not written, unknown fields skipped.
/// </summary>
internal static class ProtobufHelper
{
    private static readonly RuntimeTypeModel Model = CreateModel();

    /// <summary>Encodes the message, as its runtime type, at the stream's position.</summary>
    public static void ToStream(object message, MemoryStream stream) => Model.Serialize(stream, message);

    /// <summary>Decodes from the stream's position to its end, then calls <see cref="ISupportInitialize.EndInit"/>.</summary>
    /// <exception cref="ProtoException">The bytes are not a valid encoding of <paramref name="type"/>.</exception>
    /// <exception cref="InvalidOperationException"><paramref name="type"/> (or a type it holds) has no contract the codec can use.</exception>
    public static object FromStream(Type type, MemoryStream stream)
    {
        object? message;
        try
        {
            if (stream.TryGetBuffer(out var buffer))
            {
                var position = (int)stream.Position;
                message = Model.Deserialize(type, buffer.AsMemory(position, (int)stream.Length - position));
                stream.Position = stream.Length;
            }
            else
            {
                message = Model.Deserialize(stream, null, type);
            }
        }
        catch (Exception e) when (IsMalformedInput(e))
        {
            throw Malformed(type, e);
        }

        return Initialised(message, type);
    }

    /// <summary>The encoding alone.</summary>
    public static byte[] ToBytes(object message)
    {
        using var stream = new MemoryStream();
        Model.Serialize(stream, message);
        return stream.ToArray();
    }

    /// <summary>Decodes bytes <paramref name="index"/> to <paramref name="index"/> + <paramref name="count"/> − 1.</summary>
    /// <exception cref="ProtoException">The bytes are not a valid encoding of <paramref name="type"/>.</exception>
    /// <exception cref="InvalidOperationException"><paramref name="type"/> (or a type it holds) has no contract the codec can use.</exception>
    public static object FromBytes(Type type, byte[] bytes, int index, int count)
    {
        object? message;
        try
        {
            message = Model.Deserialize(type, new ReadOnlyMemory<byte>(bytes, index, count));
        }
        catch (Exception e) when (IsMalformedInput(e))
        {
            throw Malformed(type, e);
        }

        return Initialised(message, type);
    }

    // The codec reports malformed bytes in several forms: a cut-off field (EndOfStreamException),
    // an overlong varint (OverflowException), a length prefix beyond the data (an
    // InvalidOperationException raised by the reader itself). The model raises
    // InvalidOperationException too, for a type it cannot decode: a fault of the program, left as it is.
    private static bool IsMalformedInput(Exception e) =>
        e is EndOfStreamException or OverflowException
        || (e is InvalidOperationException && e.TargetSite?.DeclaringType == typeof(ProtoReader.State));

    private static ProtoException Malformed(Type type, Exception cause) =>
        new($"The bytes are not a valid {type.Name}: {cause.Message}", cause);

    private static object Initialised(object? message, Type type)
    {
        // An empty body still yields a fresh message.
        message ??= Activator.CreateInstance(type)!;
        if (message is ISupportInitialize initialize)
        {
            initialize.EndInit();
        }

        return message;
    }

    private static RuntimeTypeModel CreateModel()
    {
        var model = RuntimeTypeModel.Create("Net.Messages");
        model.UseImplicitZeroDefaults = true;
        model.AutoAddMissingTypes = true;
        return model;
    }
}
