using System.Net;

namespace Net;

/// <summary>One connection of a service; <see cref="Id"/> is 0 once disposed.</summary>
internal abstract class AChannel : IDisposable
{
    public long Id { get; protected set; }

    public ChannelType ChannelType { get; protected set; }

    /// <summary>Free for the owner; the transport does not set it.</summary>
    public int Error;

    public IPEndPoint? RemoteAddress { get; protected set; }

    public bool IsDisposed => Id == 0;

    public abstract void Dispose();
}
