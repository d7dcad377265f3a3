namespace Net;

/// <summary>The answer to an <see cref="IRequest"/>, matched by <see cref="RpcId"/>.</summary>
public interface IResponse : IMessage
{
    /// <summary>Result code (field 91); 0 is success.</summary>
    int Error { get; set; }

    /// <summary>The server's error text (field 92).</summary>
    string? Message { get; set; }

    /// <summary>Call number of the request this answers (field 90).</summary>
    int RpcId { get; set; }
}
