namespace Net;

/// <summary>What the packet parser waits for.</summary>
public enum ParserState
{
    PacketSize = 0,
    PacketBody = 1,
}
