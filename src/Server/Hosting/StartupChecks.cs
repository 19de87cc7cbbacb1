using System.Net;
using System.Net.Sockets;

namespace Tallowick.Server.Hosting;

/// <summary>What is checked before anything is opened, so that a taken port or an unusable data
/// folder ends the start with one clear line instead of a stack trace.</summary>
static class StartupChecks
{
    public const string ChooseAddress = "choose another with --urls http://127.0.0.1:PORT (or ASPNETCORE_URLS, Tallowick__Urls)";
    public const string ChooseDataFolder = "choose another with --data-dir PATH (or Tallowick__DataDirectory)";

    public static void DataDirectory(string dir, string photos)
    {
        if (File.Exists(dir))
            throw new ServerStartException($"the data folder {dir} is a file, not a folder; {ChooseDataFolder}");
        try
        {
            Directory.CreateDirectory(dir);
            Directory.CreateDirectory(photos);
            // Listing and writing are what the database and the photo store need.
            _ = Directory.EnumerateFileSystemEntries(dir).FirstOrDefault();
            using (new FileStream(Path.Combine(dir, ".write-check-" + Environment.ProcessId), FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ServerStartException($"the data folder {dir} cannot be read and written ({e.Message}); {ChooseDataFolder}", e);
        }
    }

    /// <summary>Each listen address whose port another program holds is refused before start.</summary>
    public static void Addresses(string urls)
    {
        foreach (var url in urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var (ips, port) = Endpoints(url);
            if (port <= 0) continue;
            foreach (var ip in ips)
            {
                if (ip.AddressFamily == AddressFamily.InterNetworkV6 && !Socket.OSSupportsIPv6) continue;
                using var probe = new Socket(ip.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
                // As Kestrel binds: a port left in TIME_WAIT by an earlier run is free.
                probe.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
                try
                {
                    probe.Bind(new IPEndPoint(ip, port));
                }
                catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse)
                {
                    throw new ServerStartException($"{url} is already in use by another program; {ChooseAddress}", e);
                }
                catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressNotAvailable && ips.Length > 1 && ip.Equals(IPAddress.IPv6Loopback))
                {
                    // "localhost" on a machine without IPv6 loopback: Kestrel listens on 127.0.0.1 alone.
                }
                catch (SocketException e) when (e.SocketErrorCode is SocketError.AccessDenied or SocketError.AddressNotAvailable)
                {
                    throw new ServerStartException($"cannot listen at {url} ({e.Message}); {ChooseAddress}", e);
                }
            }
        }
    }

    /// <summary>The addresses Kestrel would bind for one URL; none when it is not one Kestrel reads as host and port.</summary>
    static (IPAddress[] Ips, int Port) Endpoints(string url)
    {
        var scheme = url.IndexOf("://", StringComparison.Ordinal);
        if (scheme < 0) return ([], 0);
        var rest = url[(scheme + 3)..];
        var slash = rest.IndexOf('/');
        if (slash >= 0) rest = rest[..slash];
        var colon = rest.LastIndexOf(':');
        if (colon < 0 || rest.EndsWith(']') || !int.TryParse(rest[(colon + 1)..], out var port)) return ([], 0);
        var host = rest[..colon].Trim('[', ']');
        if (host is "*" or "+" or "0.0.0.0") return ([IPAddress.Any], port);
        if (host is "::") return ([IPAddress.IPv6Any], port);
        if (host.Equals("localhost", StringComparison.OrdinalIgnoreCase)) return ([IPAddress.Loopback, IPAddress.IPv6Loopback], port);
        return IPAddress.TryParse(host, out var ip) ? ([ip], port) : ([IPAddress.Any], port);
    }
}
