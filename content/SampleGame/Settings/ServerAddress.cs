using System.Globalization;
using System.Net;

namespace SampleGame;

/// <summary>Server addresses in the protocol's form: an IP address, a colon and a port.</summary>
internal static class ServerAddress
{
    /// <exception cref="FormatException">The text is not an IP address and a port from 1 to 65535.</exception>
    public static IPEndPoint Parse(string? text, string what)
    {
        var colon = text?.LastIndexOf(':') ?? -1;
        if (text is null || colon <= 0
            || !IPAddress.TryParse(text.AsSpan(0, colon).Trim("[]"), out var ip)
            || !int.TryParse(text.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var port)
            || port is < 1 or > 65535)
        {
            throw new FormatException($"The {what} address \"{text}\" is not an IP address and a port (for example 127.0.0.1:20001).");
        }

        return new IPEndPoint(ip, port);
    }
}
