namespace Net;

/// <summary>A call waiting for its response: the request and the pooled task that the response completes.</summary>
internal readonly struct RpcInfo
{
    public RpcInfo(IRequest request)
    {
        Request = request;
        Tcs = NetTask<IResponse>.Create(true);
    }

    public IRequest Request { get; }

    public NetTask<IResponse> Tcs { get; }
}
