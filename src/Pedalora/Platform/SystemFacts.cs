using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Pedalora.Engine.Services;

namespace Pedalora.Platform;

/// <summary>The machine's facts read from the system's own files (/proc, /sys, /etc/os-release) and
/// the process's figures, falling back to what the .NET runtime knows. The parsers take the files'
/// text so they can be checked on any machine.</summary>
public sealed class SystemFacts : IMachineFacts
{
    private static readonly RuntimeFacts RuntimeOnly = new();

    public string? ReadProcessorType()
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

    /// <summary>cpu0's current frequency from cpufreq, else the "cpu MHz" of /proc/cpuinfo, else
    /// cpufreq's highest frequency.</summary>
    public int? ReadProcessorFrequencyMHz()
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

    public int? ReadSystemMemoryMB()
    {
        if (ReadFile("/proc/meminfo") is { } info && ParseMemTotalMB(info) is { } mb) return mb;
        // elsewhere the runtime knows the memory it may use
        return RuntimeOnly.ReadSystemMemoryMB();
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
    public ulong ReadReservedMemoryBytes()
    {
        try
        {
            using var p = Process.GetCurrentProcess();
            long bytes = p.PrivateMemorySize64;
            if (bytes > 0) return (ulong)bytes;
        }
        catch (Exception e) when (e is InvalidOperationException or PlatformNotSupportedException or NotSupportedException) { }
        return RuntimeOnly.ReadReservedMemoryBytes();
    }

    /// <summary>The distribution's name where the system has one, with the kernel and architecture
    /// (e.g. "Debian GNU/Linux 12 (bookworm), Linux 6.1.0, x64").</summary>
    public string ReadOperatingSystem()
    {
        string arch = RuntimeInformation.OSArchitecture.ToString().ToLowerInvariant();
        if (System.OperatingSystem.IsLinux())
        {
            var kernel = Clean(ReadFile("/proc/sys/kernel/osrelease"));
            var name = ReadFile("/etc/os-release") is { } release ? ParseOsReleaseName(release) : null;
            if (name != null || kernel != null)
                return string.Join(", ", new[] { name, kernel == null ? null : "Linux " + kernel, arch }.Where(p => p != null));
        }
        return RuntimeOnly.ReadOperatingSystem();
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
    public string? ReadDeviceModel()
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
    public string DeviceModelMissingReason()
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
