namespace Net;

/// <summary>Turns messages into message buffers (actor id, opcode, body) and bodies back into messages.</summary>
public static class MessageSerializeHelper
{
    /// <summary>A new memory stream with capacity <paramref name="count"/> (default capacity when not positive).</summary>
    public static MemoryStream GetStream(int count = 0) => count > 0 ? new MemoryStream(count) : new MemoryStream();

    /// <summary>The message buffer of a message, positioned at 0: bytes 0-7 actor id (zero), 8-9 opcode, then the body.</summary>
    /// <exception cref="InvalidOperationException">The message's type has no opcode.</exception>
    public static (ushort Opcode, MemoryStream Stream) MessageToStream(object message)
    {
        var stream = GetStream(Packet.MessageIndex);
        return (EncodeInto(message, stream), stream);
    }

    /// <summary>Writes the message buffer of a message into <paramref name="stream"/> (whatever it held), positioned at 0; returns the opcode.</summary>
    /// <exception cref="InvalidOperationException">The message's type has no opcode.</exception>
    internal static ushort EncodeInto(object message, MemoryStream stream)
    {
        if (!OpcodeManager.TryGetOpcode(message.GetType(), out var opcode))
        {
            throw new InvalidOperationException("消息 " + message.GetType().Name + " 未指定 opcode !");
        }

        stream.SetLength(Packet.MessageIndex);
        stream.Position = Packet.MessageIndex;
        ByteHelper.WriteTo(stream.GetBuffer(), Packet.OpcodeIndex, opcode);
        SerializeTo(opcode, message, stream);
        stream.Position = 0;
        return opcode;
    }

    /// <summary>Appends the body at the stream's position.</summary>
    public static void SerializeTo(ushort opcode, object obj, MemoryStream stream)
    {
        try
        {
            if (opcode >= OpcodeRangeDefine.PbMaxOpcode)
            {
                throw new InvalidOperationException($"client no message: {opcode}");
            }

            ProtobufHelper.ToStream(obj, stream);
        }
        catch (Exception e)
        {
            throw new InvalidOperationException($"SerializeTo error: {opcode}", e);
        }
    }

    /// <summary>Decodes a message of the given type from the stream's position to its end.</summary>
    public static object DeserializeFrom(ushort opcode, Type type, MemoryStream stream)
    {
        if (opcode >= OpcodeRangeDefine.PbMaxOpcode)
        {
            throw new InvalidOperationException($"client no message: {opcode}");
        }

        return ProtobufHelper.FromStream(type, stream);
    }
}
