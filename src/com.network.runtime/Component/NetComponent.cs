using System.Net;
using Engine;

namespace Net;

/// <summary>Base of the network components.</summary>
public abstract class NetComponent : Component
{
    /// <summary>Opens a connection to a server; the base makes none.</summary>
    public virtual Session? Create(IPEndPoint realIPEndPoint) => null;
}
