using System.Net;
using Engine;

namespace Net;

/// <summary>
/// The game code's handle on one connection: sends messages, makes calls matched by call number
/// (<see cref="RpcId"/>, shared by all sessions), and fails every pending call when it is disposed.
/// Its id equals its channel's id. Main thread only.
/// </summary>
public sealed class Session : IDisposable
{
    /// <summary>Not read by the network core.</summary>
    public int AcceptTimeout = 5000;

    /// <summary>Not read by the network core.</summary>
    public int IdleChecker = 2000;

    /// <summary>The service that carries this session's channel.</summary>
    public readonly AService AService;

    /// <summary>The keep-alive ping, when the game code started one; disposed with the session.</summary>
    public Ping? ping;

    /// <summary>The calls waiting for their response, by call number.</summary>
    internal readonly Dictionary<int, RpcInfo> requestCallbacks = [];

    internal Session(long id, AService aService)
    {
        Id = id;
        AService = aService;
        var now = TimeHelper.ClientNow();
        LastRecvTime = now;
        LastSendTime = now;
        LastRecvSteady = TimeInfo.Instance.SteadyNow;
        LogLimiter.Peers.Write(LogLevel.Info, "session create", (id, now), static s => $"session create, id: {s.id} {s.now} ");
    }

    /// <summary>The last call number handed out, shared by every session of the process.</summary>
    public static int RpcId { get; private set; }

    /// <summary>Equals the channel id; 0 once disposed.</summary>
    public long Id { get; internal set; }

    /// <summary>Client time (ms) of the last received packet.</summary>
    public long LastRecvTime { get; internal set; }

    /// <summary>Steady time (ms) of the last received packet (or of the session's creation): what the keep-alive measures silence by.</summary>
    internal long LastRecvSteady { get; set; }

    /// <summary>Client time (ms) of the last send.</summary>
    public long LastSendTime { get; internal set; }

    /// <summary>The error code that ended the session; 0 unless the network component set one.</summary>
    public int Error { get; set; }

    public IPEndPoint? RemoteAddress { get; internal set; }

    public bool IsDisposed => Id == 0;

    /// <summary>Told the id when the session is disposed (its owner drops it from its table).</summary>
    internal Action<long>? Disposed { get; set; }

    /// <summary>
    /// Sends a request and completes with its response. A response whose error fails the call rule
    /// (<see cref="ErrorCore.IsRpcNeedThrowException"/>), or the session's disposal, fails it with
    /// <see cref="RpcException"/>; on a disposed session the call fails at once.
    /// </summary>
    public NetTask<IResponse> Call(IRequest request)
    {
        if (IsDisposed)
        {
            return Refused(request);
        }

        var rpcId = ++RpcId;
        var rpcInfo = new RpcInfo(request);
        requestCallbacks[rpcId] = rpcInfo;
        request.RpcId = rpcId;
        try
        {
            Send(0, request);
        }
        catch (Exception e)
        {
            requestCallbacks.Remove(rpcId);
            rpcInfo.Tcs.SetException(e);
        }

        return rpcInfo.Tcs;
    }

    /// <summary>
    /// As <see cref="Call(IRequest)"/>; cancelling the token before the response arrives completes the
    /// call normally with a new response of the request's response type whose error is
    /// <see cref="ErrorCore.ERR_Cancel"/>.
    /// </summary>
    public async NetTask<IResponse> Call(IRequest request, NetCancellationToken? cancellationToken)
    {
        var task = Call(request);
        if (cancellationToken is null)
        {
            return await task;
        }

        var rpcId = request.RpcId;

        // One delegate for Add and Remove: the token compares its actions by identity.
        Action cancelAction = () =>
        {
            if (!requestCallbacks.Remove(rpcId, out var pending))
            {
                return;
            }

            var response = (IResponse)Activator.CreateInstance(OpcodeManager.GetResponseType(pending.Request.GetType()))!;
            response.Error = ErrorCore.ERR_Cancel;
            pending.Tcs.SetResult(response);
        };

        cancellationToken.Add(cancelAction);
        try
        {
            return await task;
        }
        finally
        {
            cancellationToken.Remove(cancelAction);
        }
    }

    public void Send(IMessage message) => Send(0, message);

    public void Reply(IResponse message) => Send(0, message);

    /// <summary>Encodes and sends a message.</summary>
    /// <exception cref="InvalidOperationException">The message's type has no opcode, or it is too large to frame.</exception>
    public void Send(long actorId, IMessage message)
    {
        var stream = EncodeBuffer.Take();
        try
        {
            var opcode = MessageSerializeHelper.EncodeInto(message, stream);
            OpcodeHelper.LogMsg(0, opcode, message);
            Send(actorId, stream);
        }
        finally
        {
            EncodeBuffer.Return(stream);
        }
    }

    /// <summary>Sends an encoded message buffer (actor id, opcode, body), positioned at 0.</summary>
    /// <exception cref="InvalidOperationException">An outer message whose opcode and body exceed 65,535 bytes.</exception>
    public void Send(long actorId, MemoryStream stream)
    {
        if (AService.ServiceType == ServiceType.Outer && stream.Length - Packet.ActorIdLength > TChannel.MaxOuterPacketSize)
        {
            throw TChannel.OversizeOuterMessage(stream);
        }

        LastSendTime = TimeHelper.ClientNow();
        AService.Send(Id, actorId, stream);
    }

    /// <summary>
    /// Delivers a received response to the call waiting for it; a response nobody waits for is
    /// dropped. A response of another type than the request's fails the call with
    /// <see cref="ErrorCore.ERR_RpcFail"/>, whatever error code it carries. Returns whether a call waited for it.
    /// </summary>
    public bool OnRead(ushort opcode, IResponse response)
    {
        OpcodeHelper.LogMsg(0, opcode, response);
        if (!requestCallbacks.Remove(response.RpcId, out var action))
        {
            return false;
        }

        // The type first: an error code on an answer of another type is no refusal of this request.
        if (!IsAnswerTo(action.Request, response))
        {
            action.Tcs.SetException(new RpcException(ErrorCore.ERR_RpcFail,
                $"Rpc error, request: {action.Request.GetType().Name} answered by {response.GetType().Name}"));
            return true;
        }

        if (ErrorCore.IsRpcNeedThrowException(response.Error))
        {
            action.Tcs.SetException(new RpcException(response.Error, $"Rpc error, request: {action.Request} response: {response}"));
            return true;
        }

        action.Tcs.SetResult(response);
        return true;
    }

    /// <summary>Closes the channel and fails every pending call with <see cref="Error"/>; runs once.</summary>
    public void Dispose()
    {
        if (Id == 0)
        {
            return;
        }

        AService.Remove(Id);
        ping?.Dispose();
        var id = Id;
        ping = null;
        Id = 0;
        Disposed?.Invoke(id);
        if (requestCallbacks.Count > 0)
        {
            foreach (var (rpcId, rpcInfo) in requestCallbacks.ToArray())
            {
                // A continuation resumed here may complete other calls of the copy (a shared token
                // cancelled, say): only an entry still in the table is this walk's to fail, since the
                // task of one completed already may be back in the pool.
                if (!requestCallbacks.Remove(rpcId))
                {
                    continue;
                }

                rpcInfo.Tcs.SetException(new RpcException(Error, $"session dispose: {id} - {RemoteAddress} -  rpcid={rpcInfo.Request.RpcId}"));
            }
        }

        LogLimiter.Peers.Write(LogLevel.Info, LogLimiter.SourceOf("session dispose", RemoteAddress), (RemoteAddress, id, Error),
            static s => $"session dispose: {s.RemoteAddress} id: {s.id} ErrorCode: {s.Error}, please see ErrorCode! {TimeHelper.ClientNow()}");
        requestCallbacks.Clear();
    }

    /// <summary>Whether the response is of the type registered for the request (a request without one accepts any).</summary>
    private static bool IsAnswerTo(IRequest request, IResponse response) =>
        !OpcodeManager.TryGetResponseType(request.GetType(), out var expected) || expected!.IsInstanceOfType(response);

    private NetTask<IResponse> Refused(IRequest request)
    {
        var task = NetTask<IResponse>.Create(true);
        task.SetException(new RpcException(Error, $"session is disposed, call refused: {request.GetType().Name}"));
        return task;
    }
}
