namespace Net;

/// <summary>A push handler: receives the pushed messages of one type.</summary>
internal interface IMHandler
{
    /// <summary>Delivers one pushed message.</summary>
    void Handle(Session session, object message);

    /// <summary>The message type this handler serves.</summary>
    Type GetMessageType();

    /// <summary>The response type, or null for a push handler.</summary>
    Type? GetResponseType();
}
