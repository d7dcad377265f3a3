namespace Net;

/// <summary>What the packet parser waits for.</summary>
internal enum ParserState
{
    PacketSize = 0,
    PacketBody = 1,
}
