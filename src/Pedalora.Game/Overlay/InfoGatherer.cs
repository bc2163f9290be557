using System.Globalization;
using Pedalora.Engine.Core;
using Pedalora.Engine.Services;
using Pedalora.Engine.Storage;
using Pedalora.Engine.UI;
using Pedalora.Game.Flow.Core;

namespace Pedalora.Game.Overlay;

/// <summary>The statistics overlay: labels with the frame rate (current, lowest, highest, average)
/// and facts about the device, refreshed a few times a second of real time while shown (so it fills
/// in on the menu and before the first press too, where game time stands still). The rate is the
/// nearest whole number (a steady 60 shows 60). The lowest, highest and average frame rates are kept
/// in the stored settings, written at most once every <see cref="StoreSeconds"/> and when the
/// overlay is hidden or goes, not at every refresh.</summary>
public sealed class InfoGatherer : Behaviour
{
    /// <summary>The kinds of information; the value is the index of the label in <see cref="texts"/>.</summary>
    public enum InfoType
    {
        FPS = 0,
        FPSMin = 1,
        FPSMax = 2,
        FPSAvg = 3,
        GPU = 4,
        GPUMemory = 5,
        CPU = 6,
        CPUCores = 7,
        CPUFrequency = 8,
        RAMTotal = 9,
        RAMAlloc = 10,
        OperatingSystem = 11,
        DeviceModel = 12,
    }

    public const int InfoCount = 13;
    public const string FPS_MIN_KEY = StoredKeys.FpsMin, FPS_MAX_KEY = StoredKeys.FpsMax, TOTAL_FPS_KEY = StoredKeys.TotalFps, FPS_DATA_AMOUNT_KEY = StoredKeys.FpsDataAmount;
    /// <summary>The lowest frame rate before any sample.</summary>
    public const int NoMinimum = 1_000_000;
    /// <summary>Real seconds between writes of the stored frame-rate figures while they change.</summary>
    public const float StoreSeconds = 5f;
    private const int Absent = -9;

    public bool showOnStart;
    public bool saveMinMaxAvgData;
    public int updateFrequency;
    public int dataAmount;
    public int fpsWarningLimit;
    public int totalFPS;
    public bool fpsWarning;
    public Color fpsWarningColor;
    public Color fpsInitialColor;
    public List<Action> actions = new();
    public Text?[] texts = new Text?[InfoCount];
    private int fps;
    private int min;
    private int max;
    private int avg;
    private bool init;
    private bool shouldUpdate;
    private float timer;
    private float period;
    private bool figuresChanged;
    private float sinceStored;

    // one delegate per refresh, made once, so the list compares and runs without allocating
    private readonly Action[] _refresh;
    // the number last written to each label, so unchanged values are not formatted again
    private readonly long[] _shown = new long[InfoCount];

    public InfoGatherer()
    {
        _refresh = new Action[]
        {
            UpdateFPS, UpdateFPSMin, UpdateFPSMax, UpdateFPSAvg, UpdateGPU, UpdateGPUMem, UpdateCPU,
            UpdateCPUCores, UpdateCPUFreq, UpdateRAMTotal, UpdateRAMAlloc, UpdateOS, UpdateDeviceModel,
        };
        Array.Fill(_shown, long.MinValue);
    }

    /// <summary>Whether the overlay is shown and refreshing.</summary>
    public bool IsShown => shouldUpdate;
    public bool IsInitialised => init;

    /// <summary>The refresh operation of an info.</summary>
    public Action RefreshOf(InfoType type) => _refresh[(int)type];

    public override void Update()
    {
        if (!init) Initialise();
        if (!shouldUpdate) return;
        if (timer >= period)
        {
            timer -= period;
            for (int i = 0; i < actions.Count; i++) actions[i]();
        }
        float dt = Time.UnscaledDeltaTime;
        timer += dt;
        sinceStored += dt;
        if (sinceStored >= StoreSeconds) StoreFigures();
    }

    public override void OnDestroy() => StoreFigures();

    /// <summary>Writes the lowest, highest and average frame-rate figures if they changed since the
    /// last write, in one write of the stored settings.</summary>
    public void StoreFigures()
    {
        sinceStored = 0f;
        if (!figuresChanged) return;
        figuresChanged = false;
        var store = StoredSettings.Current;
        using (store.DeferWrites())
        {
            store.SetInt(FPS_MIN_KEY, min);
            store.SetInt(FPS_MAX_KEY, max);
            store.SetInt(TOTAL_FPS_KEY, totalFPS);
            store.SetInt(FPS_DATA_AMOUNT_KEY, dataAmount);
        }
    }

    private void Initialise()
    {
        init = true;
        if (saveMinMaxAvgData)
        {
            var store = StoredSettings.Current;
            using (store.DeferWrites())
            {
                min = store.GetInt(FPS_MIN_KEY, Absent);
                if (min == Absent)
                {
                    min = NoMinimum;
                    store.SetInt(FPS_MIN_KEY, NoMinimum);
                }
                max = store.GetInt(FPS_MAX_KEY, Absent);
                if (max == Absent)
                {
                    max = 0;
                    store.SetInt(FPS_MAX_KEY, 0);
                }
                totalFPS = store.GetInt(TOTAL_FPS_KEY, Absent);
                if (totalFPS == Absent)
                {
                    totalFPS = 0;
                    dataAmount = 0;
                    store.SetInt(TOTAL_FPS_KEY, 0);
                    store.SetInt(FPS_DATA_AMOUNT_KEY, 0);
                }
                else
                {
                    dataAmount = store.GetInt(FPS_DATA_AMOUNT_KEY, 0);
                }
            }
        }
        else
        {
            min = NoMinimum;
            max = 0;
            avg = 0;
            dataAmount = 0;
            totalFPS = 0;
        }

        actions = new List<Action>();
        if (updateFrequency <= 0) updateFrequency = 10;
        period = 1f / updateFrequency;
        timer = 0f;

        if (Label(InfoType.FPS) is { } fpsLabel)
        {
            actions.Add(RefreshOf(InfoType.FPS));
            fpsInitialColor = fpsLabel.Color;
        }
        foreach (var t in new[] { InfoType.FPSMin, InfoType.FPSMax, InfoType.FPSAvg })
        {
            if (Label(t) == null) continue;
            if (!actions.Contains(RefreshOf(InfoType.FPS))) actions.Add(RefreshOf(InfoType.FPS));
            actions.Add(RefreshOf(t));
        }
        foreach (var t in new[] { InfoType.GPU, InfoType.GPUMemory, InfoType.CPUCores, InfoType.CPUFrequency, InfoType.RAMAlloc })
            if (Label(t) != null) actions.Add(RefreshOf(t));
        foreach (var t in new[] { InfoType.CPU, InfoType.RAMTotal, InfoType.OperatingSystem, InfoType.DeviceModel })
            if (Label(t) != null) RefreshOf(t)();

        if (showOnStart) Show();
        else Hide();
    }

    // ---- public operations ----

    public void Show()
    {
        shouldUpdate = true;
        SetLabelsActive(true);
    }

    public void Hide()
    {
        if (init) StoreFigures();
        shouldUpdate = false;
        SetLabelsActive(false);
    }

    public void ResetFPSMin() => min = fps;
    public void ResetFPSMax() => max = fps;

    public void ResetFPSAvg()
    {
        totalFPS = 0;
        dataAmount = 0;
        avg = fps;
    }

    public void SetFPSWarning(int limit, Color color)
    {
        fpsWarningLimit = limit;
        fpsWarningColor = color;
    }

    /// <summary>Whether an info is refreshed periodically and has a label.</summary>
    public bool GetEnabled(InfoType type)
    {
        if (!Serves(type)) return false;
        return actions.Contains(RefreshOf(type)) && Label(type) != null;
    }

    /// <summary>Switches an info's periodic refresh on (optionally with a label to show it in) or off.</summary>
    public void SetEnabled(InfoType type, bool enabled, Text? text = null)
    {
        if (!Serves(type)) return;
        if (!enabled)
        {
            actions.Remove(RefreshOf(type));
            return;
        }
        Enable(type, text);
        if (type == InfoType.FPS)
        {
            var source = text ?? Label(InfoType.FPS);
            if (source != null) fpsInitialColor = source.Color;
        }
    }

    private static bool Serves(InfoType type) => type is >= InfoType.FPS and <= InfoType.DeviceModel;

    private void Enable(InfoType type, Text? text)
    {
        var r = RefreshOf(type);
        if (actions.Contains(r)) return;
        if (Label(type) == null && text == null)
        {
            Debug.LogError("Stats&Info  -  You are trying to enable the info " + type + ", but its text field is empty. Either set it in the inspector, or pass a 'Text' value with the 'SetEnabled' function.");
            return;
        }
        // the lowest, highest and average rates need the frame rate sampled before them
        if (type is InfoType.FPSMin or InfoType.FPSMax or InfoType.FPSAvg && !actions.Contains(RefreshOf(InfoType.FPS)))
            actions.Add(RefreshOf(InfoType.FPS));
        actions.Add(r);
        if (text != null)
        {
            texts[(int)type] = text;
            _shown[(int)type] = long.MinValue;
        }
    }

    // ---- refreshes ----

    public void UpdateFPS()
    {
        float dt = Time.UnscaledDeltaTime;
        // the nearest whole rate (1 / (1/60f) is a hair under 60); a frame without time gives 0,
        // which never counts as the lowest
        fps = dt > 0f ? (int)Math.Clamp(Math.Round(1.0 / dt), 0, int.MaxValue) : 0;
        var label = Label(InfoType.FPS);
        if (label == null) return;
        SetNumber(InfoType.FPS, fps);
        if (fpsWarning) label.Color = fps < fpsWarningLimit ? fpsWarningColor : fpsInitialColor;
    }

    public void UpdateFPSMin()
    {
        if (fps != 0 && fps < min)
        {
            min = fps;
            figuresChanged = true;
        }
        SetNumber(InfoType.FPSMin, min);
    }

    public void UpdateFPSMax()
    {
        if (fps > max)
        {
            max = fps;
            figuresChanged = true;
        }
        SetNumber(InfoType.FPSMax, max);
    }

    public void UpdateFPSAvg()
    {
        // a total past the 32-bit range keeps its average: both sums are halved first
        if ((long)totalFPS + fps > int.MaxValue || dataAmount == int.MaxValue)
        {
            totalFPS /= 2;
            dataAmount /= 2;
        }
        dataAmount += 1;
        totalFPS += fps;
        avg = (int)((double)totalFPS / dataAmount);
        figuresChanged = true;
        SetNumber(InfoType.FPSAvg, avg);
    }

    public void UpdateGPU()
    {
        var info = DeviceInfo.Current;
        SetText(InfoType.GPU, info.GraphicsDeviceName ?? NotAvailable(info.GraphicsMissingReason));
    }

    public void UpdateGPUMem()
    {
        var info = DeviceInfo.Current;
        if (info.GraphicsMemoryMB is { } mb) SetNumber(InfoType.GPUMemory, mb, " MB");
        else SetText(InfoType.GPUMemory, NotAvailable(info.GraphicsMemoryMissingReason));
    }

    public void UpdateCPU()
    {
        // left unchanged when the system reports no processor type
        if (DeviceInfo.Current.ProcessorType is { Length: > 0 } type) SetText(InfoType.CPU, type);
    }

    public void UpdateCPUCores() => SetNumber(InfoType.CPUCores, DeviceInfo.Current.ProcessorCount);

    public void UpdateCPUFreq()
    {
        var info = DeviceInfo.Current;
        if (info.ProcessorFrequencyMHz() is { } mhz)
        {
            if (_shown[(int)InfoType.CPUFrequency] != mhz) SetText(InfoType.CPUFrequency, FormatGHz(mhz), mhz);
        }
        else SetText(InfoType.CPUFrequency, NotAvailable(info.ProcessorFrequencyMissingReason));
    }

    public void UpdateRAMTotal()
    {
        var info = DeviceInfo.Current;
        if (info.SystemMemoryMB is { } mb) SetNumber(InfoType.RAMTotal, mb, " MB");
        else SetText(InfoType.RAMTotal, NotAvailable("the system does not report it"));
    }

    public void UpdateRAMAlloc()
    {
        ulong bytes = DeviceInfo.Current.ReservedMemoryBytes();
        long mb = (long)Math.Round(bytes / 1_000_000.0, MidpointRounding.AwayFromZero);
        if (Label(InfoType.RAMAlloc) == null || _shown[(int)InfoType.RAMAlloc] == mb) return;
        SetText(InfoType.RAMAlloc, FormatMegabytes(bytes), mb);
    }

    public void UpdateOS() => SetText(InfoType.OperatingSystem, DeviceInfo.Current.OperatingSystem);

    public void UpdateDeviceModel()
    {
        var info = DeviceInfo.Current;
        SetText(InfoType.DeviceModel, info.DeviceModel ?? NotAvailable(info.DeviceModelMissingReason));
    }

    // ---- formats ----

    /// <summary>ceil(MHz / 10) / 100 in GHz with two decimals: 2362 MHz gives "2.37 GHz".</summary>
    public static string FormatGHz(int mhz) =>
        (Math.Ceiling(mhz / 10.0) / 100.0).ToString("0.00", CultureInfo.InvariantCulture) + " GHz";

    /// <summary>Bytes in millions as a whole number: "123 MB".</summary>
    public static string FormatMegabytes(ulong bytes) =>
        (bytes / 1_000_000.0).ToString("0", CultureInfo.InvariantCulture) + " MB";

    public static string NotAvailable(string reason) => $"not available ({reason})";

    // ---- labels ----

    /// <summary>The label of an info, or null when it is empty (never set, or its object is gone).</summary>
    public Text? Label(InfoType type)
    {
        var t = texts[(int)type];
        return t != null && !t.GameObject.IsDestroyed ? t : null;
    }

    private void SetLabelsActive(bool active)
    {
        for (int i = 0; i < InfoCount; i++)
            Label((InfoType)i)?.GameObject.SetActive(active);
    }

    private void SetNumber(InfoType type, int value, string suffix = "")
    {
        var label = Label(type);
        if (label == null || _shown[(int)type] == value) return;
        _shown[(int)type] = value;
        label.Value = value.ToString(CultureInfo.InvariantCulture) + suffix;
    }

    private void SetText(InfoType type, string value, long shown = long.MinValue)
    {
        var label = Label(type);
        if (label == null) return;
        _shown[(int)type] = shown;
        if (!ReferenceEquals(label.Value, value) && label.Value != value) label.Value = value;
    }
}
