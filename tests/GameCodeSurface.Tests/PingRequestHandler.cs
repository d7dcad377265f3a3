using Net;

namespace GameCodeSurface.Tests;

/// <summary>The test server's handler of the ping request, so the game code's call has someone to answer it.</summary>
[MessageHandler]
public sealed class PingRequestHandler : AMHandler<C2G_Ping>
{
}
