using System.Globalization;
using System.Net;
using System.Net.NetworkInformation;

namespace Net;

/// <summary>Address texts to endpoints (numeric addresses only, no name lookup) and local addresses.</summary>
public static class NetworkHelper
{
    /// <exception cref="FormatException">The host is not a numeric IP address.</exception>
    public static IPEndPoint ToIPEndPoint(string host, int port) => new(IPAddress.Parse(host), port);

    /// <summary>"host:port", split at the last ':'.</summary>
    /// <exception cref="FormatException">The text has no ':' or its parts are not a numeric address and a decimal port.</exception>
    public static IPEndPoint ToIPEndPoint(string address)
    {
        var colon = address.LastIndexOf(':');
        if (colon < 0)
        {
            throw new FormatException($"The address \"{address}\" has no port (expected host:port).");
        }

        return ToIPEndPoint(address[..colon], int.Parse(address[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture));
    }

    /// <summary>The unicast addresses of every Ethernet interface, interface by interface.</summary>
    public static string[] GetAddressIPs()
    {
        var addresses = new List<string>();
        foreach (var adapter in NetworkInterface.GetAllNetworkInterfaces())
        {
            if (adapter.NetworkInterfaceType != NetworkInterfaceType.Ethernet)
            {
                continue;
            }

            foreach (var unicast in adapter.GetIPProperties().UnicastAddresses)
            {
                addresses.Add(unicast.Address.ToString());
            }
        }

        return [.. addresses];
    }
}
