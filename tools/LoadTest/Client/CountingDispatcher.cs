using System.Buffers.Binary;
using Net;

namespace LoadTest.Client;

/// <summary>
/// The load clients' stream dispatcher: the client's outer dispatch, plus a count of responses
/// whose call number no call on the session waits for (a duplicated or stray response, which the
/// session would drop silently).
/// </summary>
[SessionStreamDispatcher(DispatcherType)]
public sealed class CountingDispatcher : ISessionStreamDispatcher
{
    /// <summary>The dispatcher type the load clients' network component is made with.</summary>
    public const int DispatcherType = 40;

    private static long unmatched;
    private static long responses;

    /// <summary>Responses seen since the last <see cref="Reset"/>.</summary>
    public static long Responses => Interlocked.Read(ref responses);

    /// <summary>Responses nobody waited for since the last <see cref="Reset"/>.</summary>
    public static long Unmatched => Interlocked.Read(ref unmatched);

    public static void Reset()
    {
        Interlocked.Exchange(ref unmatched, 0);
        Interlocked.Exchange(ref responses, 0);
    }

    /// <summary>Registers this dispatcher with the network library (main thread, once the engine runs).</summary>
    public static void Register()
    {
        if (SessionStreamDispatcherManager.Dispatchers[DispatcherType] is CountingDispatcher)
        {
            return;
        }

        EventSystem.Add([typeof(Session).Assembly, typeof(OuterOpcode).Assembly, typeof(CountingDispatcher).Assembly]);
        OpcodeManager.Init();
        SessionStreamDispatcherManager.Init();
    }

    /// <exception cref="InvalidOperationException">The opcode has no message type.</exception>
    public void Dispatch(Session session, MemoryStream stream)
    {
        var opcode = BinaryPrimitives.ReadUInt16LittleEndian(stream.GetBuffer().AsSpan(Packet.KcpOpcodeIndex));
        if (!OpcodeManager.TryGetType(opcode, out var type))
        {
            throw new InvalidOperationException($"opcode : {opcode} 未映射有效消息！");
        }

        var message = MessageSerializeHelper.DeserializeFrom(opcode, type!, stream);
        if (message is IResponse response)
        {
            Interlocked.Increment(ref responses);
            if (!session.OnRead(opcode, response))
            {
                Interlocked.Increment(ref unmatched);
            }

            return;
        }

        MessageDispatcher.Handle(session, opcode, message);
    }
}
