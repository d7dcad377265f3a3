namespace Net;

/// <summary>A plain response without an opcode (it cannot be encoded).</summary>
internal sealed class ErrorResponse : IResponse
{
    public int Error { get; set; }

    public string? Message { get; set; }

    public int RpcId { get; set; }
}
