using System.Diagnostics;
using System.Runtime.InteropServices;
using Pedalora.Engine.Core;

namespace Pedalora.Engine.Services;

/// <summary>What the machine tells about itself. The engine reads nothing of the operating system:
/// the program installs a reader of the system's own files (<see cref="DeviceInfo.Install"/>), and
/// without one the facts come from the .NET runtime alone (<see cref="RuntimeFacts"/>).</summary>
public interface IMachineFacts
{
    /// <summary>The processor's model name, or null when the system does not report one.</summary>
    string? ReadProcessorType();
    /// <summary>The processor's frequency in MHz now, or null.</summary>
    int? ReadProcessorFrequencyMHz();
    /// <summary>System memory in MB, or null.</summary>
    int? ReadSystemMemoryMB();
    /// <summary>The memory the game process has reserved from the system now, in bytes.</summary>
    ulong ReadReservedMemoryBytes();
    string ReadOperatingSystem();
    /// <summary>The device's maker and model, or null.</summary>
    string? ReadDeviceModel();
    /// <summary>Why the device model may be missing here.</summary>
    string DeviceModelMissingReason();
}

/// <summary>The facts the .NET runtime knows without asking the system: no processor name, frequency
/// or device model; the memory the runtime may use and has committed; the runtime's description of
/// the system.</summary>
public sealed class RuntimeFacts : IMachineFacts
{
    public string? ReadProcessorType() => null;
    public int? ReadProcessorFrequencyMHz() => null;

    public int? ReadSystemMemoryMB()
    {
        long bytes = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
        return bytes > 0 ? (int)(bytes / (1024 * 1024)) : null;
    }

    public ulong ReadReservedMemoryBytes() => (ulong)Math.Max(0, GC.GetGCMemoryInfo().TotalCommittedBytes);

    public string ReadOperatingSystem() =>
        $"{RuntimeInformation.OSDescription.Trim()}, {RuntimeInformation.OSArchitecture.ToString().ToLowerInvariant()}";

    public string? ReadDeviceModel() => null;
    public string DeviceModelMissingReason() => "the system does not report it";
}

/// <summary>Facts about the machine the game runs on, for the statistics overlay: graphics device and
/// memory (set by a host that has a window), processor type, cores and frequency, system and reserved
/// memory, operating system and device model. Each fact is read through the runtime's
/// <see cref="IMachineFacts"/>, once (the frequency at most once a second); a fact the machine does
/// not give is null, with the reason in the matching "Missing" text. One per runtime; tests and hosts
/// may replace any fact.</summary>
public sealed class DeviceInfo
{
    private IMachineFacts _facts = new RuntimeFacts();
    private Lazy<string?> _processorType = null!;
    private Lazy<int?> _systemMemory = null!;
    private Lazy<string> _os = null!;
    private Lazy<string?> _model = null!;
    private string? _processorTypeSet, _modelSet, _osSet, _modelMissingSet;
    private int? _systemMemorySet;
    private bool _processorTypeIsSet, _modelIsSet, _systemMemoryIsSet;
    private Func<int?>? _frequencySet;
    private Func<ulong>? _reservedSet;
    private Func<int?> _frequency = null!;

    private DeviceInfo() => UseFacts(_facts);

    public static DeviceInfo Of(Runtime runtime) => runtime.GetSystem(static _ => new DeviceInfo());
    public static DeviceInfo Current => Of(Runtime.Current);

    /// <summary>Gives the runtime's device facts the host's reader of the system (the program's).</summary>
    public static DeviceInfo Install(Runtime runtime, IMachineFacts facts)
    {
        var info = Of(runtime);
        info.UseFacts(facts);
        return info;
    }

    /// <summary>Reads the facts from <paramref name="facts"/> from now on (each once, when first asked).</summary>
    public void UseFacts(IMachineFacts facts)
    {
        _facts = facts;
        _processorType = new(facts.ReadProcessorType);
        _systemMemory = new(facts.ReadSystemMemoryMB);
        _os = new(facts.ReadOperatingSystem);
        _model = new(facts.ReadDeviceModel);
        _frequency = CachedFrequency(facts);
    }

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
    public Func<int?> ProcessorFrequencyMHz
    {
        get => _frequencySet ?? _frequency;
        set => _frequencySet = value;
    }

    public string ProcessorFrequencyMissingReason { get; set; } = "the system does not report it";

    // ---- memory ----

    /// <summary>System memory in MB, or null when not reported.</summary>
    public int? SystemMemoryMB
    {
        get => _systemMemoryIsSet ? _systemMemorySet : _systemMemory.Value;
        set { _systemMemorySet = value; _systemMemoryIsSet = true; }
    }

    /// <summary>Reads the memory the game process has reserved from the system now, in bytes.</summary>
    public Func<ulong> ReservedMemoryBytes
    {
        get => _reservedSet ?? _facts.ReadReservedMemoryBytes;
        set => _reservedSet = value;
    }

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

    public string DeviceModelMissingReason
    {
        get => _modelMissingSet ??= _facts.DeviceModelMissingReason();
        set => _modelMissingSet = value;
    }

    /// <summary>The frequency reader with a one-second cache, so a label refreshed ten times a
    /// second does not read the system each time.</summary>
    private static Func<int?> CachedFrequency(IMachineFacts facts)
    {
        long readAt = long.MinValue;
        int? value = null;
        return () =>
        {
            long now = Stopwatch.GetTimestamp();
            if (readAt == long.MinValue || Stopwatch.GetElapsedTime(readAt, now) >= TimeSpan.FromSeconds(1))
            {
                value = facts.ReadProcessorFrequencyMHz();
                readAt = now;
            }
            return value;
        };
    }
}

