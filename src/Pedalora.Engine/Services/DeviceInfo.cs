using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Pedalora.Engine.Core;

namespace Pedalora.Engine.Services;

/// <summary>Facts about the machine the game runs on, for the statistics overlay: graphics device and
/// memory (set by a host that has a window), processor type, cores and frequency, system and reserved
/// memory, operating system and device model. Each fact is read from the platform's own APIs or system
/// files; a fact the machine does not give is null, with the reason in the matching "Missing" text.
/// One per runtime; tests and hosts may replace any fact.</summary>
public sealed class DeviceInfo
{
    private readonly Lazy<string?> _processorType = new(SystemFacts.ReadProcessorType);
    private readonly Lazy<int?> _systemMemory = new(SystemFacts.ReadSystemMemoryMB);
    private readonly Lazy<string> _os = new(SystemFacts.ReadOperatingSystem);
    private readonly Lazy<string?> _model = new(SystemFacts.ReadDeviceModel);
    private string? _processorTypeSet, _modelSet, _osSet;
    private int? _systemMemorySet;
    private bool _processorTypeIsSet, _modelIsSet, _systemMemoryIsSet;

    public static DeviceInfo Of(Runtime runtime) => runtime.GetSystem(static _ => new DeviceInfo());
    public static DeviceInfo Current => Of(Runtime.Current);

    // ---- graphics: a host with a window fills these ----

    /// <summary>The graphics device's name as the driver reports it (e.g. the OpenGL renderer string).</summary>
    public string? GraphicsDeviceName { get; set; }
    public string? GraphicsDeviceVendor { get; set; }
    /// <summary>Graphics memory in MB, when the driver or the system tells it.</summary>
    public int? GraphicsMemoryMB { get; set; }
    /// <summary>Why there is no graphics device name.</summary>
    public string GraphicsMissingReason { get; set; } = "headless, no graphics device";
    /// <summary>Why there is no graphics memory figure.</summary>
    public string GraphicsMemoryMissingReason { get; set; } = "headless, no graphics device";

    /// <summary>Sets what a host learned from its graphics context.</summary>
    public void SetGraphics(string? name, string? vendor, int? memoryMB, string? memoryMissingReason = null)
    {
        GraphicsDeviceName = string.IsNullOrWhiteSpace(name) ? null : name.Trim();
        GraphicsDeviceVendor = string.IsNullOrWhiteSpace(vendor) ? null : vendor.Trim();
        GraphicsMemoryMB = memoryMB is > 0 ? memoryMB : null;
        if (GraphicsDeviceName == null) GraphicsMissingReason = "the graphics driver does not report it";
        GraphicsMemoryMissingReason = memoryMissingReason ?? "the graphics driver does not report it";
    }

    // ---- processor ----

    /// <summary>The processor's model name, or null when the system does not report one.</summary>
    public string? ProcessorType
    {
        get => _processorTypeIsSet ? _processorTypeSet : _processorType.Value;
        set { _processorTypeSet = value; _processorTypeIsSet = true; }
    }

    /// <summary>Logical processors available to the game.</summary>
    public int ProcessorCount { get; set; } = Environment.ProcessorCount;

    /// <summary>Reads the processor's frequency in MHz now (null when not reported). The default
    /// reads the system at most once a second.</summary>
    public Func<int?> ProcessorFrequencyMHz { get; set; } = SystemFacts.CachedProcessorFrequency();

    public string ProcessorFrequencyMissingReason { get; set; } = "the system does not report it";

    // ---- memory ----

    /// <summary>System memory in MB, or null when not reported.</summary>
    public int? SystemMemoryMB
    {
        get => _systemMemoryIsSet ? _systemMemorySet : _systemMemory.Value;
        set { _systemMemorySet = value; _systemMemoryIsSet = true; }
    }

    /// <summary>Reads the memory the game process has reserved from the system now, in bytes.</summary>
    public Func<ulong> ReservedMemoryBytes { get; set; } = SystemFacts.ReadReservedMemoryBytes;

    // ---- system ----

    public string OperatingSystem
    {
        get => _osSet ?? _os.Value;
        set => _osSet = value;
    }

    /// <summary>The device's maker and model, or null when the system does not tell.</summary>
    public string? DeviceModel
    {
        get => _modelIsSet ? _modelSet : _model.Value;
        set { _modelSet = value; _modelIsSet = true; }
    }

    public string DeviceModelMissingReason { get; set; } = SystemFacts.DeviceModelMissingReason();
}

/// <summary>Readers of the machine's facts through system files and the runtime's APIs. The parsers
/// take the files' text so they can be checked on any machine.</summary>
public static class SystemFacts
{
    public static string? ReadProcessorType()
    {
        if (ReadFile("/proc/cpuinfo") is { } info && ParseCpuModel(info) is { } model) return model;
        if (ReadFile("/sys/firmware/devicetree/base/compatible") is { } dt)
        {
            var first = dt.Split('\0', StringSplitOptions.RemoveEmptyEntries).LastOrDefault();
            if (!string.IsNullOrWhiteSpace(first)) return first.Trim();
        }
        return null;
    }

    /// <summary>"model name" of /proc/cpuinfo (x86), else "Processor", "Hardware" or "cpu model" (ARM, MIPS).</summary>
    public static string? ParseCpuModel(string cpuinfo)
    {
        foreach (var key in new[] { "model name", "Processor", "Hardware", "cpu model", "cpu" })
            if (CpuInfoValue(cpuinfo, key) is { Length: > 0 } v) return v;
        return null;
    }

    /// <summary>The value of the first "key : value" line with this key in /proc/cpuinfo text.</summary>
    public static string? CpuInfoValue(string cpuinfo, string key)
    {
        foreach (var raw in cpuinfo.AsSpan().EnumerateLines())
        {
            int colon = raw.IndexOf(':');
            if (colon < 0) continue;
            if (!raw[..colon].Trim().Equals(key, StringComparison.Ordinal)) continue;
            return raw[(colon + 1)..].Trim().ToString();
        }
        return null;
    }

    /// <summary>The frequency reader with a one-second cache, so a label refreshed ten times a
    /// second does not read the system each time.</summary>
    public static Func<int?> CachedProcessorFrequency()
    {
        long readAt = long.MinValue;
        int? value = null;
        return () =>
        {
            long now = Stopwatch.GetTimestamp();
            if (readAt == long.MinValue || Stopwatch.GetElapsedTime(readAt, now) >= TimeSpan.FromSeconds(1))
            {
                value = ReadProcessorFrequencyMHz();
                readAt = now;
            }
            return value;
        };
    }

    /// <summary>cpu0's current frequency from cpufreq, else the "cpu MHz" of /proc/cpuinfo, else
    /// cpufreq's highest frequency.</summary>
    public static int? ReadProcessorFrequencyMHz()
    {
        if (ReadKiloHertz("/sys/devices/system/cpu/cpu0/cpufreq/scaling_cur_freq") is { } cur) return cur;
        if (ReadFile("/proc/cpuinfo") is { } info && CpuInfoValue(info, "cpu MHz") is { } mhz &&
            double.TryParse(mhz, NumberStyles.Float, CultureInfo.InvariantCulture, out var m) && m > 0)
            return (int)Math.Round(m);
        if (ReadKiloHertz("/sys/devices/system/cpu/cpu0/cpufreq/cpuinfo_max_freq") is { } max) return max;
        return null;
    }

    private static int? ReadKiloHertz(string file)
    {
        if (ReadFile(file) is { } text && long.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var khz) && khz > 0)
            return (int)Math.Round(khz / 1000.0);
        return null;
    }

    public static int? ReadSystemMemoryMB()
    {
        if (ReadFile("/proc/meminfo") is { } info && ParseMemTotalMB(info) is { } mb) return mb;
        // elsewhere the runtime knows the memory it may use
        long bytes = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
        return bytes > 0 ? (int)(bytes / (1024 * 1024)) : null;
    }

    /// <summary>MemTotal of /proc/meminfo (kB) in MB.</summary>
    public static int? ParseMemTotalMB(string meminfo)
    {
        var v = CpuInfoValue(meminfo, "MemTotal");
        if (v == null) return null;
        var number = v.Split(' ', StringSplitOptions.RemoveEmptyEntries)[0];
        return long.TryParse(number, NumberStyles.Integer, CultureInfo.InvariantCulture, out var kb) && kb > 0 ? (int)(kb / 1024) : null;
    }

    /// <summary>The process's private committed memory, as the runtime reports it.</summary>
    public static ulong ReadReservedMemoryBytes()
    {
        try
        {
            using var p = Process.GetCurrentProcess();
            long bytes = p.PrivateMemorySize64;
            if (bytes > 0) return (ulong)bytes;
        }
        catch (Exception e) when (e is InvalidOperationException or PlatformNotSupportedException or NotSupportedException) { }
        return (ulong)Math.Max(0, GC.GetGCMemoryInfo().TotalCommittedBytes);
    }

    /// <summary>The distribution's name where the system has one, with the kernel and architecture
    /// (e.g. "Debian GNU/Linux 12 (bookworm), Linux 6.1.0, x64").</summary>
    public static string ReadOperatingSystem()
    {
        string arch = RuntimeInformation.OSArchitecture.ToString().ToLowerInvariant();
        if (System.OperatingSystem.IsLinux())
        {
            var kernel = Clean(ReadFile("/proc/sys/kernel/osrelease"));
            var name = ReadFile("/etc/os-release") is { } release ? ParseOsReleaseName(release) : null;
            if (name != null || kernel != null)
                return string.Join(", ", new[] { name, kernel == null ? null : "Linux " + kernel, arch }.Where(p => p != null));
        }
        return $"{RuntimeInformation.OSDescription.Trim()}, {arch}";
    }

    /// <summary>PRETTY_NAME (else NAME) of /etc/os-release text, without quotes.</summary>
    public static string? ParseOsReleaseName(string osRelease)
    {
        string? pretty = null, name = null;
        foreach (var raw in osRelease.AsSpan().EnumerateLines())
        {
            var line = raw.Trim();
            int eq = line.IndexOf('=');
            if (eq <= 0) continue;
            var value = line[(eq + 1)..].Trim().Trim('"').Trim('\'').ToString();
            if (line[..eq].SequenceEqual("PRETTY_NAME")) pretty = value;
            else if (line[..eq].SequenceEqual("NAME")) name = value;
        }
        var found = string.IsNullOrWhiteSpace(pretty) ? name : pretty;
        return string.IsNullOrWhiteSpace(found) ? null : found;
    }

    /// <summary>Maker and product from the firmware tables (DMI), else the device tree's model.</summary>
    public static string? ReadDeviceModel()
    {
        var vendor = Clean(ReadFile("/sys/class/dmi/id/sys_vendor")) ?? Clean(ReadFile("/sys/class/dmi/id/board_vendor"));
        var product = Clean(ReadFile("/sys/class/dmi/id/product_name")) ?? Clean(ReadFile("/sys/class/dmi/id/board_name"));
        if (JoinModel(vendor, product) is { } model) return model;
        return Clean(ReadFile("/sys/firmware/devicetree/base/model")?.Replace("\0", ""));
    }

    /// <summary>"Vendor Product", without repeating a vendor the product name already starts with;
    /// firmware placeholders count as missing.</summary>
    public static string? JoinModel(string? vendor, string? product)
    {
        vendor = Placeholder(vendor) ? null : vendor;
        product = Placeholder(product) ? null : product;
        if (product == null) return vendor;
        if (vendor == null || product.StartsWith(vendor, StringComparison.OrdinalIgnoreCase)) return product;
        return $"{vendor} {product}";
    }

    private static bool Placeholder(string? s) =>
        string.IsNullOrWhiteSpace(s) || s.Contains("To Be Filled", StringComparison.OrdinalIgnoreCase) ||
        s.Equals("System Product Name", StringComparison.OrdinalIgnoreCase) || s.Equals("Default string", StringComparison.OrdinalIgnoreCase);

    /// <summary>Why the device model may be missing here: a virtual machine hides it, or the system has no firmware tables.</summary>
    public static string DeviceModelMissingReason()
    {
        if (ReadFile("/proc/cpuinfo") is { } info && CpuInfoValue(info, "flags") is { } flags &&
            flags.Split(' ').Contains("hypervisor"))
            return "virtual machine, the model is not reported";
        return "the system does not report it";
    }

    private static string? Clean(string? s)
    {
        if (s == null) return null;
        s = s.Trim();
        return s.Length == 0 ? null : s;
    }

    private static string? ReadFile(string path)
    {
        try { return File.Exists(path) ? File.ReadAllText(path) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }
}
