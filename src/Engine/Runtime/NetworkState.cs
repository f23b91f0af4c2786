using System.Diagnostics;
using System.Globalization;

namespace Engine;

/// <summary>One network interface as the machine reports it.</summary>
public readonly record struct NetworkInterfaceFact(string name, bool up, bool loopback, bool mobile);

/// <summary>What reachability is judged from: the interfaces and the interfaces that carry a default route.</summary>
public interface INetworkFacts
{
    IReadOnlyList<NetworkInterfaceFact> Interfaces();

    /// <summary>Names of the interfaces with a default route (IPv4 or IPv6).</summary>
    IReadOnlyCollection<string> DefaultRouteInterfaces();
}

/// <summary>
/// Internet reachability from the machine's own interface and route facts, never by sending a packet: no
/// interface up but loopback, or no default route through an interface that is up, is not reachable; a default
/// route only through mobile broadband is the carrier's data network; anything else a local network. Read at
/// most about once a second.
/// </summary>
public static class NetworkState
{
    public static readonly TimeSpan RefreshInterval = TimeSpan.FromSeconds(1);

    private static INetworkFacts facts = new LinuxNetworkFacts();
    private static Func<TimeSpan> clock = static () => Stopwatch.GetElapsedTime(start);
    private static readonly long start = Stopwatch.GetTimestamp();
    private static NetworkReachability last;
    private static TimeSpan readAt;
    private static bool read;

    /// <summary>Where the facts come from and the clock that paces the reads; for tests.</summary>
    public static void Use(INetworkFacts source, Func<TimeSpan>? now = null)
    {
        facts = source ?? throw new ArgumentNullException(nameof(source));
        clock = now ?? (static () => Stopwatch.GetElapsedTime(start));
        read = false;
    }

    public static void UseMachine() => Use(new LinuxNetworkFacts());

    public static NetworkReachability Current
    {
        get
        {
            var now = clock();
            if (read && now - readAt < RefreshInterval) return last;
            last = Judge(facts);
            readAt = now;
            read = true;
            return last;
        }
    }

    public static NetworkReachability Judge(INetworkFacts source)
    {
        IReadOnlyList<NetworkInterfaceFact> interfaces;
        IReadOnlyCollection<string> routes;
        try
        {
            interfaces = source.Interfaces();
            routes = source.DefaultRouteInterfaces();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return NetworkReachability.NotReachable;
        }
        bool mobile = false;
        foreach (var i in interfaces)
        {
            if (!i.up || i.loopback || !routes.Contains(i.name)) continue;
            if (!i.mobile) return NetworkReachability.ReachableViaLocalAreaNetwork;
            mobile = true;
        }
        return mobile ? NetworkReachability.ReachableViaCarrierDataNetwork : NetworkReachability.NotReachable;
    }
}

/// <summary>The facts under /sys/class/net and /proc/net on Linux; none elsewhere.</summary>
public sealed class LinuxNetworkFacts : INetworkFacts
{
    private const int IFF_UP = 0x1, IFF_LOOPBACK = 0x8;
    private readonly string sys, proc;

    public LinuxNetworkFacts(string sysClassNet = "/sys/class/net", string procNet = "/proc/net")
    {
        sys = sysClassNet;
        proc = procNet;
    }

    public IReadOnlyList<NetworkInterfaceFact> Interfaces()
    {
        var list = new List<NetworkInterfaceFact>();
        if (!Directory.Exists(sys)) return list;
        foreach (var dir in Directory.EnumerateFileSystemEntries(sys))
        {
            string name = Path.GetFileName(dir);
            int flags = ParseHex(Read(Path.Combine(dir, "flags")));
            string oper = Read(Path.Combine(dir, "operstate")).Trim();
            // "unknown" is what interfaces without carrier detection (loopback, tunnels) report while up.
            bool up = (flags & IFF_UP) != 0 && oper is "up" or "unknown";
            bool mobile = Read(Path.Combine(dir, "uevent")).Contains("DEVTYPE=wwan", StringComparison.Ordinal)
                || name.StartsWith("wwan", StringComparison.Ordinal) || name.StartsWith("rmnet", StringComparison.Ordinal);
            list.Add(new NetworkInterfaceFact(name, up, (flags & IFF_LOOPBACK) != 0, mobile));
        }
        return list;
    }

    public IReadOnlyCollection<string> DefaultRouteInterfaces()
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        // "Iface Destination Gateway Flags ... Mask": a default route has destination and mask 0.
        foreach (var line in Lines(Path.Combine(proc, "route")).Skip(1))
        {
            var f = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (f.Length >= 8 && f[1] == "00000000" && f[7] == "00000000" && (ParseHex(f[3]) & 0x1) != 0) names.Add(f[0]);
        }
        // "dest prefix-length src src-length next-hop metric refcount use flags iface": ::/0, not a reject route.
        foreach (var line in Lines(Path.Combine(proc, "ipv6_route")))
        {
            var f = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            const int RTF_REJECT = 0x200;
            if (f.Length >= 10 && f[1] == "00" && f[0].Trim('0').Length == 0 && (ParseHex(f[8]) & RTF_REJECT) == 0 && f[9] != "lo") names.Add(f[9]);
        }
        return names;
    }

    private static IEnumerable<string> Lines(string path) => File.Exists(path) ? File.ReadLines(path) : Array.Empty<string>();

    private static string Read(string path)
    {
        try { return File.Exists(path) ? File.ReadAllText(path) : string.Empty; }
        catch (IOException) { return string.Empty; }
        catch (UnauthorizedAccessException) { return string.Empty; }
    }

    private static int ParseHex(string s)
    {
        s = s.Trim();
        if (s.StartsWith("0x", StringComparison.OrdinalIgnoreCase)) s = s[2..];
        return int.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int v) ? v : 0;
    }
}
