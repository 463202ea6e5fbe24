using System.Globalization;

namespace VantorGames;

/// <summary>What the quality choice needs to know of the machine: its memory and its processor's speed.</summary>
public interface IDeviceInfo
{
    /// <summary>System memory in megabytes, or null when it cannot be read.</summary>
    int? SystemMemoryMegabytes { get; }
    /// <summary>The processor's frequency in megahertz, or null when it cannot be read.</summary>
    int? ProcessorFrequencyMegahertz { get; }
}

/// <summary>
/// The machine the game runs on: memory from /proc/meminfo (or what .NET knows of the memory it may use), the
/// processor's top frequency from cpufreq or /proc/cpuinfo on Linux and from the registry on Windows. Read once.
/// </summary>
public sealed class MachineInfo : IDeviceInfo
{
    public static MachineInfo Current { get; } = new();

    private readonly Lazy<int?> memory = new(ReadMemory);
    private readonly Lazy<int?> frequency = new(ReadFrequency);

    public int? SystemMemoryMegabytes => memory.Value;
    public int? ProcessorFrequencyMegahertz => frequency.Value;

    private static int? ReadMemory()
    {
        if (OperatingSystem.IsLinux() && ReadKilobytes("/proc/meminfo", "MemTotal:") is { } kb) return (int)Math.Min(kb / 1024, int.MaxValue);
        long bytes = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
        return bytes > 0 ? (int)Math.Min(bytes / (1024 * 1024), int.MaxValue) : null;
    }

    private static long? ReadKilobytes(string file, string field)
    {
        try
        {
            foreach (var line in File.ReadLines(file))
            {
                if (!line.StartsWith(field, StringComparison.Ordinal)) continue;
                var parts = line[field.Length..].Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
                return parts.Length > 0 && long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out long v) && v > 0 ? v : null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return null;
    }

    private static int? ReadFrequency()
    {
        try
        {
            if (OperatingSystem.IsLinux()) return LinuxFrequency();
            if (OperatingSystem.IsWindows())
            {
                using var key = Microsoft.Win32.Registry.LocalMachine.OpenSubKey(@"HARDWARE\DESCRIPTION\System\CentralProcessor\0");
                return key?.GetValue("~MHz") is int mhz && mhz > 0 ? mhz : null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException) { }
        return null;
    }

    private static int? LinuxFrequency()
    {
        const string max = "/sys/devices/system/cpu/cpu0/cpufreq/cpuinfo_max_freq";
        if (File.Exists(max) && int.TryParse(File.ReadAllText(max).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int khz) && khz > 0)
            return khz / 1000;
        // Without cpufreq (virtual machines) the kernel still reports each core's current speed; the fastest stands for the machine.
        if (!File.Exists("/proc/cpuinfo")) return null;
        double best = 0;
        foreach (var line in File.ReadLines("/proc/cpuinfo"))
        {
            if (!line.StartsWith("cpu MHz", StringComparison.Ordinal)) continue;
            int colon = line.IndexOf(':');
            if (colon > 0 && double.TryParse(line[(colon + 1)..].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out double mhz)) best = Math.Max(best, mhz);
        }
        return best > 0 ? (int)Math.Round(best) : null;
    }
}

/// <summary>
/// A fixed machine for hosts whose runs must repeat (the simulator, tests, the picture tools): plenty of memory and a
/// fast processor, so they play at high quality wherever they run.
/// </summary>
public sealed class ReferenceMachine(int memoryMegabytes = 8192, int frequencyMegahertz = 3000) : IDeviceInfo
{
    public static ReferenceMachine Instance { get; } = new();
    public int? SystemMemoryMegabytes { get; } = memoryMegabytes;
    public int? ProcessorFrequencyMegahertz { get; } = frequencyMegahertz;
}

/// <summary>A machine that reports what it is told (tests).</summary>
public sealed class FixedDevice(int? memoryMegabytes, int? frequencyMegahertz) : IDeviceInfo
{
    public int? SystemMemoryMegabytes { get; } = memoryMegabytes;
    public int? ProcessorFrequencyMegahertz { get; } = frequencyMegahertz;
}
