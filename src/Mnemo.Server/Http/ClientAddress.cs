using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.HttpOverrides;

namespace Mnemo.Server.Http;

/// <summary>
/// Who a request comes from, for the limits: the peer's address, or behind a reverse proxy named in
/// Server:TrustedProxies the address that proxy forwarded (X-Forwarded-For). A forwarded address
/// from any other peer is ignored, so a client cannot pick its own. IPv6 clients count by their
/// /64 network, the block one subscriber gets: one machine has a whole /64 to send from.
/// </summary>
public static class ClientAddress
{
    /// <summary>The key the limits count one client address by.</summary>
    public static string Key(HttpContext context) => Key(context.Connection.RemoteIpAddress);

    public static string Key(IPAddress? address)
    {
        address ??= IPAddress.None;
        if (address.IsIPv4MappedToIPv6)
            address = address.MapToIPv4();
        if (address.AddressFamily != AddressFamily.InterNetworkV6)
            return address.ToString();
        byte[] bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes).ToString() + "/64";
    }

    /// <summary>
    /// The forwarded-headers set-up for <paramref name="trustedProxies"/> (addresses and networks,
    /// separated by commas or blanks: "127.0.0.1, 10.0.0.0/8, ::1"). None named, none is trusted:
    /// the framework's default trust of loopback is cleared too.
    /// </summary>
    public static ForwardedHeadersOptions Forwarding(string trustedProxies)
    {
        var options = new ForwardedHeadersOptions
        {
            ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto,
            // A chain of trusted proxies is followed back to the first address none of them vouches for.
            ForwardLimit = null,
        };
        options.KnownProxies.Clear();
        options.KnownIPNetworks.Clear();
        foreach (string entry in trustedProxies.Split([',', ' ', ';'], StringSplitOptions.RemoveEmptyEntries))
        {
            if (System.Net.IPNetwork.TryParse(entry, out var network) && entry.Contains('/'))
            {
                options.KnownIPNetworks.Add(network);
            }
            else if (IPAddress.TryParse(entry, out var address))
            {
                options.KnownProxies.Add(address);
                // A dual-stack listener sees an IPv4 peer as its IPv6-mapped form.
                if (address.AddressFamily == AddressFamily.InterNetwork)
                    options.KnownProxies.Add(address.MapToIPv6());
            }
            else
            {
                throw new ArgumentException($"Server:TrustedProxies holds \"{entry}\", which is neither an address nor a network such as 10.0.0.0/8.");
            }
        }
        return options;
    }
}
