using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Risultato.Server.Web;

/// <summary>
/// Bounds what connections may hold: a cap on all connections (Kestrel's), a cap per client address (an IPv6
/// client counts by its /64), and timeouts that let idle and slow clients go. A flood from one address is
/// closed at once past its cap, so it neither uses up the open-file limit nor keeps others from being served.
/// </summary>
public static class Connections
{
    /// <summary>Files kept free for everything else: the database pool, the SQLite files, the log.</summary>
    public const int ReservedFiles = 256;

    public static void Configure(KestrelServerOptions k, ServerOptions options)
    {
        k.Limits.MaxConcurrentConnections = options.MaxConnections;
        k.Limits.MaxConcurrentUpgradedConnections = options.MaxConnections;
        k.Limits.KeepAliveTimeout = options.KeepAliveTimeout;
        k.Limits.RequestHeadersTimeout = options.HeadersTimeout;
        if (options.ConnectionsPerAddress == 0) return;
        var gate = new AddressGate(options.ConnectionsPerAddress, options.TrustedProxies);
        k.ConfigureEndpointDefaults(listen => listen.Use(next => connection => gate.RunAsync(connection, next)));
    }

    /// <summary>
    /// The connection cap that fits the process's open-file limit (read from /proc on Linux), with what it
    /// was lowered from; null when the asked cap fits or the limit cannot be read.
    /// </summary>
    public static (int Cap, long Files)? FitToFileLimit(int asked)
    {
        long files = OpenFileLimit();
        if (files <= 0 || asked <= files - ReservedFiles) return null;
        return ((int)Math.Max(64, files - ReservedFiles), files);
    }

    private static long OpenFileLimit()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/limits"))
                if (line.StartsWith("Max open files", StringComparison.Ordinal))
                {
                    var soft = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries)[0];
                    return long.TryParse(soft, NumberStyles.None, CultureInfo.InvariantCulture, out long v) ? v : 0;
                }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return 0;
    }

    /// <summary>The key a client's connections are counted under.</summary>
    public static IPAddress KeyOf(IPAddress address)
    {
        if (address.IsIPv4MappedToIPv6) return address.MapToIPv4();
        if (address.AddressFamily != AddressFamily.InterNetworkV6) return address;
        Span<byte> bytes = stackalloc byte[16];
        address.TryWriteBytes(bytes, out _);
        bytes[8..].Clear();
        return new IPAddress(bytes);
    }

    private sealed class AddressGate(int perAddress, IReadOnlyList<IPNetwork> exempt)
    {
        private readonly Dictionary<IPAddress, int> open = new();

        public async Task RunAsync(ConnectionContext connection, ConnectionDelegate next)
        {
            if (connection.RemoteEndPoint is not IPEndPoint remote || IsExempt(remote.Address))
            {
                await next(connection);
                return;
            }
            var key = KeyOf(remote.Address);
            lock (open)
            {
                int n = open.GetValueOrDefault(key);
                if (n >= perAddress)
                {
                    // Refused: closed before a byte is read, holding nothing.
                    connection.Abort(new ConnectionAbortedException("too many connections from one address"));
                    return;
                }
                open[key] = n + 1;
            }
            try { await next(connection); }
            finally
            {
                lock (open)
                {
                    int n = open[key] - 1;
                    if (n == 0) open.Remove(key);
                    else open[key] = n;
                }
            }
        }

        // A trusted proxy carries many clients' connections: its own cap is the service's.
        private bool IsExempt(IPAddress address)
        {
            foreach (var n in exempt) if (n.Contains(address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address)) return true;
            return false;
        }
    }
}
