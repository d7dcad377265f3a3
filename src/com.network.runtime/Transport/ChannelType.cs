namespace Net;

/// <summary>How a channel came to be.</summary>
internal enum ChannelType
{
    /// <summary>The channel connected out.</summary>
    Connect = 0,

    /// <summary>The channel was accepted.</summary>
    Accept = 1,
}
