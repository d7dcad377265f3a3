namespace Net;

/// <summary>A message answered by exactly one <see cref="IResponse"/> carrying the same call number.</summary>
public interface IRequest : IMessage
{
    /// <summary>Call number (field 90); set by <c>Session.Call</c>.</summary>
    int RpcId { get; set; }
}
