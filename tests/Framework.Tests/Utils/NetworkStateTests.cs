using System.Diagnostics;
using Engine;
using Framework.Tests.Scripting.Binding;

namespace Framework.Tests.Utils;

/// <summary>Reachability as scripts read it, judged from interface and route files laid out as the kernel writes them.</summary>
public class NetworkStateTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "net-facts-" + Guid.NewGuid().ToString("N"));
    private readonly BoundState s = new();

    public void Dispose()
    {
        NetworkState.UseMachine();
        s.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private const string RouteHeader = "Iface\tDestination\tGateway \tFlags\tRefCnt\tUse\tMetric\tMask\t\tMTU\tWindow\tIRTT\n";

    /// <summary>A /sys/class/net and /proc/net of interfaces "name:flags:operstate[:wwan]" and IPv4 / IPv6 route lines.</summary>
    private LinuxNetworkFacts Machine(string[] interfaces, string route = "", string ipv6 = "")
    {
        string sys = Path.Combine(dir, "sys"), proc = Path.Combine(dir, "proc");
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        Directory.CreateDirectory(proc);
        foreach (var iface in interfaces)
        {
            var p = iface.Split(':');
            string d = Path.Combine(sys, p[0]);
            Directory.CreateDirectory(d);
            File.WriteAllText(Path.Combine(d, "flags"), p[1] + "\n");
            File.WriteAllText(Path.Combine(d, "operstate"), p[2] + "\n");
            File.WriteAllText(Path.Combine(d, "uevent"), p.Length > 3 ? "DEVTYPE=wwan\nINTERFACE=" + p[0] + "\n" : "INTERFACE=" + p[0] + "\n");
        }
        File.WriteAllText(Path.Combine(proc, "route"), RouteHeader + route);
        File.WriteAllText(Path.Combine(proc, "ipv6_route"), ipv6);
        return new LinuxNetworkFacts(sys, proc);
    }

    private const string Lo = "lo:0x9:unknown", EthUp = "eth0:0x1003:up", EthDown = "eth0:0x1002:down";
    private const string DefaultVia = "{0}\t00000000\t010200C0\t0003\t0\t0\t0\t00000000\t0\t0\t0\n";
    private const string LocalOnly = "eth0\t000200C0\t00000000\t0001\t0\t0\t0\t00FFFFFF\t0\t0\t0\n";
    private const string V6Default = "00000000000000000000000000000000 00 00000000000000000000000000000000 00 fd000000000000000000000000000001 00000400 00000002 00000000 00000003     {0}\n";
    private const string V6Unreachable = "00000000000000000000000000000000 00 00000000000000000000000000000000 00 00000000000000000000000000000000 ffffffff 00000001 00000000 00200200       lo\n";

    public static TheoryData<string[], string, string, int> Cases => new()
    {
        // Only loopback, even with a route on it.
        { new[] { Lo }, string.Format(DefaultVia, "lo"), "", 0 },
        // A wired interface up but only a local route, and an unreachable IPv6 default on loopback.
        { new[] { Lo, EthUp }, LocalOnly, V6Unreachable, 0 },
        // A default route through an interface that is down.
        { new[] { Lo, EthDown }, string.Format(DefaultVia, "eth0"), "", 0 },
        { new[] { Lo, EthUp }, string.Format(DefaultVia, "eth0") + LocalOnly, "", 2 },
        // An IPv6-only default route counts as well.
        { new[] { Lo, EthUp }, LocalOnly, string.Format(V6Default, "eth0"), 2 },
        // Mobile broadband alone is the carrier's network; beside a local network the local one wins.
        { new[] { Lo, "wwan0:0x1091:unknown:wwan" }, string.Format(DefaultVia, "wwan0"), "", 1 },
        { new[] { Lo, "wwan0:0x1091:unknown:wwan", "wlan0:0x1003:up" }, string.Format(DefaultVia, "wwan0") + string.Format(DefaultVia, "wlan0"), "", 2 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ScriptsReadTheStateTheInterfacesAndRoutesGive(string[] interfaces, string route, string ipv6, int state)
    {
        NetworkState.Use(Machine(interfaces, route, ipv6));
        Assert.Equal((double)state, s.Do("return Core.EngineUtil.GetNetworkState()"));
    }

    [Fact]
    public void TheFactsAreReadAtMostOnceASecond()
    {
        var now = TimeSpan.Zero;
        var facts = Machine(new[] { Lo, EthUp }, string.Format(DefaultVia, "eth0"));
        NetworkState.Use(facts, () => now);
        Assert.Equal(2.0, s.Do("return Core.EngineUtil.GetNetworkState()"));
        // The cable comes out: within the second the last answer stands, after it the new one shows.
        File.WriteAllText(Path.Combine(dir, "sys", "eth0", "operstate"), "down\n");
        now = TimeSpan.FromMilliseconds(900);
        Assert.Equal(2.0, s.Do("return Core.EngineUtil.GetNetworkState()"));
        now = TimeSpan.FromMilliseconds(1000);
        Assert.Equal(0.0, s.Do("return Core.EngineUtil.GetNetworkState()"));
    }

    [Fact]
    public void OnThisMachineTheAnswerAgreesWithTheRoutingTable()
    {
        NetworkState.UseMachine();
        var facts = new LinuxNetworkFacts();
        Assert.Contains(facts.Interfaces(), i => i.loopback && i.up);
        // iproute2 is an independent reader of the same kernel state.
        string ip = File.Exists("/usr/sbin/ip") ? "/usr/sbin/ip" : "/sbin/ip";
        Assert.True(File.Exists(ip), "no ip command to compare with");
        string routes = Run(ip, "-4", "route", "show", "default") + Run(ip, "-6", "route", "show", "default");
        bool upDefault = routes.Split('\n').Any(l => l.Contains(" dev ") && !l.Contains(" dev lo") && !l.StartsWith("unreachable"));
        Assert.Equal(upDefault ? 2.0 : 0.0, s.Do("return Core.EngineUtil.GetNetworkState()"));
    }

    private static string Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output;
    }
}
