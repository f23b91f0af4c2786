/*
 * Points SystemInfo.MachineRoot at a temporary folder, writes the small files that Linux would
 * keep there, and checks the battery and device facts read back. The root is static, so the
 * constructor sets it for each test and Dispose returns it to "/". Values are asserted again after
 * files are added or changed within a test, so SystemInfo has to read them afresh. The last test
 * uses no files and only checks batch mode.
 */
namespace Engine.Tests.Runtime;

/// <summary>Machine facts read from a folder laid out as Linux lays them out.</summary>
public class SystemInfoTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "machine-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Only the path is set. The folder does not exist until a test writes into it, so the first
    /// assertions cover a machine with none of these files.
    /// </summary>
    public SystemInfoTests() => SystemInfo.MachineRoot = root;

    public void Dispose()
    {
        SystemInfo.MachineRoot = "/";
        // A test that writes no files leaves no folder, and the DirectoryNotFoundException that
        // Delete then throws is an IOException.
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Writes one power supply entry. A null capacity or status leaves that file out altogether,
    /// and the added newline means the reader has to trim what it reads.
    /// </summary>
    private void Supply(string name, string type, string? capacity, string? status)
    {
        string d = Path.Combine(root, "sys", "class", "power_supply", name);
        Directory.CreateDirectory(d);
        File.WriteAllText(Path.Combine(d, "type"), type + "\n");
        if (capacity is not null) File.WriteAllText(Path.Combine(d, "capacity"), capacity + "\n");
        if (status is not null) File.WriteAllText(Path.Combine(d, "status"), status + "\n");
    }

    [Fact]
    public void WithoutABatteryTheLevelIsUnknownAndWithOneItIsRead()
    {
        Assert.Equal(-1f, SystemInfo.batteryLevel);
        // A mains adapter is no battery.
        Supply("AC", "Mains", null, null);
        Assert.Equal(-1f, SystemInfo.batteryLevel);
        Assert.Equal(BatteryStatus.Unknown, SystemInfo.batteryStatus);
        Supply("BAT0", "Battery", "53", "Not charging");
        // The file holds a percentage and the property a fraction: 53 becomes 0.53.
        Assert.Equal(0.53f, SystemInfo.batteryLevel, 3);
        Assert.Equal(BatteryStatus.NotCharging, SystemInfo.batteryStatus);
        // Text that is no number gives the same -1 as having no battery, not an exception.
        File.WriteAllText(Path.Combine(root, "sys", "class", "power_supply", "BAT0", "capacity"), "garbage");
        Assert.Equal(-1f, SystemInfo.batteryLevel);
    }

    [Fact]
    public void TheDeviceIdIsTheMachineIdWhereThereIsOne()
    {
        Assert.Equal("", SystemInfo.deviceUniqueIdentifier);
        Directory.CreateDirectory(Path.Combine(root, "var", "lib", "dbus"));
        File.WriteAllText(Path.Combine(root, "var", "lib", "dbus", "machine-id"), "d-bus-id\n");
        Assert.Equal("d-bus-id", SystemInfo.deviceUniqueIdentifier);
        Directory.CreateDirectory(Path.Combine(root, "etc"));
        // The D-Bus file is still in place, so this shows that etc/machine-id is preferred when
        // both exist.
        File.WriteAllText(Path.Combine(root, "etc", "machine-id"), "0123abcd\n");
        Assert.Equal("0123abcd", SystemInfo.deviceUniqueIdentifier);
    }

    [Fact]
    public void ARunWithoutAWindowIsInBatchMode()
    {
        // Constructing the host is enough to switch batch mode on; no frame is run.
        _ = new HeadlessHost(new EngineLoop(new ManualClock()));
        Assert.True(Application.isBatchMode);
    }
}
